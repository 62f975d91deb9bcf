/*
 * Fires many device sign-ins at one server at the same time and checks the answers against both
 * the token service and the rows of the SQLite file. Most tests start the server through
 * ServerHarness, send the wave with Task.WhenAll, and count rows over a connection of their own.
 * Two of them first install a trigger in the data file, so that chosen inserts fail while the
 * server runs. The last test runs the server as a separate process, kills it and starts another on
 * the same file, so only what reached the disk can pass.
 */
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Kolvane.Server.Api;
using Kolvane.Server.Auth;
using Kolvane.Server.Tests.Support;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;

namespace Kolvane.Server.Tests;

/// <summary>
/// Many device sign-ins at once: the store commits the waiting ones together, and each sign-in still ends in its
/// own account and token, is answered only once both are stored, and fails whole when its commit fails.
/// </summary>
public sealed class SignInWaveTests
{
    /// <summary>
    /// Tests pick single members out of a wave by index, up to devices[7], so this has to stay
    /// above 7.
    /// </summary>
    private const int Wave = 48;

    // Every sign-in here comes from 127.0.0.1: the per-address limits would refuse the wave.
    private static Task<ServerHarness> StartAsync() => ServerHarness.StartAsync(o => o with
    {
        SignInBurstPerAddress = 1000,
        NewAccountBurstPerAddress = 1000,
    });

    /// <summary>
    /// Command-line form of the limits that StartAsync sets, for the test that runs the server as
    /// its own process.
    /// </summary>
    private static readonly string[] Unlimited =
    [
        "--log-level", "Warning", "--sign-in-burst-per-address", "1000", "--new-account-burst-per-address", "1000",
    ];

    /// <summary>
    /// The table text is pasted into the SQL as it stands, which lets callers append a condition,
    /// as in "users WHERE is_bot = 0". Pass constants of the tests only.
    /// </summary>
    private static long CountRows(string dataFile, string table)
    {
        // Without pooling, disposing the connection closes its file handle, so no idle connection
        // keeps hold of the data file.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = dataFile, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM " + table;
        // SQLite hands COUNT(*) back as a boxed long; unboxing it straight to int would throw.
        return (long)cmd.ExecuteScalar()!;
    }

    /// <summary>
    /// Runs a statement on its own connection beside the running server. A trigger made here is
    /// part of the file's schema, so it applies to the server's writes as well.
    /// </summary>
    private static void Exec(string dataFile, string sql)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = dataFile, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    [Fact]
    public async Task Concurrent_sign_ins_of_new_devices_each_get_their_own_account_and_working_token()
    {
        await using var h = await StartAsync();
        var devices = Enumerable.Range(0, Wave).Select(i => $"wave-device-{i}").ToList();

        var players = await Task.WhenAll(devices.Select(d => h.SignInAsync(d)));

        Assert.Equal(Wave, players.Select(p => p.Id).Distinct().Count());
        Assert.Equal(Wave, players.Select(p => p.Token).Distinct().Count());
        // Names are compared without case, so two accounts called "Abc" and "abc" would fail here.
        Assert.Equal(Wave, players.Select(p => (string)p.SignIn["user"]!["username"]!).Distinct(StringComparer.OrdinalIgnoreCase).Count());
        var tokens = h.Server.Services.GetRequiredService<TokenService>();
        foreach (var p in players)
        {
            // Validate yields the account id behind a token and null for one that does not work,
            // so this proves that no two answers of the wave were swapped.
            Assert.Equal(p.Id, tokens.Validate(p.Token));
            Assert.Equal(p.Id, h.Users.Get(p.Id).Id);
        }
        // Each account is stored once, with one device link; signing in again finds it.
        Assert.Equal(Wave, CountRows(h.DataFile, "devices"));
        // WhenAll keeps the order of its tasks, so players[7] is the player of devices[7]. The
        // second sign-in has to find that account and retire its first token.
        var again = await h.SignInAsync(devices[7]);
        Assert.Equal(players[7].Id, again.Id);
        Assert.Null(tokens.Validate(players[7].Token));
        Assert.Equal(again.Id, tokens.Validate(again.Token));
    }

