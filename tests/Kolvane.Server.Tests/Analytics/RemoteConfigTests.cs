/*
 * Tests how RemoteConfigSource builds its values from built-in defaults and an optional override
 * file. Keys lists the expected defaults and serves both as theory data and as the reference for
 * the exact key set. The remaining tests write a config.json into a folder of their own and check
 * merging, rereading and failure. A bad file is an error at construction, but once a source is
 * running it keeps its last good values.
 */
using System.Text.Json.Nodes;
using Kolvane.Server.Analytics;
using Microsoft.Extensions.Logging.Abstractions;

namespace Kolvane.Server.Tests.Analytics;

public sealed class RemoteConfigTests : IDisposable
{
    /// <summary>
    /// A random folder per test case, so cases that all write config.json cannot overwrite one
    /// another; Dispose removes it with its contents.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "kolvane-tests", Guid.NewGuid().ToString("N"));

    public RemoteConfigTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>Every key the client reads, with the default it passes itself.</summary>
    public static TheoryData<string, string> Keys => new()
    {
        { "ads_interstitial_frequency_cap", "0" },
        { "ads_rewarded_video_frequency_cap", "0" },
        { "ads_interstitial_prefetch_delay", "0" },
        { "ads_rewarded_video_prefetch_delay", "10" },
        { "ads_interstitial_retry_timeout", "20" },
        { "ads_rewarded_video_retry_timeout", "20" },
        { "ad_frequency", "1" },
        { "ads_interstitial_immediate_callback", "false" },
        { "ads_max_ios_banner_id", "\"kolvane-desktop-banner\"" },
        { "ads_max_android_banner_id", "\"kolvane-desktop-banner\"" },
        { "ads_max_ios_interstitial_id", "\"kolvane-desktop-interstitial\"" },
        { "ads_max_android_interstitial_id", "\"kolvane-desktop-interstitial\"" },
        { "ads_max_ios_express_interstitial_id", "\"kolvane-desktop-express-interstitial\"" },
        { "ads_max_android_express_interstitial_id", "\"kolvane-desktop-express-interstitial\"" },
        { "ads_max_ios_rewarded_video_id", "\"kolvane-desktop-rewarded\"" },
        { "ads_max_android_rewarded_video_id", "\"kolvane-desktop-rewarded\"" },
        { "analytics_batching_delay", "15000" },
        { "analytics_use_binary_queue", "false" },
        { "analytics_binary_queue_force_flush", "true" },
        { "push_notifications_group_name", "\"GROUP\"" },
        { "push_notifications_tags", "\"A;B;C;D;E;F;G;H;I;J;K;L\"" },
        { "invite_friends_flow_visits", "0" },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void Every_key_is_answered_with_its_default(string key, string expected)
    {
        // A null path means no override file, so what comes back is the defaults alone.
        var values = new RemoteConfigSource(null, NullLogger<RemoteConfigSource>.Instance).Values();
        // Checked first because the indexer gives null both for an absent key and for a null
        // value; the second argument names the key on failure.
        Assert.True(values.ContainsKey(key), key);
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(expected), values[key]), $"{key}: {values[key]?.ToJsonString()}");
    }

    /// <summary>
    /// Both sides are sorted, so order does not matter, while a key missing from either side, or an
    /// extra one, fails the test.
    /// </summary>
    [Fact]
    public void The_defaults_hold_exactly_the_known_keys() =>
        Assert.Equal(Keys.Select(k => (string)k[0]).Order(), RemoteConfigDefaults.Create().Select(p => p.Key).Order());

    /// <summary>
    /// The members may stand at the top level or inside a "config" object; both forms must give the
    /// same result.
    /// </summary>
    [Theory]
    [InlineData("""{"ad_frequency":3,"push_notifications_tags":null,"new_key":[1,2]}""")]
    [InlineData("""{"config":{"ad_frequency":3,"push_notifications_tags":null,"new_key":[1,2]}}""")]
    public void An_override_file_lays_its_members_over_the_defaults(string file)
    {
        var path = Path.Combine(folder, "config.json");
        File.WriteAllText(path, file);
        var values = new RemoteConfigSource(path, NullLogger<RemoteConfigSource>.Instance).Values();

        Assert.Equal(3, (int)values["ad_frequency"]!);
        // A null in the file replaces the default with null; it neither removes the key nor brings
        // the default back.
        Assert.True(values.ContainsKey("push_notifications_tags") && values["push_notifications_tags"] is null, "null is a value");
        Assert.Equal("[1,2]", values["new_key"]!.ToJsonString());
        Assert.Equal(15000, (int)values["analytics_batching_delay"]!);
        // Two of the three members replace existing keys and only new_key adds one, hence the
        // count of defaults plus one.
        Assert.Equal(Keys.Count + 1, values.Count);
    }

    [Fact]
    public void A_changed_file_is_read_again_and_a_broken_edit_keeps_the_last_values()
    {
        var path = Path.Combine(folder, "config.json");
        File.WriteAllText(path, """{"ad_frequency":2}""");
        var source = new RemoteConfigSource(path, NullLogger<RemoteConfigSource>.Instance);
        Assert.Equal(2, (int)source.Values()["ad_frequency"]!);

        File.WriteAllText(path, """{"ad_frequency":4}""");
        // Two quick writes could carry the same timestamp, so the time is pushed ahead to make the
        // change visible; the next edit uses two minutes so that it differs again.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(1));
        Assert.Equal(4, (int)source.Values()["ad_frequency"]!);

        File.WriteAllText(path, """{"ad_frequency":""");
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(2));
        Assert.Equal(4, (int)source.Values()["ad_frequency"]!);

        // Deleting the file at run time also keeps the last value, 4, and does not fall back to
        // the default of 1.
        File.Delete(path);
        Assert.Equal(4, (int)source.Values()["ad_frequency"]!);
    }

    /// <summary>
    /// The first case is cut-off JSON; the other two are valid JSON but not an object, which is
    /// refused just the same.
    /// </summary>
    [Theory]
    [InlineData("""{"ad_frequency":""")]
    [InlineData("""[1,2]""")]
    [InlineData("""42""")]
    public void A_broken_file_at_start_is_an_error(string file)
    {
        var path = Path.Combine(folder, "config.json");
        File.WriteAllText(path, file);
        Assert.Throws<InvalidDataException>(() => new RemoteConfigSource(path, NullLogger<RemoteConfigSource>.Instance));
    }

    /// <summary>
    /// ThrowsAny also accepts subclasses of IOException, such as FileNotFoundException.
    /// </summary>
    [Fact]
    public void A_missing_file_at_start_is_an_error() =>
        Assert.ThrowsAny<IOException>(() => new RemoteConfigSource(Path.Combine(folder, "absent.json"), NullLogger<RemoteConfigSource>.Instance));
}
