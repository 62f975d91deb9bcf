namespace Ostrand.Network;

/// <summary>
/// Chooses the server environment of the web services and configures the shared client: base addresses
/// per environment, logging and the debugging switches. The preference "DOR_ServerEnvironmentOverride",
/// when present, overrides <see cref="Environment"/> (the debug screen writes 1 for staging, 0 for production).
/// </summary>
public class ServiceClientHost
{
    public const string ServerEnvironmentOverrideKey = "DOR_ServerEnvironmentOverride";

    private readonly ServiceClient client;
    private readonly Func<TypedPreferences> preferences;

    /// <param name="client">The client to configure; the controllers' shared client when null.</param>
    /// <param name="preferences">The preferences to read; <see cref="OSTPlayerPrefs"/> when null.</param>
    public ServiceClientHost(ServiceClient? client = null, TypedPreferences? preferences = null)
    {
        this.client = client ?? Controller.ServiceClient;
        this.preferences = preferences != null ? () => preferences : () => OSTPlayerPrefs.Current;
    }

    public enum ServerEnvironment
    {
        Production = 0,
        Staging = 1,
        Development = 2,
        Disabled = 3,
    }

    public ServerEnvironment Environment { get; set; }

    public string ProductionUrl { get; set; } = string.Empty;

    public string StagingUrl { get; set; } = string.Empty;

    public string DevelopmentUrl { get; set; } = string.Empty;

    public bool BackgroundJsonParsing { get; set; }

    public bool EnableLogging { get; set; }

    public int FailOnRequestNumber { get; set; }

    public ServiceClient Client => client;

    /// <summary>Host activation: copies the switches into the client, then chooses the environment.</summary>
    public void OnEnable()
    {
        client.LogToConsole = EnableLogging;
        client.FailOnRequestNumber = FailOnRequestNumber;
        client.BackgroundJsonParsing = BackgroundJsonParsing;
        UpdateServerEnvironment();
    }

    /// <summary>
    /// Re-reads the environment (the preference wins when present) and sets the client's base address to that
    /// environment's address. <see cref="ServerEnvironment.Disabled"/> and unknown values leave it unchanged; an
    /// empty or malformed address leaves the client without a base address, so its requests fail at once.
    /// </summary>
    public void UpdateServerEnvironment()
    {
        var prefs = preferences();
        if (prefs.HasKey(ServerEnvironmentOverrideKey))
        {
            Environment = (ServerEnvironment)prefs.GetInt(ServerEnvironmentOverrideKey, 0);
        }

        if (UrlFor(Environment) is not { } url)
        {
            return;
        }

        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp))
        {
            client.BaseUri = uri;
        }
        else
        {
            if (url.Length > 0)
            {
                Logger.LogError($"ServiceClientHost: the {Environment} address \"{url}\" is not an http(s) address.", LogGroups.System);
            }

            client.BaseUri = null;
        }
    }

    /// <summary>The configured address of an environment; null for Disabled and unknown values.</summary>
    public string? UrlFor(ServerEnvironment environment) => environment switch
    {
        ServerEnvironment.Production => ProductionUrl,
        ServerEnvironment.Staging => StagingUrl,
        ServerEnvironment.Development => DevelopmentUrl,
        _ => null,
    };
}
