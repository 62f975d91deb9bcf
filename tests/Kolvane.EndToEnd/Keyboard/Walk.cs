using Kolvane.Desktop.Showcase;
using Kolvane.Engine;
using Kolvane.Engine.Hosting;
using Kolvane.Engine.Rendering;
using Kolvane.Engine.UI;

namespace Kolvane.EndToEnd.Keyboard;

/// <summary>The showcase's scene in a headless host, its driver stopped, so a test runs the walk's steps itself.</summary>
internal sealed class Walk : IDisposable
{
    public readonly Scene Scene;
    public readonly HeadlessHost Host;
    public readonly List<(string Name, Action Act)> Steps;
    public readonly EventSystem Events;

    public Walk()
    {
        Scene = LobbyShowcase.Build(Path.GetTempPath(), _ => { });
        Host = new HeadlessHost(Scene, new HeadlessBackend());
        var driver = Scene.Roots.Select(r => r.GetComponent<ShowcaseDriver>()).First(d => d is not null)!;
        driver.Enabled = false;
        Steps = driver.Steps;
        Host.Advance(1.5);
        Events = UiSystem.For(Scene).EventSystem!;
    }

    public void Run(int step)
    {
        Host.Run(Steps[step].Act);
        Host.Advance(ShowcaseDriver.SettleSeconds);
    }

    /// <summary>A new walk replayed up to the step named <paramref name="name"/>; <paramref name="first"/> runs before the steps.</summary>
    public static Walk Reach(string name, out int step, Action<Walk>? first = null)
    {
        var walk = new Walk();
        first?.Invoke(walk);
        step = walk.Steps.FindIndex(s => s.Name == name);
        Assert.True(step >= 0, name);
        for (var i = 0; i <= step; i++)
        {
            walk.Run(i);
        }

        return walk;
    }

    /// <summary>The names of the walk's steps, for theories.</summary>
    public static TheoryData<string> StepNames()
    {
        using var walk = new Walk();
        var data = new TheoryData<string>();
        foreach (var (name, _) in walk.Steps)
        {
            data.Add(name);
        }

        return data;
    }

    public void Dispose() => Host.Dispose();
}
