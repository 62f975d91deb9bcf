using System.ComponentModel;
using System.Diagnostics;
using Kolvane.Engine.Platform;

namespace Kolvane.Engine.Tests.Platform;

/// <summary>Whether a link was really opened: the opener's exit code decides, a busy opener counts as done.</summary>
public class ShellOutcomeTests
{
    private sealed class ExitingStarter(int? exit, Exception? failure = null) : IProcessStarter
    {
        public readonly List<ProcessStartInfo> Started = new();

        public void Start(ProcessStartInfo startInfo) => throw new InvalidOperationException("only watched starts here");

        public Task<int?> StartAndWatch(ProcessStartInfo startInfo, TimeSpan patience)
        {
            Started.Add(startInfo);
            if (failure is not null)
            {
                throw failure;
            }

            return Task.FromResult(exit);
        }
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(null, true)]
    [InlineData(3, false)]
    [InlineData(4, false)]
    [InlineData(1, false)]
    public async Task The_openers_exit_code_tells_whether_the_link_opened(int? exit, bool opened)
    {
        var starter = new ExitingStarter(exit);
        var log = new StringWriter();
        var shell = new DesktopShell(starter, new InMemoryClipboard(), log);

        Assert.Equal(opened, await shell.OpenUrlChecked("mailto:?subject=Play"));
        Assert.Equal(["mailto:?subject=Play"], Assert.Single(starter.Started).ArgumentList);
        Assert.Equal(opened, log.ToString().Length == 0);
    }

    [Fact]
    public async Task An_opener_that_cannot_start_and_a_refused_link_are_not_opened()
    {
        var missing = new DesktopShell(new ExitingStarter(0, new Win32Exception(2)), new InMemoryClipboard(), TextWriter.Null);
        Assert.False(await missing.OpenUrlChecked("https://kolvane.example/"));

        var starter = new ExitingStarter(0);
        var shell = new DesktopShell(starter, new InMemoryClipboard(), TextWriter.Null);
        Assert.False(await shell.OpenUrlChecked("file:///etc/passwd"));
        Assert.Empty(starter.Started);
    }

    [Theory]
    [InlineData("exit 0", 0)]
    [InlineData("exit 3", 3)]
    [InlineData("sleep 2", null)]
    public async Task The_system_starter_reports_the_exit_code_or_that_the_process_still_runs(string script, int? expected)
    {
        var info = new ProcessStartInfo("/bin/sh") { UseShellExecute = false };
        info.ArgumentList.Add("-c");
        info.ArgumentList.Add(script);

        Assert.Equal(expected, await SystemProcessStarter.Instance.StartAndWatch(info, TimeSpan.FromSeconds(expected is null ? 0.3 : 10)));
    }
}
