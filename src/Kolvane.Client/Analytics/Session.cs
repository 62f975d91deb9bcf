using System.Text.Json.Serialization;
using Ostrand.Network;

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

    [JsonPropertyName("screen")]
    public ScreenInfo Screen { get; set; } = new();

    [JsonPropertyName("operating_system")]
    public string OperatingSystem { get; set; } = string.Empty;

    [JsonPropertyName("system_language")]
    public string SystemLanguage { get; set; } = string.Empty;
}

/// <summary>POST "/api/sessions.json": opens the analytics session and answers the analytics user id.</summary>
public sealed class SessionsController(IServiceClient client) : Controller(client)
{
    public const string Path = "/api/sessions" + ".json";

    public sealed class CreateRequest : RequestMessage
    {
        [JsonPropertyName("session")]
        public Session? Session { get; set; }
    }

    public sealed class CreateResponse : ResponseMessage
    {
        [JsonPropertyName("ost_user_id")]
        public string? UserId { get; set; }
    }

    public Task<CreateResponse> CreateAsync(CreateRequest? request) =>
        Client.SendAsync<CreateRequest, CreateResponse>(Path, RequestMethod.Post, request ?? new CreateRequest());
}

/// <summary>POST "/api/stats.json": one batch of stats.</summary>
public sealed class StatsController(IServiceClient client) : Controller(client)
{
    public const string Path = "/api/stats" + ".json";

    public sealed class CreateRequest : RequestMessage
    {
        [JsonPropertyName("stats")]
        public List<Stat> Stats { get; set; } = new();
    }

    public sealed class CreateResponse : ResponseMessage
    {
    }

    public Task<CreateResponse> CreateAsync(CreateRequest? request) =>
        Client.SendAsync<CreateRequest, CreateResponse>(Path, RequestMethod.Post, request ?? new CreateRequest());
}
