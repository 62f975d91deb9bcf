/*
 * Carries the app, device and screen details that SessionsController.CreateRequest nests under
 * "session"; the attributes fix the JSON names, so a property can be renamed here without changing
 * the wire form, but changing an attribute string does change it.
 */
using System.Text.Json.Serialization;

namespace Ostrand.Analytics;

/// <summary>What the device tells the analytics service when a session opens.</summary>
public sealed class Session
{
    public sealed class ScreenInfo
    {
        [JsonPropertyName("width")]
        public int Width { get; set; }

        [JsonPropertyName("height")]
        public int Height { get; set; }

        [JsonPropertyName("dpi")]
        public float Dpi { get; set; }
    }

    [JsonPropertyName("app_id")]
    public string AppId { get; set; } = string.Empty;

    [JsonPropertyName("app_version")]
    public string AppVersion { get; set; } = string.Empty;

    [JsonPropertyName("device_id")]
    public string DeviceId { get; set; } = string.Empty;

    [JsonPropertyName("ad_id")]
    public string AdId { get; set; } = string.Empty;

    [JsonPropertyName("device")]
    public string Device { get; set; } = string.Empty;

    /// <summary>
    /// Starts as an instance, so a caller can set its members directly; left alone it holds zeros,
    /// not null.
    /// </summary>
    [JsonPropertyName("screen")]
    public ScreenInfo Screen { get; set; } = new();

    [JsonPropertyName("operating_system")]
    public string OperatingSystem { get; set; } = string.Empty;

    [JsonPropertyName("system_language")]
    public string SystemLanguage { get; set; } = string.Empty;
}
