using System.ComponentModel;
using System.Diagnostics;
using Kolvane.Engine.Platform;

namespace Kolvane.Engine.Tests.Platform;

public class ShellTests
{
    private sealed class RecordingStarter : IProcessStarter
    {
        public readonly List<ProcessStartInfo> Started = new();
        public Exception? Failure;

        public void Start(ProcessStartInfo startInfo)
        {
            Started.Add(startInfo);
            if (Failure is not null)
            {
                throw Failure;
            }
        }
    }

    public static TheoryData<string> Allowed => new()
    {
        "https://kolvane.example/invite?code=abc123",
        "http://localhost:8080/",
        "HTTPS://Example.com/Path",
        "mailto:support@kolvane.example?subject=Hello%20there&body=Line%0Atwo",
        "mailto:?subject=Play%20with%20me",
        "sms:+15551234567?body=Join%20me",
        "sms:?body=Join%20me",
        "https://example.com/a%20b#frag",
    };

    public static TheoryData<string> Refused => new()
    {
        "",
        "file:///etc/passwd",
        "javascript:alert(1)",
        "data:text/html,hi",
        "ftp://example.com/",
        "tel:+123",
        "--help",
        "-a https://example.com",
        "https://example.com/a b",
        "https://example.com/\"x",
        "https://example.com/'x",
        "https://example.com/`id`",
        "https://example.com/\\x",
        "https://example.com/\u0007",
        "https://example.com/\n",
        " https://example.com/",
        "https://exämple.com/",
        "example.com",
        "/relative/path",
        "//example.com/x",
        "https:example.com",
        "https://",
        "https://user:pass@example.com/",
        "mailto:",
        "sms:",
        "1http://example.com",
        "ht~tp://example.com",
        "https://[::1/",
    };

    [Theory]
    [MemberData(nameof(Allowed))]
    public void Allowed_links_go_to_xdg_open_as_one_argument_without_a_shell(string url)
    {
        var starter = new RecordingStarter();
        var shell = new DesktopShell(starter, new InMemoryClipboard(), TextWriter.Null);
        Assert.True(shell.CanOpenUrl(url));
        Assert.True(shell.OpenUrl(url));
        var started = Assert.Single(starter.Started);
        Assert.Equal("xdg-open", started.FileName);
        Assert.Equal([url], started.ArgumentList);
        Assert.Equal("", started.Arguments);
        Assert.False(started.UseShellExecute);
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void Other_links_are_refused_logged_and_never_started(string url)
    {
        var starter = new RecordingStarter();
        var log = new StringWriter();
        var shell = new DesktopShell(starter, new InMemoryClipboard(), log);
        Assert.False(shell.CanOpenUrl(url));
        Assert.False(shell.OpenUrl(url));
        Assert.Empty(starter.Started);
        Assert.Contains("refused", log.ToString());
        if (url.Length > 8)
        {
            Assert.DoesNotContain(url, log.ToString());
        }
    }

    [Fact]
    public void A_null_link_is_refused()
    {
        var shell = new DesktopShell(new RecordingStarter(), new InMemoryClipboard(), TextWriter.Null);
        Assert.False(shell.CanOpenUrl(null!));
        Assert.False(shell.OpenUrl(null!));
    }

    [Fact]
    public void A_missing_opener_is_reported_as_failure()
    {
        var starter = new RecordingStarter { Failure = new Win32Exception(2, "No such file") };
        var log = new StringWriter();
        var shell = new DesktopShell(starter, new InMemoryClipboard(), log);
        Assert.False(shell.OpenUrl("https://example.com/"));
        Assert.Contains("could not start xdg-open", log.ToString());
    }

    [Fact]
    public void The_in_memory_clipboard_keeps_the_last_text()
    {
        var shell = new DesktopShell(new RecordingStarter(), new InMemoryClipboard(), TextWriter.Null);
        Assert.Equal("", shell.Clipboard.GetText());
        shell.Clipboard.SetText("invite: ABC");
        shell.Clipboard.SetText("code 42 ✓");
        Assert.Equal("code 42 ✓", shell.Clipboard.GetText());
    }
}
