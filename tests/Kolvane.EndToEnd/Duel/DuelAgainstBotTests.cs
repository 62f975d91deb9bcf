/*
 * Plays one duel from sign-in to the result screen, then checks the outcome the client shows
 * against the server's own record. xUnit awaits InitializeAsync before the test and DisposeAsync
 * after it, so the server is up for the whole test body. The test waits until PlayBot has opened
 * the board, then gives BotDuelBoard two callbacks, one for the popup and one for a turn; the
 * captured counters are read once PlayToResult returns. SignIn asks the server directly over HTTP,
 * apart from the client.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Kolvane.App;
using Kolvane.Board;
using Kolvane.Desktop;
using Kolvane.EndToEnd.Lobby;
using Kolvane.Engine;
using Kolvane.Engine.Hosting;
using Kolvane.Engine.Platform;
using Kolvane.Engine.Rendering;
using Kolvane.Engine.UI;
using Kolvane.Network;
using Kolvane.Screens;
using Kolvane.Server;
using Kolvane.Server.Game.Rules;
using Ostrand;
using Xunit.Abstractions;
using static Kolvane.TestSupport.ScenePump;
using ByDevice = Kolvane.Models.Api.V1.AuthenticationsController.ByDevice;

namespace Kolvane.EndToEnd.Duel;

/// <summary>
/// A whole duel against the reference server's bot, played by a headless client through its real widgets: the
/// start-your-turn button, taps on cells and tray numbers, drags of tray numbers onto cells, the end-turn button,
/// until the result screen; the scores it shows are then compared with what the server reports on a fresh sign-in.
/// </summary>
public sealed class DuelAgainstBotTests(ITestOutputHelper output) : IAsyncLifetime
{
    private LobbyServer server = null!;

    public async Task InitializeAsync() => server = await LobbyServer.StartAsync(LobbyServer.QuickBot);

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public async Task A_headless_client_plays_a_whole_duel_with_taps_and_drags_to_the_result_and_shows_the_servers_scores()
    {
        using var player = new LobbyClient("duel", server.BaseAddress, botTimeout: 0.2f);
        var (scene, client, host) = (player.Scene, player.Client, player.Host);
        var deviceId = player.DeviceId;
        var baseAddress = server.BaseAddress;
        PlayBot playBot;
        using (scene.Enter())
        {
            playBot = scene.CreateObject("PlayBot").AddComponent<PlayBot>();
        }

        var nav = client.Navigation;

        // Signed in, the developer option asks for a game, takes the bot and opens the board.
        Assert.True(Pump(host, () => playBot.GameId is not null && nav.Stack.Count > 0 && nav.Stack[0] is InGameScreen, 30));
        // The board is read from index 0 and not from TopScreen, because the start-your-turn popup
        // may already lie over it.
        var screen = (InGameScreen)nav.Stack[0];
        var gameId = playBot.GameId!;
        var duel = new BotDuelBoard(nav, screen, client.Games.Games[gameId], (p, s) => Pump(host, p, s));
        var (grid, tray) = (duel.Grid, duel.Tray);

        var taps = 0;
        var drags = 0;
        var wrongPlaced = false;
        duel.PlayToResult(popup => host.Click(popup.SceneObject.Find("Card/Button0")!), turn =>
        {
            // Walks a copy, so a change to tray.numbers during the clicks and drags cannot break
            // the enumeration.
            foreach (var button in tray.numbers.ToArray())
            {
                if (button.State != AvailableNumberButton.NumberState.Idle)
                {
                    continue;
                }
                // One number of the second turn goes where it does not belong: it must come back as wrong.
                var misplace = turn == 2 && !wrongPlaced;
                var cell = duel.Target(button.Number, misplace);
                if (cell is null)
                {
                    // No cell fits this number now. If a misplacement was due, wrongPlaced is
                    // still unset here, so the next idle number tries it instead.
                    continue;
                }

                wrongPlaced |= misplace;
                // The parity of the placements so far picks the gesture: 0 gives taps, 1 a drag, 2
                // taps again. The counters run on across turns, so after three placements the next
                // turn opens with a drag.
                if ((taps + drags) % 2 == 0)
                {
                    host.Click(cell.SceneObject);
                    host.Click(button.SceneObject);
                    taps++;
                }
                else
                {
                    host.Drag(button.SceneObject, cell.SceneObject);
                    drags++;
                }

                // Both gestures must link this very button to the cell. Target skips linked cells,
                // so the link also keeps the next number out of this one.
                Assert.Same(button, cell.LinkedNumberButton);
            }

            Assert.True(tray.IsEndTurnReady);
            var endTurn = screen.SceneObject.Find("BottomBar/EndTurn")!;
            Assert.True(endTurn.ActiveInHierarchy);
            // Nothing is awaited here: once the callback returns, PlayToResult pumps up to 20
            // seconds for the tray to empty or the result to show.
            host.Click(endTurn);
        });
        var turns = duel.Turns;

        // PlayToResult also returns when its 400 rounds run out, so this is the check that the
        // duel really ended.
        var result = Assert.IsAssignableFrom<ResultScreen>(nav.TopScreen);
        output.WriteLine($"turns {turns}, taps {taps}, drags {drags}, result {result.GetType().Name} {result.playerScore?.Value}:{result.opponentScore?.Value}, scene time {scene.Time.TimeSinceStart:0.0} s");
        Assert.True(turns >= 3, "turns played: " + turns);
        Assert.True(taps > 0 && drags > 0, $"taps {taps}, drags {drags}");
        Assert.True(wrongPlaced);
        Assert.DoesNotContain(nav.Stack, s => s is InGameScreen);
        var finished = client.Games.Games[gameId].gameData;
        Assert.True(finished.IsGameFinished);
        Assert.IsType(finished.Win ? typeof(VictoryScreen) : typeof(DefeatScreen), result);

        // What the server says on a fresh sign-in of the same device.
        var fromServer = await SignIn(baseAddress, deviceId);
        var serverGame = Assert.Single(fromServer.Games!, g => g.GameId == gameId);
        Assert.Equal(GameData.StatusCompleted, serverGame.Status);
        Assert.Equal(serverGame.YourScore!.Total.ToString(CultureInfo.InvariantCulture), result.playerScore!.Value);
        Assert.Equal(serverGame.OpponentScore!.Total.ToString(CultureInfo.InvariantCulture), result.opponentScore!.Value);
        Assert.Equal(serverGame.Win, finished.Win);
        // Without this, two scores of 0 on both sides would satisfy the comparisons above.
        Assert.True(serverGame.YourScore.Total > 0);
    }

    private static async Task<ByDevice.Response> SignIn(Uri baseAddress, string deviceId)
    {
        using var http = new HttpClient { BaseAddress = baseAddress };
        // A slash in a date pattern stands for the culture's separator; the invariant culture
        // keeps it a slash whatever the machine's settings.
        var request = new ByDevice.Request
        {
            AppVersion = ClientSettings.DefaultAppVersion(),
            Date = DateTime.UtcNow.ToString("dd/MM/yyyy", CultureInfo.InvariantCulture),
            Identity = new ByDevice.IdentityHash { DeviceId = deviceId, Platform = "Desktop" },
        };
        using var body = new StringContent(JSON.Serialize(request), Encoding.UTF8, "application/json");
        using var answer = await http.PostAsync("api/v1/authentications/by_device.json", body);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        return JSON.Deserialize<ByDevice.Response>(await answer.Content.ReadAsStringAsync())!;
    }
}
