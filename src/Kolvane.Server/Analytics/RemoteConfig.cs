using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;

namespace Kolvane.Server.Analytics;

/// <summary>
/// Every remote setting the client reads, with the value it uses when the setting is missing. The service always
/// answers the whole set, so a client sees the same values whether or not it ever fetched.
/// </summary>
public static class RemoteConfigDefaults
{
    /// <summary>A fresh copy of the defaults (callers may change it).</summary>
    public static JsonObject Create() => new()
    {
        // Advertising pacing (seconds).
        ["ads_interstitial_frequency_cap"] = 0.0,
        ["ads_rewarded_video_frequency_cap"] = 0.0,
        ["ads_interstitial_prefetch_delay"] = 0.0,
        ["ads_rewarded_video_prefetch_delay"] = 10.0,
        ["ads_interstitial_retry_timeout"] = 20.0,
        ["ads_rewarded_video_retry_timeout"] = 20.0,
        ["ad_frequency"] = 1,
        ["ads_interstitial_immediate_callback"] = false,
        // Ad units of the desktop ad layer (the same units stand in for both phone platforms).
        ["ads_max_ios_banner_id"] = "kolvane-desktop-banner",
        ["ads_max_android_banner_id"] = "kolvane-desktop-banner",
        ["ads_max_ios_interstitial_id"] = "kolvane-desktop-interstitial",
        ["ads_max_android_interstitial_id"] = "kolvane-desktop-interstitial",
        ["ads_max_ios_express_interstitial_id"] = "kolvane-desktop-express-interstitial",
        ["ads_max_android_express_interstitial_id"] = "kolvane-desktop-express-interstitial",
        ["ads_max_ios_rewarded_video_id"] = "kolvane-desktop-rewarded",
        ["ads_max_android_rewarded_video_id"] = "kolvane-desktop-rewarded",
        // Analytics queue.
        ["analytics_batching_delay"] = 15000,
        ["analytics_use_binary_queue"] = false,
        ["analytics_binary_queue_force_flush"] = true,
        // Push groups.
        ["push_notifications_group_name"] = "GROUP",
        ["push_notifications_tags"] = "A;B;C;D;E;F;G;H;I;J;K;L",
        // Main menu.
        ["invite_friends_flow_visits"] = 0,
    };
}

/// <summary>
/// The remote configuration the service hands out: the defaults, with the members of an optional JSON override
/// file laid over them. The file holds one object, either the settings themselves or <c>{"config":{…}}</c>. It is
/// read at start (a broken file stops the start) and again whenever its modification time changes; a later
/// broken edit keeps the last good values and is logged.
/// </summary>
public sealed class RemoteConfigSource
{
    private readonly string? path;
    private readonly ILogger log;
    private readonly object gate = new();
    private DateTime loadedStamp;
    private string current;

    public RemoteConfigSource(string? overrideFile, ILogger<RemoteConfigSource> log)
    {
        path = string.IsNullOrWhiteSpace(overrideFile) ? null : Path.GetFullPath(overrideFile);
        this.log = log;
        current = Build(path is null ? null : ReadOverride(path, out loadedStamp));
    }

    /// <summary>The answer body, <c>{"config":{…}}</c>, as JSON text.</summary>
    public string AnswerJson()
    {
        if (path is null)
        {
            return current;
        }

        lock (gate)
        {
            var stamp = File.Exists(path) ? File.GetLastWriteTimeUtc(path) : DateTime.MinValue;
            if (stamp != loadedStamp)
            {
                try
                {
                    current = Build(ReadOverride(path, out loadedStamp));
                    log.LogInformation("Remote configuration reloaded from {File}", path);
                }
                catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
                {
                    // Remember the stamp so a broken file is reported once, not on every request.
                    loadedStamp = stamp;
                    log.LogWarning("Remote configuration file {File} is unusable ({Reason}); keeping the previous values", path, ex.Message);
                }
            }
            return current;
        }
    }

    /// <summary>The settings currently answered (a copy).</summary>
    public JsonObject Values() => JsonNode.Parse(AnswerJson())!["config"]!.AsObject().DeepClone().AsObject();

    private static string Build(JsonObject? overrides)
    {
        var config = RemoteConfigDefaults.Create();
        if (overrides is not null)
        {
            foreach (var (key, value) in overrides)
            {
                config[key] = value?.DeepClone();
            }
        }
        return new JsonObject { ["config"] = config }.ToJsonString();
    }

    private static JsonObject ReadOverride(string file, out DateTime stamp)
    {
        stamp = File.GetLastWriteTimeUtc(file);
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(File.ReadAllText(file), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"{file} is not JSON: {ex.Message}");
        }
        if (node is not JsonObject obj)
        {
            throw new InvalidDataException($"{file} must hold one JSON object of settings.");
        }

        if (obj.Count == 1 && obj["config"] is JsonObject inner)
        {
            obj = inner;
        }

        return obj;
    }
}
