/*
 * Starts from sound samples, damages them with a seeded mutator and hands each result to a client
 * reader, so that a crash on bad input becomes a test failure. The fuzz loops share one shape:
 * build a mutator from a seed and a corpus, take the next input, write it to a file when the
 * reader works from disk, read it, and fail with the seed, index and bytes if something unexpected
 * is thrown. Tests with fixed inputs sit between the loops and pin down single malformed texts.
 * Tests that need the disk work under one temporary folder, which Dispose deletes.
 */
using System.Text;
using System.Text.Json;
using Kolvane.Common.Imaging;
using Kolvane.Domain;
using Kolvane.Engine.Platform;
using Kolvane.Engine.Rendering;
using Kolvane.Engine.Rendering.Raster;
using Kolvane.Fuzzing;
using Kolvane.Network;
using Kolvane.Social;
using Ostrand;
using Ostrand.Analytics;
using Xunit.Abstractions;

namespace Kolvane.Client.Tests.Fuzz;

/// <summary>
/// Seeded mutation fuzzing of what the client reads: server frames (the message codec), its stored files
/// (preferences, the social login, cached records, both analytics queues) and downloaded pictures. Each reader must
/// give a value or its documented refusal, never another exception; a damaged file must leave the client working.
/// <c>KOLVANE_FUZZ_ITERATIONS</c> and <c>KOLVANE_FUZZ_SEED</c> make a long run.
/// </summary>
public sealed class ClientFuzzTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Only a path: nothing is created here, so a test must create the folder, or use something
    /// that does, before writing. xUnit builds a new instance for each test case, and the GUID
    /// keeps those instances out of each other's files.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "kolvane-fuzz-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            // Tests that never touch the disk leave no folder, and deleting a missing one throws
            // DirectoryNotFoundException. That is an IOException, so the empty catch covers it as
            // well as a file still in use.
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Base64 keeps mutated bytes exact even where they are no printable text, so a failing input
    /// can be decoded and replayed by itself.
    /// </summary>
    private static string Where(int seed, int i, byte[] input) => $"seed {seed}, input {i}: {Convert.ToBase64String(input)}";

    /// <summary>
    /// Corpus for the frame test. The identifier is itself JSON held in a JSON string, hence the
    /// double escaping. Mutations stay near these shapes, so a new kind of message is exercised
    /// closely only once a sample of it is added here.
    /// </summary>
    private static readonly string[] ServerFrames =
    [
        "{\"type\":\"welcome\"}",
        "{\"type\":\"ping\",\"message\":1740823200}",
        "{\"identifier\":\"{\\\"channel\\\":\\\"GameChannel\\\"}\",\"type\":\"confirm_subscription\"}",
        "{\"identifier\":\"{\\\"channel\\\":\\\"GameChannel\\\"}\",\"message\":{\"message\":\"games\",\"games\":{\"games\":[{\"game_id\":\"g1\",\"grid\":[[0,5,0],[1,3,2]],\"player_id\":1,\"opponent_id\":2,\"numbers\":[1,2,3],\"turn\":true,\"opponent_score\":{\"total\":10,\"rows\":0,\"columns\":0,\"squares\":0},\"your_score\":{\"total\":20},\"status\":\"active\",\"opponent\":{\"id\":2,\"username\":\"Bee\",\"level\":3,\"xp\":100,\"online\":true,\"bot\":false},\"timer\":60,\"timer_active\":false,\"win\":false,\"updated_at\":\"2025-03-01T10:00:00Z\",\"created_at\":\"2025-03-01T10:00:00Z\",\"last_move\":{\"moves\":[{\"index\":3,\"value\":4,\"player\":2,\"total\":10}]}}]}}}",
        "{\"identifier\":\"{\\\"channel\\\":\\\"GameChannel\\\"}\",\"message\":{\"message\":\"user_profile\",\"user_profile\":{\"user\":{\"id\":1,\"username\":\"Ann\",\"level\":1,\"energy\":5,\"energy_cooldown\":0,\"rewards\":{\"data\":[]},\"custom_avatar\":{\"image_id\":\"avatar_01\",\"background_color\":\"#112233\"}}}}}",
        "{\"identifier\":\"{\\\"channel\\\":\\\"GameChannel\\\"}\",\"message\":{\"message\":\"emoji_sent\",\"emoji_sent\":{\"game_id\":\"g1\",\"emoji\":\"smile\",\"user_id\":2}}}",
        "{\"type\":\"error\",\"identifier\":\"x\",\"action\":\"step\",\"reason\":\"not_your_turn\"}",
        "{\"identifier\":\"{\\\"channel\\\":\\\"GameChannel\\\"}\",\"message\":{\"message\":\"dc_index\",\"dc_index\":[{\"date\":\"01/03/2025\",\"failed\":false,\"completed\":true}]}}",
    ];

    [Fact]
    public void Mutated_server_frames_decode_or_are_refused_as_json_errors()
    {
        var seed = Mutator.Seed(30);
        var count = Mutator.Iterations(3000);
        var mutator = new Mutator(seed, ServerFrames);
        var decoded = 0;
        for (var i = 0; i < count; i++)
        {
            var input = mutator.Next();
            var text = Encoding.UTF8.GetString(input);
            try
            {
                _ = GameServerConnection.IsPing(text);
                // A null result is an accepted answer too, but it does not count as decoded.
                if (JSON.Deserialize<ServerResponse>(text) is not null)
                {
                    decoded++;
                }
            }
            catch (JsonException)
            {
            }
            catch (Exception e)
            {
                Assert.Fail($"{e.GetType().Name} ({e.Message}) at {Where(seed, i, input)}");
            }
        }
        output.WriteLine($"seed {seed}: {count} frames, {decoded} decoded");
        // Without this check the test would pass even if each frame were refused at the first
        // character and the decoder's deeper paths never ran.
        Assert.True(decoded > 0, "no mutated frame decoded: the mutations only make noise");
    }

    /// <summary>Frames the fuzzer once found to throw out of the socket's receive path; kept so they never do again.</summary>
    [Theory]
    [InlineData("{\"type\":\"\\udc00x\"}")]
    [InlineData("{\"type\":\"\\ud800\"}")]
    [InlineData("{\"type\":\"\\ud800\",\"message\":1}")]
    public void Frames_that_once_threw_are_no_ping_and_a_json_refusal(string frame)
    {
        // Called outside the try on purpose: here even a JsonException from IsPing fails the test,
        // while the fuzz loop above tolerates one.
        Assert.False(GameServerConnection.IsPing(frame));
        try
        {
            // Either a value or a JsonException passes; another exception type leaves the method
            // and fails the case.
            _ = JSON.Deserialize<ServerResponse>(frame);
        }
        catch (JsonException)
        {
        }
    }

    [Fact]
    public void A_json_queue_whose_member_name_is_no_valid_text_reads_as_damaged_and_empty()
    {
        var file = new JsonStatQueueFile(new SimpleStorage(folder));
        Directory.CreateDirectory(Path.GetDirectoryName(file.FileName)!);
        // Members are looked up from the last one, so the bad name is met before "value".
        File.WriteAllText(file.FileName, "{\"value\":[{\"message\":\"Lost\"}],\"\\udc00\":1}");

        // The bad name costs the whole file: the record "Lost" is not returned although its own
        // text is sound, and the loss is counted as one damaged item, not one per record.
        Assert.Empty(file.Read(out var damaged));
        Assert.Equal(1, damaged);
    }

    [Fact]
    public void A_json_queue_record_with_bytes_that_are_not_utf8_is_left_out_and_the_rest_read()
    {
        var storage = new SimpleStorage(folder);
        var file = new JsonStatQueueFile(storage);
        Directory.CreateDirectory(Path.GetDirectoryName(file.FileName)!);
        var good = "{\"message\":\"Good\",\"app_version\":\"1.0\",\"type\":\"0\",\"created_at\":\"2025-03-01 10:00:00\"}";
        // A character \xF4 would be encoded as two valid UTF-8 bytes, so a one-byte '#' holds its
        // place during encoding and is then overwritten with a raw 0xF4. That byte opens a
        // four-byte sequence, but a quotation mark follows it, which makes the text invalid. The
        // sample must contain no other '#', because IndexOf takes the first.
        var bytes = Encoding.UTF8.GetBytes("{\"value\":[" + good + ",{\"message\":\"Bad\xF4\"}]}".Replace("\xF4", "#"));
        bytes[Array.IndexOf(bytes, (byte)'#')] = 0xF4;
        File.WriteAllBytes(file.FileName, bytes);

        var stats = file.Read(out var damaged);

        // Damage inside one record costs just that record, unlike a bad member name at the top
        // level, which empties the queue.
        Assert.Equal(["Good"], stats.Select(s => s.Message));
        Assert.Equal(1, damaged);
    }

    [Theory]
    [InlineData("{\"link\":\"ost-kolvanemates://invite?opponent_id=4\\ud800\"}")]
    [InlineData("{\"scheme\":\"\\udc00\",\"opponent_id\":\"4\"}")]
    [InlineData("{\"\\ud800\":\"x\"}")]
    [InlineData("{\"other\":[\"\\ud800\"]}")]
    public void A_deep_link_with_no_valid_text_is_ignored_without_throwing(string json)
    {
        var sent = new List<string>();
        var scene = new Kolvane.Engine.Scene("links");
        // The callback records challenges in the list instead of sending them, so an empty list at
        // the end proves that no link was acted on.
        var links = scene.CreateObject("Links").AddComponent<DeepLinkCallbacks>(d => d.SendSelfChallenge = sent.Add);

        links.OnAppOpenAttribution(json);
        // Each sample has exactly one opening brace, so the replacement adds one leading member:
        // {"other":...} becomes {"is_first_launch":true,"other":...}.
        links.OnConversionDataSuccess(json.Replace("{", "{\"is_first_launch\":true,", StringComparison.Ordinal));
        links.OpenLink("ost-kolvanemates://invite?opponent_id=4\ud800");

        Assert.Empty(sent);
    }

    /// <summary>
    /// Builds a small sound picture. The first argument only shifts the pixel bytes, which wrap at
    /// 256: with 6 they run 6, 43, 80, and the byte at index 7 is 259 + 6 = 265, stored as 9. The
    /// encoder receives just the RGBA bytes and the size.
    /// </summary>
    private static byte[] Png(int colourType, int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < rgba.Length; i++)
        {
            rgba[i] = (byte)(i * 37 + colourType);
        }

        return PngEncoder.Encode(rgba, width, height);
    }

    [Fact]
    public void Mutated_pictures_are_decoded_or_passed_through_never_thrown()
    {
        var seed = Mutator.Seed(31);
        var count = Mutator.Iterations(1500);
        var mutator = new Mutator(seed, [Png(6, 4, 4), Png(6, 9, 3), Png(6, 1, 1)]);
        var decodedCount = 0;
        for (var i = 0; i < count; i++)
        {
            var input = mutator.Next();
            try
            {
                // Null means the bytes were not decoded, which is an allowed outcome. A texture
                // that does come back must be whole: four bytes for each pixel, and usable for
                // making a round picture.
                if (FileDownloader.Decode(input) is { } texture)
                {
                    decodedCount++;
                    // The cast makes the product a long, so large sizes from a damaged header
                    // cannot overflow an int and match the array length by accident.
                    Assert.Equal((long)texture.Width * texture.Height * 4, texture.Rgba.LongLength);
                    Assert.NotNull(RoundPicture.Make(texture));
                }
                // The header reader is tried on each input, whether or not it decoded.
                // FormatException is its accepted refusal and has to be caught here, or the outer
                // catch would report it as a failure.
                try
                {
                    var (pw, ph) = PngHeader.ReadSize(input);
                    Assert.True(pw > 0 && ph > 0);
                }
                catch (FormatException)
                {
                }
            }
            catch (Exception e) when (e is not Xunit.Sdk.XunitException)
            {
                // The filter lets failed assertions through with their own message; other
                // exceptions are reported together with the input that caused them.
                Assert.Fail($"{e.GetType().Name} ({e.Message}) at {Where(seed, i, input)}");
            }
        }
        output.WriteLine($"seed {seed}: {count} pictures, {decodedCount} decoded");
    }

    [Fact]
    public void Mutated_preference_files_are_read_or_set_aside_and_the_store_keeps_working()
    {
        var seed = Mutator.Seed(32);
        var count = Mutator.Iterations(400);
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, Preferences.DefaultFileName);
        var sound = new Preferences(path, TextWriter.Null);
        // One value of each type, so mutations can hit each kind of entry. The setters must have
        // written the file by the time it is read as the corpus, since no separate save is called.
        sound.SetInt("games_played", 12);
        sound.SetFloat("volume", 0.75f);
        sound.SetString("player_name", "Ann \"the\" Bee");
        var mutator = new Mutator(seed, [File.ReadAllBytes(path)]);
        for (var i = 0; i < count; i++)
        {
            var input = mutator.Next();
            File.WriteAllBytes(path, input);
            try
            {
                var prefs = new Preferences(path, TextWriter.Null);
                foreach (var key in prefs.Keys)
                {
                    // The type is asked for each time because a mutation can change a key's type
                    // as well as its value. Formatting the numbers makes each arm of the switch a
                    // string.
                    _ = prefs.TypeOf(key) switch { PreferenceType.Int => prefs.GetInt(key).ToString(), PreferenceType.Float => prefs.GetFloat(key).ToString(), _ => prefs.GetString(key) };
                }

                prefs.SetString("after", "written");
                // A second instance reads the value back from disk, which shows that the store can
                // still write after damage and does not merely remember the value in memory.
                Assert.Equal("written", new Preferences(path, TextWriter.Null).GetString("after"));
            }
            catch (Exception e) when (e is not Xunit.Sdk.XunitException)
            {
                Assert.Fail($"{e.GetType().Name} ({e.Message}) at {Where(seed, i, input)}");
            }
        }
    }

    [Fact]
    public void Mutated_social_login_files_sign_out_or_stay_signed_in_never_throw()
    {
        var seed = Mutator.Seed(33);
        var count = Mutator.Iterations(400);
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "sessions", TestAccountSocialLogin.FileName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var corpus = "{\"access_token\":\"tok-123\",\"user_id\":\"100001\",\"name\":\"Alice Martin\",\"picture_url\":\"http://127.0.0.1:9/100001/picture?type=large\",\"expires_at\":\"2030-01-01T00:00:00.0000000Z\",\"permissions\":[\"public_profile\",\"email\",\"user_friends\"]}";
        var mutator = new Mutator(seed, [corpus]);
        for (var i = 0; i < count; i++)
        {
            var input = mutator.Next();
            File.WriteAllBytes(path, input);
            try
            {
                var login = new TestAccountSocialLogin(new Uri("http://127.0.0.1:9/"), path);
                if (login.IsLoggedIn)
                {
                    // A login that survives the damage must still have a token; being signed in
                    // with an empty one counts as a failure.
                    Assert.False(string.IsNullOrEmpty(login.AccessToken));
                    _ = login.Name;
                    _ = login.GrantedPermissions.Count;
                }
                // Called for signed-out logins too, so logging out must also work when the file
                // gave no session.
                login.LogOut();
                Assert.False(login.IsLoggedIn);
            }
            catch (Exception e) when (e is not Xunit.Sdk.XunitException)
            {
                Assert.Fail($"{e.GetType().Name} ({e.Message}) at {Where(seed, i, input)}");
            }
        }
    }

    /// <summary>
    /// Mixes a string, a number, a list and a dictionary so that mutations reach different kinds of
    /// JSON value. The initialisers supply non-null values for members the file lacks.
    /// </summary>
    public sealed class CachedRecord
    {
        public string Name { get; set; } = "";
        public int Level { get; set; }
        public List<int> Numbers { get; set; } = new();
        public Dictionary<string, string> Extra { get; set; } = new();
    }

    [Fact]
    public void Mutated_cache_files_load_as_the_default_or_a_record_never_throw()
    {
        var seed = Mutator.Seed(34);
        var count = Mutator.Iterations(400);
        var storage = new SimpleStorage(folder);
        storage.Save("cache/record", new CachedRecord { Name = "Ann", Level = 3, Numbers = [1, 2, 3], Extra = new() { ["k"] = "v" } });
        var path = storage.FilePathForKey("cache/record");
        var mutator = new Mutator(seed, [File.ReadAllBytes(path)]);
        for (var i = 0; i < count; i++)
        {
            var input = mutator.Next();
            File.WriteAllBytes(path, input);
            try
            {
                _ = storage.Load<CachedRecord>("cache/record");
                // The first load goes through the instance that saved the record; the new one has
                // no earlier state, so nothing remembered from the save can hide a problem in
                // reading the file.
                _ = new SimpleStorage(folder).Load<CachedRecord>("cache/record");
            }
            catch (Exception e) when (e is not Xunit.Sdk.XunitException)
            {
                Assert.Fail($"{e.GetType().Name} ({e.Message}) at {Where(seed, i, input)}");
            }
        }
    }

    [Theory]
    [InlineData("\"\\ud800\"")]
    [InlineData("\"\\udc00 tail\"")]
    [InlineData("[\"\\ud800\"]")]
    public void A_remote_value_that_is_no_valid_text_reads_as_the_default(string stored)
    {
        var scene = new Kolvane.Engine.Scene("rc-text");
        OSTPlayerPrefs.UseForScene(scene, new InMemoryPreferences());
        var config = scene.CreateObject("Analytics").AddComponent<RemoteConfig>(c => c.Storage = new SimpleStorage(folder));
        // Parsing accepts a lone surrogate escape in a JsonElement; the error appears only when
        // the element is read as a string. The bad value therefore gets into the configuration,
        // and it is the getters that must cope with it.
        config.SetValuesForTesting(JsonSerializer.Deserialize<Dictionary<string, JsonElement>>("{\"k\":" + stored + "}")!);

        // The defaults differ from the types' zero values, so a getter that returned 0, false or
        // null would be caught.
        Assert.Equal(7, config.GetInt("k", 7));
        Assert.Equal(2.5f, config.GetFloat("k", 2.5f));
        Assert.True(config.GetBool("k", true));
        Assert.Equal("d", config.GetString("k", "d"));
        Assert.Equal([3], config.GetIntArray("k", [3]));
        Assert.StartsWith("{", config.DebugGetJson());
    }

    [Fact]
    public void Mutated_remote_configuration_caches_give_values_or_defaults_never_throw()
    {
        var seed = Mutator.Seed(37);
        var count = Mutator.Iterations(400);
        var storage = new SimpleStorage(folder);
        // The samples include near misses as well as plain types: a boolean stored as the string
        // "true", and a list that mixes numbers with a numeric string.
        storage.Save(RemoteConfig.SimpleStorageKey, JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(
            "{\"ad_frequency\":2,\"ratio\":1.5,\"enabled\":\"true\",\"name\":\"GROUP\",\"tags\":[1,\"2\",3],\"objects\":[{\"a\":1}]}"));
        var path = storage.FilePathForKey(RemoteConfig.SimpleStorageKey);
        var mutator = new Mutator(seed, [File.ReadAllBytes(path)]);
        // The last key is not in the saved configuration, so the path for an absent key runs as
        // well.
        string[] keys = ["ad_frequency", "ratio", "enabled", "name", "tags", "objects", "missing"];
        for (var i = 0; i < count; i++)
        {
            var input = mutator.Next();
            File.WriteAllBytes(path, input);
            // A new scene, preferences and component for each input keep values read from one
            // damaged cache out of the next round.
            var scene = new Kolvane.Engine.Scene("rc-fuzz");
            OSTPlayerPrefs.UseForScene(scene, new InMemoryPreferences());
            var config = scene.CreateObject("Analytics").AddComponent<RemoteConfig>(c => c.Storage = new SimpleStorage(folder));
            try
            {
                config.Initialize();
                foreach (var key in keys)
                {
                    // Each getter is used on each key, so most calls ask for a type the value does
                    // not have and must convert it or fall back.
                    _ = config.GetInt(key, 1);
                    _ = config.GetFloat(key, 1f);
                    _ = config.GetBool(key, true);
                    _ = config.GetString(key, "d");
                    _ = config.GetIntArray(key, [1]);
                }
                _ = config.AdFrequency;
                _ = config.PushNotificationsTags;
                _ = config.DebugGetJson();
            }
            catch (Exception e) when (e is not Xunit.Sdk.XunitException)
            {
                Assert.Fail($"{e.GetType().Name} ({e.Message}) at {Where(seed, i, input)}");
            }
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Mutated_analytics_queues_never_stop_the_tracker_from_starting_and_sending(bool binary)
    {
        var seed = Mutator.Seed(binary ? 35 : 36);
        var count = Mutator.Iterations(120);
        Directory.CreateDirectory(folder);
        var prefs = new InMemoryPreferences();
        var service = new FakeAnalyticsServiceForFuzz();
        var queuePath = binary ? Path.Combine(folder, BinaryQueue.DefaultFileName) : new SimpleStorage(folder).FilePathForKey(JsonStatQueueFile.StorageKey);
        // A sound queue: events logged while the service refuses them stay in the file.
        service.Status = 0;
        // The block disposes this run before its queue file is read as the corpus and before later
        // runs open the same folder.
        using (var run = new Analytics.TrackerRun(folder, prefs, service.Inner, binary))
        {
            run.RunFor(1);
            run.Log("Kept_One", new Dictionary<string, string> { ["a"] = "1" });
            run.Log("Kept_Two");
            run.RunFor(20);
        }
        Assert.True(File.Exists(queuePath), "the tracker kept no queue file to start from");
        var mutator = new Mutator(seed, [File.ReadAllBytes(queuePath)]);
        service.Status = 200;
        for (var i = 0; i < count; i++)
        {
            var input = mutator.Next();
            File.WriteAllBytes(queuePath, input);
            var failures = new List<string>();
            using var run = new Analytics.TrackerRun(folder, prefs, service.Inner, binary);
            // Errors inside the scene are reported through this event, not thrown to the test, so
            // they are collected and checked after the run.
            run.Scene.UnhandledException += (e, source) => failures.Add(source + ": " + e);
            run.RunFor(1);
            run.Log("After_Damage");
            run.RunFor(20);
            Assert.True(failures.Count == 0, string.Join("\n", failures) + "\nat " + Where(seed, i, input));
            // Events from the damaged queue may be lost; the one logged afterwards must be sent.
            Assert.Contains(service.Inner.Batches, b => b.Contains("After_Damage"));
            // The service is shared by all rounds, so a batch left here would satisfy the next
            // round's check even if that tracker sent nothing.
            service.Inner.Batches.Clear();
        }
    }

    /// <summary>The tracker tests' service, with a switch for refusing stats.</summary>
    private sealed class FakeAnalyticsServiceForFuzz
    {
        public Analytics.FakeAnalyticsService Inner { get; } = new();

        public int Status
        {
            // Each assignment installs a new delegate that returns the given number for later
            // stats requests.
            set => Inner.StatsStatus = () => value;
        }
    }
}
