/*
 * Checks how TestAccountSocialLogin reads, expires, discards and protects its stored JSON file,
 * and how it answers log-in and share requests. Tests that need a stored login call Write before
 * Open. A ManualClock decides expiry, so no test waits for real time.
 */
using Kolvane.Client.Tests.Support;
using Kolvane.Engine.Platform;
using Kolvane.Social;

namespace Kolvane.Client.Tests.Lobby;

/// <summary>The desktop social login's stored file: what counts as logged in, and what is thrown away.</summary>
public sealed class StoredSocialLoginTests : IDisposable
{
    /// <summary>
    /// The random GUID gives each instance its own folder, so parallel tests cannot touch each
    /// other's login file.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "kolvane-social-" + Guid.NewGuid().ToString("N"));
    private readonly ManualClock clock = new(new DateTimeOffset(2025, 3, 1, 12, 0, 0, TimeSpan.Zero));

    public StoredSocialLoginTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        // A folder that is in use or already gone raises an IOException; swallowing it keeps
        // clean-up from failing a passed test.
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private string File1 => Path.Combine(folder, TestAccountSocialLogin.FileName);

    private TestAccountSocialLogin Open() => new(new Uri("http://127.0.0.1:9/"), File1, clock: clock);

    private void Write(string json) => File.WriteAllText(File1, json);

    /// <summary>
    /// Expires at 13:00 UTC, one hour after the clock's start at 12:00.
    /// </summary>
    private const string Valid = """{"access_token":"kts_abc","user_id":"100003","name":"Chloé Durand","picture_url":null,"expires_at":"2025-03-01T13:00:00.0000000Z","permissions":["public_profile","email"]}""";

    [Fact]
    public void A_stored_login_is_logged_in_until_it_expires_and_is_then_removed()
    {
        Write(Valid);
        var login = Open();
        Assert.True(login.IsLoggedIn);
        Assert.Equal(("kts_abc", "100003", "Chloé Durand"), (login.AccessToken, login.UserId, login.Name));
        Assert.Equal(["public_profile", "email"], login.GrantedPermissions);

        // 12:00 plus 61 minutes is 13:01, just past the expiry. The object already open must
        // notice this without being created again.
        clock.Advance(TimeSpan.FromMinutes(61));
        Assert.False(login.IsLoggedIn);
        Assert.Null(login.AccessToken);
        Assert.False(File.Exists(File1));
    }

    /// <summary>
    /// The second case expires far in the future, so expiry is not what rejects it. The last is
    /// valid JSON that holds no object.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("""{"access_token":"","user_id":"1","expires_at":"2030-01-01T00:00:00Z"}""")]
    [InlineData("""{"access_token":"kts_x","user_id":"1","expires_at":"whenever"}""")]
    [InlineData("null")]
    public void An_unreadable_or_incomplete_file_counts_as_logged_out_and_is_removed(string content)
    {
        Write(content);
        var login = Open();
        Assert.False(login.IsLoggedIn);
        Assert.False(File.Exists(File1));
    }

    [Fact]
    public void A_file_whose_rights_were_widened_is_narrowed_to_the_user_again_and_log_out_removes_it()
    {
        Write(Valid);
        // Unix file modes are unsupported on Windows, where only reading and logging out are
        // checked.
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(File1, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        }

        var login = Open();
        Assert.True(login.IsLoggedIn);
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(AtomicFile.UserOnly, File.GetUnixFileMode(File1));
        }

        login.LogOut();
        Assert.False(login.IsLoggedIn);
        Assert.False(File.Exists(File1));
    }

    [Fact]
    public void Without_a_picker_a_login_request_ends_at_once_logged_out()
    {
        var login = Open();
        var completed = 0;
        // The callback must have run, exactly once, by the time LogIn returns; nothing is awaited
        // before the count is checked.
        login.LogIn(FacebookConnection.ReadPermissions, () => completed++);
        Assert.Equal(1, completed);
        Assert.False(login.IsLoggedIn);
    }

    [Fact]
    public void A_share_puts_the_caption_and_link_on_the_clipboard()
    {
        var clipboard = new InMemoryClipboard();
        var login = new TestAccountSocialLogin(new Uri("http://127.0.0.1:9/"), File1, clock: clock, clipboard: clipboard);
        bool? shared = null;
        login.Share("http://127.0.0.1:8080/invite?opponent_id=4", "Join me", ok => shared = ok);
        Assert.True(shared);
        Assert.Equal("Join me\nhttp://127.0.0.1:8080/invite?opponent_id=4", clipboard.GetText());
    }
}
