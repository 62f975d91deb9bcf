using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Serialization;
using Kolvane.Engine.Platform;
using Ostrand;

namespace Kolvane.Social;

/// <summary>A test identity the game server vouches for, as the account picker lists it.</summary>
public sealed record TestAccount(string Id, string Name, string? PictureUrl);

/// <summary>Lets the player choose one of the offered test identities (the in-app account picker).</summary>
public interface ITestAccountPicker
{
    /// <summary>
    /// Shows the picker. <paramref name="loadAccounts"/> fetches the identities; <paramref name="onPicked"/> runs
    /// exactly once, with the chosen identity or null when the player cancelled or nothing could be loaded.
    /// </summary>
    void Pick(Func<Task<IReadOnlyList<TestAccount>>> loadAccounts, Action<TestAccount?> onPicked);
}

/// <summary>A social-login layer that wants an account picker from the UI (set once the navigator exists).</summary>
public interface ITestAccountPickerHost
{
    ITestAccountPicker? Picker { get; set; }
}

/// <summary>
/// The desktop's social login: it signs in as one of the game server's test identities. Logging in fetches the
/// identities ("GET /social/test/accounts"), lets the player pick one, and asks the server for a token
/// ("POST /social/test/login" with the identity's id). The token, with the identity and its expiry, is kept in one
/// file readable and writable by the user only (0600), written atomically, so the login survives restarts; an
/// expired or unreadable file counts as logged out and is removed. The token itself never reaches a log line.
/// </summary>
public sealed class TestAccountSocialLogin : ISocialLogin, ITestAccountPickerHost
{
    public const string FileName = "social_login.json";
    public const string AccountsPath = "social/test/accounts";
    public const string LoginPath = "social/test/login";

    private static readonly JsonSerializerOptions Json = new() { DefaultIgnoreCondition = JsonIgnoreCondition.Never };

    private readonly Uri serverBase;
    private readonly string tokenFile;
    private readonly HttpClient http;
    private readonly TimeProvider clock;
    private readonly IClipboard? clipboard;
    private StoredLogin? current;
    private bool busy;

    /// <param name="serverBase">The game server's web address (its test login lives there).</param>
    /// <param name="tokenFile">Where the login is kept (in the profile's data folder).</param>
    public TestAccountSocialLogin(Uri serverBase, string tokenFile, HttpClient? http = null, TimeProvider? clock = null, IClipboard? clipboard = null)
    {
        ArgumentNullException.ThrowIfNull(serverBase);
        ArgumentException.ThrowIfNullOrEmpty(tokenFile);
        this.serverBase = serverBase.AbsoluteUri.EndsWith('/') ? serverBase : new Uri(serverBase.AbsoluteUri + "/");
        this.tokenFile = Path.GetFullPath(tokenFile);
        this.http = http ?? new HttpClient { Timeout = TimeSpan.FromSeconds(15) };
        this.clock = clock ?? TimeProvider.System;
        this.clipboard = clipboard;
        current = Load();
    }

    public ITestAccountPicker? Picker { get; set; }

    public bool IsInitialized => true;

    public bool IsLoggedIn => Valid() is not null;

    public string? AccessToken => Valid()?.AccessToken;

    public string? UserId => Valid()?.UserId;

    /// <summary>The identity's display name while logged in.</summary>
    public string? Name => Valid()?.Name;

    public IReadOnlyList<string> GrantedPermissions => Valid()?.Permissions ?? [];

    /// <summary>The file that holds the login.</summary>
    public string TokenFile => tokenFile;

    public void Initialize(Action<bool> onInitialized) => onInitialized?.Invoke(true);

    /// <summary>
    /// Opens the account picker; on a choice asks the server for the identity's token and stores it. The callback
    /// runs once whatever happens (no picker, cancelled, server unreachable: still logged out). A second request
    /// while one is open is answered at once without opening another picker.
    /// </summary>
    public void LogIn(IReadOnlyList<string> readPermissions, Action onComplete)
    {
        if (Picker is not { } picker || busy)
        {
            if (Picker is null)
            {
                Logger.LogWarning("Social login: no account picker to sign in with.", LogGroups.System);
            }

            onComplete?.Invoke();
            return;
        }

        busy = true;
        picker.Pick(LoadAccountsAsync, account =>
        {
            if (account is null)
            {
                busy = false;
                onComplete?.Invoke();
                return;
            }

            _ = LogInAsAsync(account, onComplete);
        });
    }

    private async Task LogInAsAsync(TestAccount account, Action onComplete)
    {
        try
        {
            await LogInAsync(account.Id);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Logger.LogWarning("Social login: signing in as a test identity failed (" + e.GetType().Name + ").", LogGroups.System);
        }
        finally
        {
            busy = false;
        }

        onComplete?.Invoke();
    }

