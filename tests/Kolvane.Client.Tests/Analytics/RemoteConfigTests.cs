/*
 * Checks how stored JSON settings turn into typed values, and which default applies when a setting
 * is missing, null or unusable. Start puts a configuration component into a scene of its own,
 * backed by a storage in the test's temporary folder. Most tests then hand it a parsed set
 * directly, while the cache tests write to the storage and let the lookups read it. No host is
 * stepped here, so the results do not depend on frames.
 */
using System.Text.Json;
using Kolvane.Engine;
using Kolvane.Engine.Platform;
using Ostrand;

namespace Kolvane.Client.Tests.Analytics;

public sealed class RemoteConfigTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "kolvane-rc-" + Guid.NewGuid().ToString("N"));

    public RemoteConfigTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        // A failed delete only leaves temporary files behind, so it must not fail the test.
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private RemoteConfig Start(out SimpleStorage storage)
    {
        var scene = new Scene("rc");
        OSTPlayerPrefs.UseForScene(scene, new InMemoryPreferences());
        // The lambda below cannot capture an out parameter, so the storage is held in a local as
        // well. Every Start in one test uses the same folder, which lets a second component read
        // what the first one's storage saved.
        var store = new SimpleStorage(folder);
        storage = store;
        return scene.CreateObject("Analytics").AddComponent<RemoteConfig>(c => c.Storage = store);
    }

    private static Dictionary<string, JsonElement> Values(string json) =>
        JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(json)!;

    /// <summary>
    /// Numbers round to the nearest integer with halves going to the even one: 7.5 gives 8, 6.5
    /// gives 6 and -2.5 gives -2. Text must parse as the type asked for, so "12" is 12 but "12.5"
    /// falls back to 99, as does 3000000000, which is above int's maximum of 2147483647. A stored
    /// null is a value and not a gap: it reads as 0, false or a null string. In an array 2.5
    /// becomes 2, but one bad element such as "x" rejects the whole array.
    /// </summary>
    public static TheoryData<string, string, object> Lookups => new()
    {
        // stored JSON value, lookup, expected (defaults: int 99, float 9.5, bool true, string "dflt", array [4,4])
        { "7", "int", 7 },
        { "7.5", "int", 8 },
        { "6.5", "int", 6 },
        { "-2.5", "int", -2 },
        { "\"12\"", "int", 12 },
        { "\"12.5\"", "int", 99 },
        { "true", "int", 1 },
        { "false", "int", 0 },
        { "null", "int", 0 },
        { "3000000000", "int", 99 },
        { "[1]", "int", 99 },
        { "1.25", "float", 1.25f },
        { "\"2.5\"", "float", 2.5f },
        { "true", "float", 1f },
        { "null", "float", 0f },
        { "\"soon\"", "float", 9.5f },
        { "1e300", "float", 9.5f },
        { "false", "bool", false },
        { "0", "bool", false },
        { "0.1", "bool", true },
        { "\"  FALSE \"", "bool", false },
        { "\"True\"", "bool", true },
        { "\"yes\"", "bool", true },
        { "null", "bool", false },
        { "{}", "bool", true },
        { "\"text\"", "string", "text" },
        { "5", "string", "dflt" },
        { "null", "string", "<null>" },
        { "[1, 2.5, \"3\"]", "array", "1,2,3" },
        { "[1, \"x\", 3]", "array", "4,4" },
        { "\"1,2\"", "array", "4,4" },
        { "[]", "array", "" },
    };

    [Theory]
    [MemberData(nameof(Lookups))]
    public void Each_lookup_converts_the_stored_value_or_gives_the_default(string stored, string lookup, object expected)
    {
        var config = Start(out _);
        // The stored text is spliced in as raw JSON, so string cases must bring their own quotes.
        config.SetValuesForTesting(Values("{\"k\":" + stored + "}"));
        object actual = lookup switch
        {
            "int" => config.GetInt("k", 99),
            "float" => config.GetFloat("k", 9.5f),
            "bool" => config.GetBool("k", true),
            "string" => config.GetString("k", "dflt") ?? "<null>",
            _ => string.Join(",", config.GetIntArray("k", [4, 4])),
        };
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void Without_any_set_every_accessor_gives_its_default()
    {
        var config = Start(out _);
        Assert.Null(config.Values);
        Assert.Equal(0f, config.InterstitialFrequencyCapSeconds);
        Assert.Equal(12f, config.InterstitialPrefetchDelaySeconds(12f));
        Assert.Equal(1, config.AdFrequency);
        Assert.Equal(15000, config.AnalyticsBatchingDelayMilliseconds);
        Assert.False(config.AnalyticsUseBinaryQueue);
        Assert.True(config.AnalyticsBinaryQueueForceFlush);
        Assert.Equal("GROUP", config.PushNotificationsGroupName);
        Assert.Equal(12, config.PushNotificationsTags.Count);
        Assert.Equal("unit-b", config.BannerAdUnit("unit-b"));
        Assert.Equal(0, config.InviteFriendsFlowVisits);
        Assert.Equal(3, config.RateUsWinsCount);
        Assert.True(config.DailyChallengeEnabled);
        // With no set loaded Values is null, and the debug text is the JSON literal for that.
        Assert.Equal("null", config.DebugGetJson());
        Assert.Equal(7, config.GetObjectsArray("k", new[] { 7 })[0]);
    }

    [Fact]
    public void A_scene_without_remote_configuration_reads_defaults()
    {
        // For gives a usable object even when the scene has no such component, so callers need no
        // null check.
        var detached = RemoteConfig.For(new Scene("none"));
        Assert.Equal(5, detached.GetInt("anything", 5));
        Assert.Equal(15000, detached.AnalyticsBatchingDelayMilliseconds);
    }

    /// <summary>
    /// Negative numbers and negative numeric text are raised to 0 and do not fall back to the
    /// default: the prefetch delay reads 0 and not the caller's 8, and batching reads 0 and not
    /// 15000.
    /// </summary>
    [Theory]
    [InlineData("{\"ads_interstitial_frequency_cap\": -30, \"ads_interstitial_prefetch_delay\": \"-1\", \"analytics_batching_delay\": -5}")]
    [InlineData("{\"ads_interstitial_frequency_cap\": \"NaN\", \"ads_interstitial_prefetch_delay\": -0.5, \"analytics_batching_delay\": -1}")]
    public void Remote_delays_are_never_negative(string json)
    {
        var config = Start(out _);
        config.SetValuesForTesting(Values(json));
        Assert.Equal(0f, config.InterstitialFrequencyCapSeconds);
        Assert.Equal(0f, config.InterstitialPrefetchDelaySeconds(8f));
        Assert.Equal(0, config.AnalyticsBatchingDelayMilliseconds);
    }

    [Fact]
    public void A_null_text_setting_reads_as_its_default()
    {
        // GetString hands a stored null through, so these accessors have to replace it with their
        // own default.
        var config = Start(out _);
        config.SetValuesForTesting(Values("{\"push_notifications_tags\": null, \"push_notifications_group_name\": null, \"ads_max_android_banner_id\": null}"));
        Assert.Equal("A;B;C;D;E;F;G;H;I;J;K;L", config.PushNotificationsTagsText);
        Assert.Equal("GROUP", config.PushNotificationsGroupName);
        Assert.Equal("fallback", config.BannerAdUnit("fallback"));
    }

    /// <summary>
    /// The text is split at semicolons, the parts are trimmed and empty ones dropped. " ; " leaves
    /// no part at all, which brings back the twelve default tags.
    /// </summary>
    [Theory]
    [InlineData("X; Y ;;Z", "X,Y,Z")]
    [InlineData(" ; ", "A,B,C,D,E,F,G,H,I,J,K,L")]
    public void Tag_lists_are_split_and_an_empty_list_means_the_default(string stored, string expected)
    {
        var config = Start(out _);
        config.SetValuesForTesting(Values("{\"push_notifications_tags\": " + JsonSerializer.Serialize(stored) + "}"));
        Assert.Equal(expected, string.Join(",", config.PushNotificationsTags));
    }

    [Fact]
    public void The_cached_set_applies_from_the_first_lookup_of_the_next_run()
    {
        var first = Start(out var storage);
        storage.Save(RemoteConfig.SimpleStorageKey, Values("{\"ad_frequency\": 4, \"push_notifications_tags\": \"Q;R\"}"));

        // The second component has its own scene and shares only the folder, so the 4 can come
        // only from the saved file.
        var next = Start(out _);
        Assert.Equal(4, next.AdFrequency);
        Assert.Equal(["Q", "R"], next.PushNotificationsTags);
        Assert.NotSame(first, next);
    }

    /// <summary>
    /// The cases are text that is not JSON, valid JSON whose value is an array where a map of
    /// settings is needed, and an empty file.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("{\"value\": [1, 2, 3], \"savedAt\": \"2026-12-25T00:00:00Z\"}")]
    [InlineData("")]
    public void A_corrupt_cache_file_is_ignored(string text)
    {
        var config = Start(out var storage);
        var path = storage.FilePathForKey(RemoteConfig.SimpleStorageKey);
        // Nothing has been saved through this storage yet, so the file's folder may not exist. The
        // file must be in place before the first lookup below.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        Assert.Equal(1, config.AdFrequency);
        Assert.Equal(15000, config.AnalyticsBatchingDelayMilliseconds);
    }
}