    /// <summary>
    /// The sign-ins race to create the same account. All 12 are answered with different tokens, but
    /// each stored token retires the one before it, so one is left.
    /// </summary>
    [Fact]
    public async Task Concurrent_sign_ins_of_one_new_device_share_one_account_and_leave_one_working_token()
    {
        await using var h = await StartAsync();

        var players = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ => h.SignInAsync("one-device")));

        var id = Assert.Single(players.Select(p => p.Id).Distinct());
        Assert.Equal(12, players.Select(p => p.Token).Distinct().Count());
        var tokens = h.Server.Services.GetRequiredService<TokenService>();
        // A retired token validates to null, which does not equal the id, so it drops out of the
        // list.
        var working = players.Where(p => tokens.Validate(p.Token) == id).ToList();
        Assert.Single(working);
        Assert.Equal(1, CountRows(h.DataFile, "devices"));
        // Bots live in the same table and are left out of the count.
        Assert.Equal(1, CountRows(h.DataFile, "users WHERE is_bot = 0"));
    }

    [Fact]
    public async Task A_failed_commit_fails_every_sign_in_waiting_on_it_and_keeps_nothing_of_them()
    {
        await using var h = await StartAsync();
        // This device has an account and a token before the wave, so the test can also see whether
        // a failed commit harms existing data. The counts below are taken after it and include it.
        var known = await h.SignInAsync("known-device");
        var usersBefore = CountRows(h.DataFile, "users");
        var devicesBefore = CountRows(h.DataFile, "devices");
        // Every token write now fails, as a full disk or a damaged file would make it.
        Exec(h.DataFile, "CREATE TRIGGER refuse_tokens BEFORE INSERT ON tokens BEGIN SELECT RAISE(ABORT, 'refused'); END;");

        // Index 0 signs in the known device again and the other 47 are new, so both kinds of
        // sign-in wait on the failing write.
        var answers = await Task.WhenAll(Enumerable.Range(0, Wave)
            .Select(i => h.PostAsync(Endpoints.ByDevicePath, ServerHarness.SignInBody(i == 0 ? "known-device" : $"failing-device-{i}"))));

        foreach (var (status, body) in answers)
        {
            // The answer has to report a server error: a success here would promise an account and
            // token that the file does not hold.
            Assert.True(status >= 500, $"a sign-in whose write failed was answered {status}");
            Assert.False(body.ContainsKey("access_token"));
        }
        // No account, device link or token of the failed wave was kept, and the known device's token still works.
        Assert.Equal(usersBefore, CountRows(h.DataFile, "users"));
        Assert.Equal(devicesBefore, CountRows(h.DataFile, "devices"));
        var tokens = h.Server.Services.GetRequiredService<TokenService>();
        // A sign-in normally retires the device's earlier token. As the new one was not stored,
        // the old one has to go on working, or the device would be left with none.
        Assert.Equal(known.Id, tokens.Validate(known.Token));

        // With the trigger gone, a device from the failed wave signs in as a new one. Exactly one
        // more user than before the wave shows that the failure left no half-made account to find.
        Exec(h.DataFile, "DROP TRIGGER refuse_tokens;");
        var later = await h.SignInAsync("failing-device-3");
        Assert.Equal(later.Id, tokens.Validate(later.Token));
        Assert.NotEqual(known.Id, later.Id);
        Assert.Equal(usersBefore + 1, CountRows(h.DataFile, "users"));
    }

    /// <summary>
    /// Unlike the trigger on tokens above, which hits the whole wave, this one hits a single
    /// member, so the other 47 have to be stored although one of their wave fails.
    /// </summary>
    [Fact]
    public async Task A_sign_in_whose_rows_fail_fails_alone_and_the_others_of_its_wave_are_stored()
    {
        await using var h = await StartAsync();
        // Only the device link of one platform fails to be written, as a constraint of the file would refuse it.
        Exec(h.DataFile, "CREATE TRIGGER refuse_platform BEFORE INSERT ON devices WHEN NEW.platform = 'refused' BEGIN SELECT RAISE(ABORT, 'refused'); END;");
        const int failing = 5;
        // The query is lazy and runs once, inside WhenAll below. Answers keep its order, so
        // answers[i] belongs to group-device-i and answers[failing] to the refused one.
        var bodies = Enumerable.Range(0, Wave).Select(i =>
        {
            var body = ServerHarness.SignInBody($"group-device-{i}");
            if (i == failing)
            {
                body["identity"]!["platform"] = "refused";
            }

            return body;
        });

        var answers = await Task.WhenAll(bodies.Select(b => h.PostAsync(Endpoints.ByDevicePath, b)));

        Assert.True(answers[failing].Status >= 500, $"the failing sign-in was answered {answers[failing].Status}");
        Assert.False(answers[failing].Body.ContainsKey("access_token"));
        var tokens = h.Server.Services.GetRequiredService<TokenService>();
        for (var i = 0; i < Wave; i++)
        {
            if (i != failing)
            {
                Assert.Equal(200, answers[i].Status);
                // Comparing the id in the answer with the token's owner shows that dropping one
                // member did not shift the results of the others.
                Assert.Equal((long)answers[i].Body["user"]!["id"]!, tokens.Validate((string)answers[i].Body["access_token"]!));
            }
        }
        // Nothing of the failed one is kept: one account, device link and token fewer than the wave.
        Assert.Equal(Wave - 1, CountRows(h.DataFile, "users WHERE is_bot = 0"));
        Assert.Equal(Wave - 1, CountRows(h.DataFile, "devices"));
        Assert.Equal(Wave - 1, CountRows(h.DataFile, "tokens"));
    }

    /// <summary>
    /// Sign-ins and bot creation both make accounts, and this checks that they draw ids from one
    /// sequence. The query on the profiles uses IS NOT, which also counts a record without an id;
    /// with != the comparison would be NULL and the row would slip through.
    /// </summary>
    [Fact]
    public async Task Accounts_made_by_a_wave_and_by_other_writes_at_the_same_time_never_share_an_id_and_store_their_own()
    {
        await using var h = await StartAsync();
        var rng = new Random(7);

        // Both groups are started before either is awaited; awaiting the sign-ins first would let
        // them finish before the first bot is made.
        var signIns = Task.WhenAll(Enumerable.Range(0, Wave).Select(i => h.SignInAsync($"id-device-{i}")));
        var bots = Task.WhenAll(Enumerable.Range(0, 8).Select(_ => h.Users.CreateBotAsync(2, rng)));
        var players = await signIns;
        var made = await bots;

        var ids = players.Select(p => p.Id).Concat(made.Select(b => b.Id)).ToList();
        Assert.Equal(ids.Count, ids.Distinct().Count());
        foreach (var p in players)
        {
            Assert.Equal(p.Id, h.Users.Get(p.Id).Id);
            Assert.Equal(p.Id, (long)p.SignIn["user"]!["id"]!);
        }
        // Each stored account's record carries its own row's id, so it loads back as itself.
        Assert.Equal(0, CountRows(h.DataFile, "users WHERE json_extract(profile, '$.id') IS NOT id"));
        var later = await h.Users.CreateBotAsync(3, rng);
        // An account made after the race gets an id above all 56 handed out during it.
        Assert.True(later.Id > ids.Max());
    }

    [Fact]
    public async Task A_wave_over_the_new_account_limit_makes_exactly_the_allowed_accounts_and_known_devices_still_sign_in()
    {
        await using var h = await ServerHarness.StartAsync(o => o with
        {
            SignInBurstPerAddress = 1000,
            NewAccountBurstPerAddress = 10,
            NewAccountsPerHourPerAddress = 0,
        });
        // This sign-in uses up one of the 10 new accounts allowed, so 9 of the 30 devices below
        // get one and the other 21 are answered 429.
        var known = await h.SignInAsync("known-before-the-wave");
        var usersBefore = CountRows(h.DataFile, "users");

        var answers = await Task.WhenAll(Enumerable.Range(0, 30)
            .Select(i => h.PostAsync(Endpoints.ByDevicePath, ServerHarness.SignInBody($"limited-device-{i}"))));

        Assert.Equal(9, answers.Count(a => a.Status == 200));
        Assert.All(answers.Where(a => a.Status != 200), a => Assert.Equal(429, a.Status));
        Assert.Equal(usersBefore + 9, CountRows(h.DataFile, "users"));
        // No new account is left, but a device that has one signs in.
        var again = await h.SignInAsync(known.DeviceId);
        Assert.Equal(known.Id, again.Id);
    }

    [Fact]
    public async Task Accounts_and_tokens_of_a_wave_survive_a_killed_server()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kolvane-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var data = Path.Combine(folder, "server.db");
        try
        {
            (long Id, string Token)[] signedIn;
            // The inner block disposes the first server before the second one opens the same file.
            using (var server = await ServerProcess.StartAsync(data, Unlimited))
            {
                using var http = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(30) };
                signedIn = await Task.WhenAll(Enumerable.Range(0, 24).Select(i => SignInAsync(http, $"kill-wave-{i}")));
                // SIGKILL right after the last answer: no clean stop closes the file.
                server.Kill();
            }
            using var restarted = await ServerProcess.StartAsync(data, Unlimited);
            for (var i = 0; i < signedIn.Length; i++)
            {
                var (id, token) = signedIn[i];
                // Connecting with the token is the check itself, so the block stays empty and the
                // socket is closed at once.
                await using (var socket = await CableClient.ConnectAsync(restarted.CableAddress, token, id))
                {
                }
            }
            using var http2 = new HttpClient { BaseAddress = restarted.BaseAddress, Timeout = TimeSpan.FromSeconds(30) };
            // The device link survived too: the same device finds its old account instead of
            // getting a new one.
            var back = await SignInAsync(http2, "kill-wave-5");
            Assert.Equal(signedIn[5].Id, back.Id);
        }
        finally
        {
            // A folder that cannot be deleted yet must not hide the result of the test, so an
            // IOException is dropped.
            try
            {
                Directory.Delete(folder, true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// Signs in over plain HTTP, for the server that runs as a process and has no harness. A
    /// refused sign-in throws here and fails the test.
    /// </summary>
    private static async Task<(long Id, string Token)> SignInAsync(HttpClient http, string device)
    {
        using var r = await http.PostAsJsonAsync(Endpoints.ByDevicePath, ServerHarness.SignInBody(device));
        r.EnsureSuccessStatusCode();
        var body = (await r.Content.ReadFromJsonAsync<JsonObject>())!;
        return ((long)body["user"]!["id"]!, (string)body["access_token"]!);
    }
}
