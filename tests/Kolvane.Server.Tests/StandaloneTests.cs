/*
 * Starts the server as a separate dotnet process, talks to it over HTTP and a WebSocket, kills it,
 * and starts a second process on the same data file. LaunchAsync returns once the server reports
 * that it is listening, and SignInAsync then identifies a player by device name. Since the two
 * processes share only the file, whatever the second one reports about users and games must have
 * been on disk before the kill.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Kolvane.Server.Tests.Support;

namespace Kolvane.Server.Tests;

/// <summary>The standalone program, killed hard and started again on the same data file.</summary>
public sealed class StandaloneTests
{
    private static async Task<(Process Process, Uri Base)> LaunchAsync(string dataFile)
    {
        // The port is chosen before the launch because the same number goes into the --urls
        // argument and the returned base address.
        var port = LoopbackPort.Free();
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(typeof(KolvaneServer).Assembly.Location);
        foreach (var a in new[] { "--urls", $"http://127.0.0.1:{port}", "--data", dataFile, "--log-level", "Warning" })
        {
            psi.ArgumentList.Add(a);
        }

        // This lies between the version the test expects to be refused, 1.0.9, and the default of
        // SignInAsync, 1.2.0.
        psi.Environment["KOLVANE_MINIMUM_APP_VERSION"] = "1.1.0";
        var p = Process.Start(psi)!;
        // The first output line serves as the ready signal. If the process exits without printing,
        // the line is null and the assertion below fails.
        var line = await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Contains("listening on", line);
        return (p, new Uri($"http://127.0.0.1:{port}/"));
    }

    /// <summary>
    /// Stores the HTTP status code in the parsed body, so a caller can check refusals and read
    /// fields from one object.
    /// </summary>
    private static async Task<JsonObject> SignInAsync(HttpClient http, string device, string version = "1.2.0")
    {
        using var content = new StringContent(ServerHarness.SignInBody(device, version).ToJsonString(), System.Text.Encoding.UTF8, "application/json");
        using var r = await http.PostAsync(Api.Endpoints.ByDevicePath, content);
        var body = JsonNode.Parse(await r.Content.ReadAsStringAsync())!.AsObject();
        body["status"] = (int)r.StatusCode;
        return body;
    }

    [Fact]
    public async Task Nothing_is_lost_when_the_process_is_killed()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kolvane-tests", Guid.NewGuid().ToString("N"));
        // Neither folder is created here, so the server has to make the missing directories
        // itself.
        var data = Path.Combine(folder, "nested", "kill.db");
        var (first, baseUri) = await LaunchAsync(data);
        string gameId;
        long aId, bId;
        try
        {
            using var http = new HttpClient { BaseAddress = baseUri };
            // The environment set the minimum version.
            Assert.Equal(409, (int)(await SignInAsync(http, "dev-a", "1.0.9"))["status"]!);
            var a = await SignInAsync(http, "dev-a");
            var b = await SignInAsync(http, "dev-b");
            aId = (long)a["user"]!["id"]!;
            bId = (long)b["user"]!["id"]!;
            var cable = new Uri($"ws://127.0.0.1:{baseUri.Port}/cable");
            await using var ac = await CableClient.ConnectAsync(cable, (string)a["access_token"]!, aId);
            await ac.SendAsync("invite", ("opponent_id", bId.ToString()), ("is_invite", true));
            // Waiting for this reply matters: killing the process earlier would race with the
            // handling of the invite.
            gameId = (string)(await ac.ExpectMessageAsync("invite_sent"))["game"]!["game_id"]!;
        }
        finally
        {
            // A kill gives the server no chance to flush on shutdown. Waiting for the exit keeps
            // two processes from using the file at once.
            first.Kill(entireProcessTree: true);
            await first.WaitForExitAsync();
        }

        var (second, again) = await LaunchAsync(data);
        try
        {
            using var http = new HttpClient { BaseAddress = again };
            var b = await SignInAsync(http, "dev-b");
            Assert.Equal(bId, (long)b["user"]!["id"]!);
            var game = Assert.Single(b["games"]!.AsArray())!;
            Assert.Equal(gameId, (string)game["game_id"]!);
            Assert.Equal("invite", (string)game["status"]!);
            // Seen from the invited player's side, the opponent is the inviter.
            Assert.Equal(aId, (long)game["opponent_id"]!);
        }
        finally
        {
            second.Kill(entireProcessTree: true);
            await second.WaitForExitAsync();
            try
            {
                // A file that is still held only leaves the folder behind and doesn't fail the
                // test.
                Directory.Delete(folder, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