    /// <summary>Asks the server for a token of the identity <paramref name="identityId"/> and stores it.</summary>
    public async Task LogInAsync(string identityId)
    {
        ArgumentException.ThrowIfNullOrEmpty(identityId);
        using var response = await http.PostAsJsonAsync(new Uri(serverBase, LoginPath), new LoginRequest { Id = identityId }, Json);
        if (!response.IsSuccessStatusCode)
        {
            throw new HttpRequestException("The test login answered " + ((int)response.StatusCode).ToString(CultureInfo.InvariantCulture) + ".");
        }

        var body = await response.Content.ReadFromJsonAsync<LoginAnswer>(Json) ?? throw new InvalidDataException("Empty test login answer.");
        if (string.IsNullOrEmpty(body.AccessToken) || string.IsNullOrEmpty(body.UserId))
        {
            throw new InvalidDataException("The test login answer has no token.");
        }

        var expires = DateTimeOffset.TryParse(body.ExpiresAt, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var e)
            ? e
            : clock.GetUtcNow().AddHours(1);
        var login = new StoredLogin
        {
            AccessToken = body.AccessToken,
            UserId = body.UserId,
            Name = body.Name ?? string.Empty,
            PictureUrl = body.PictureUrl,
            ExpiresAt = expires.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture),
            Permissions = body.Permissions ?? [],
        };
        Save(login);
        current = login;
        Logger.Log("Social login: signed in as test identity " + login.UserId + ".", LogGroups.System);
    }

    /// <summary>The identities the server offers, in its order.</summary>
    public async Task<IReadOnlyList<TestAccount>> LoadAccountsAsync()
    {
        var body = await http.GetFromJsonAsync<AccountsAnswer>(new Uri(serverBase, AccountsPath), Json);
        return (body?.Accounts ?? [])
            .Where(a => !string.IsNullOrEmpty(a.Id) && !string.IsNullOrEmpty(a.Name))
            .Select(a => new TestAccount(a.Id!, a.Name!, a.PictureUrl))
            .ToArray();
    }

    /// <summary>Forgets the login and removes its file.</summary>
    public void LogOut()
    {
        current = null;
        Delete();
    }

    /// <summary>The desktop's share: the link (after its caption) goes to the clipboard; the callback says whether it did.</summary>
    public void Share(string link, string? caption, Action<bool>? onComplete)
    {
        if (clipboard is null || string.IsNullOrEmpty(link))
        {
            onComplete?.Invoke(false);
            return;
        }

        clipboard.SetText(string.IsNullOrEmpty(caption) ? link : caption + "\n" + link);
        onComplete?.Invoke(true);
    }

    private StoredLogin? Valid()
    {
        var login = current;
        if (login is null)
        {
            return null;
        }

        if (DateTimeOffset.TryParse(login.ExpiresAt, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var expires) && expires > clock.GetUtcNow())
        {
            return login;
        }

        // Expired (or a date we cannot read): the login is over.
        current = null;
        Delete();
        return null;
    }

    private StoredLogin? Load()
    {
        try
        {
            if (!File.Exists(tokenFile))
            {
                return null;
            }

            if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(tokenFile) & ~AtomicFile.UserOnly) != 0)
            {
                // Someone widened the file's rights: narrow them again before reading.
                File.SetUnixFileMode(tokenFile, AtomicFile.UserOnly);
            }

            var login = JsonSerializer.Deserialize<StoredLogin>(File.ReadAllBytes(tokenFile), Json);
            if (login is null || string.IsNullOrEmpty(login.AccessToken) || string.IsNullOrEmpty(login.UserId))
            {
                Delete();
                return null;
            }

            login.Permissions ??= [];
            return login;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Logger.LogWarning("Social login: the stored login could not be read (" + e.GetType().Name + "); signed out.", LogGroups.System);
            Delete();
            return null;
        }
    }

    private void Save(StoredLogin login) =>
        AtomicFile.WriteAllBytes(tokenFile, JsonSerializer.SerializeToUtf8Bytes(login, Json), AtomicFile.UserOnly);

    private void Delete()
    {
        try
        {
            if (File.Exists(tokenFile))
            {
                File.Delete(tokenFile);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogWarning("Social login: the stored login could not be removed (" + e.GetType().Name + ").", LogGroups.System);
        }
    }

    private sealed class StoredLogin
    {
        [JsonPropertyName("access_token")] public string AccessToken { get; set; } = string.Empty;
        [JsonPropertyName("user_id")] public string UserId { get; set; } = string.Empty;
        [JsonPropertyName("name")] public string Name { get; set; } = string.Empty;
        [JsonPropertyName("picture_url")] public string? PictureUrl { get; set; }
        [JsonPropertyName("expires_at")] public string ExpiresAt { get; set; } = string.Empty;
        [JsonPropertyName("permissions")] public List<string>? Permissions { get; set; } = new();

        /// <summary>Never prints the token.</summary>
        public override string ToString() => "StoredLogin { UserId = " + UserId + " }";
    }

    private sealed class LoginRequest
    {
        [JsonPropertyName("id")] public string Id { get; set; } = string.Empty;
    }

    private sealed class LoginAnswer
    {
        [JsonPropertyName("access_token")] public string? AccessToken { get; set; }
        [JsonPropertyName("user_id")] public string? UserId { get; set; }
        [JsonPropertyName("name")] public string? Name { get; set; }
        [JsonPropertyName("picture_url")] public string? PictureUrl { get; set; }
        [JsonPropertyName("expires_at")] public string? ExpiresAt { get; set; }
        [JsonPropertyName("permissions")] public List<string>? Permissions { get; set; }
    }

    private sealed class AccountsAnswer
    {
        [JsonPropertyName("accounts")] public List<AccountEntry>? Accounts { get; set; }
    }

    private sealed class AccountEntry
    {
        [JsonPropertyName("id")] public string? Id { get; set; }
        [JsonPropertyName("name")] public string? Name { get; set; }
        [JsonPropertyName("picture_url")] public string? PictureUrl { get; set; }
    }
}
