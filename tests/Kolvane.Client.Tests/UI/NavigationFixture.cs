using System.Numerics;
using Kolvane.Client.Tests.Support;
using Kolvane.Engine;
using Kolvane.Engine.Animation;
using Kolvane.Engine.Hosting;
using Kolvane.Engine.Rendering;
using Kolvane.Engine.UI;
using Kolvane.UI;
using Kolvane.UI.Theme;
using Kolvane.Views;
using Ostrand;
using Ostrand.UI;

namespace Kolvane.Client.Tests.UI;

/// <summary>What the test screens and the navigator's events write, in order.</summary>
public sealed class Journal
{
    public readonly List<string> Entries = new();

    public void Add(string entry) => Entries.Add(entry);

    public void Clear() => Entries.Clear();
}

/// <summary>A test intent.</summary>
public sealed class NoteIntent
{
    public string Note { get; init; } = string.Empty;
}

/// <summary>Writes its life cycle to the fixture's journal.</summary>
public abstract class JournalScreen<TIntent> : UIScreen<TIntent> where TIntent : class
{
    public Journal? Journal;

    /// <summary>Counts taps on the screen's button (a full-screen button in the middle).</summary>
    public int Taps;

    /// <summary>Thrown from OnClose when set.</summary>
    public Exception? CloseFailure;

    /// <summary>The loader; the default one when null.</summary>
    public Func<Task<bool>>? Loader;

    private string Tag => GetType().Name;

    public override void OnSuspend()
    {
        base.OnSuspend();
        Journal?.Add(Tag + " suspended");
    }

    public override void OnResume()
    {
        base.OnResume();
        Journal?.Add(Tag + " resumed");
    }

    public override void OnClose()
    {
        base.OnClose();
        Journal?.Add(Tag + " closed");
        if (CloseFailure is { } e)
        {
            throw e;
        }
    }

    public override void OnScreenLoading()
    {
        base.OnScreenLoading();
        Journal?.Add(Tag + " loading" + (Intent is NoteIntent n ? " " + n.Note : Intent is null ? " (no intent)" : ""));
    }

    public override Task<bool> LoadScreenAsync() => Loader?.Invoke() ?? base.LoadScreenAsync();

    public override void OnScreenLoaded() => Journal?.Add(Tag + " loaded");

    public override void OnScreenLoadFailed() => Journal?.Add(Tag + " load failed");
}

public sealed class ScreenA : JournalScreen<EmptyIntent>;

public sealed class ScreenB : JournalScreen<EmptyIntent>;

public sealed class ScreenC : JournalScreen<EmptyIntent>;

public sealed class ScreenD : JournalScreen<EmptyIntent>;

public sealed class ScreenE : JournalScreen<EmptyIntent>;

/// <summary>A transparent screen (a popup).</summary>
public sealed class Overlay : JournalScreen<EmptyIntent>;

/// <summary>A screen whose back key does nothing.</summary>
public sealed class Sticky : JournalScreen<EmptyIntent>;

/// <summary>A screen opened with a <see cref="NoteIntent"/>.</summary>
public sealed class NoteScreen : JournalScreen<NoteIntent>;

/// <summary>A screen whose close animation loops forever and never reaches "Off".</summary>
public sealed class StuckScreen : JournalScreen<EmptyIntent>;

/// <summary>A screen type the registry has no template for.</summary>
public sealed class Unregistered : JournalScreen<EmptyIntent>;

/// <summary>
/// A headless scene with a root canvas (input receiver), an event system, a screen registry with the test screens
/// and a navigator; its own log kept in memory. Screens are full-canvas with a button in the middle; animated ones
/// use the game's standard screen animations.
/// </summary>
public sealed class NavigationFixture : IDisposable
{
    public readonly Scene Scene = new("Navigation test");
    public readonly HeadlessHost Host;
    public readonly MemoryLogSink Log = new();
    public readonly Journal Journal = new();
    public readonly EventSystem Events;
    public readonly Canvas Canvas;
    public readonly NavigationScreen Navigation;

    /// <summary>The loader the next created test screen gets (the default loader when null).</summary>
    public Func<Task<bool>>? NextLoader;

    public NavigationFixture(Action<NavigationScreen>? configure = null)
    {
        var log = Logger.Create(Log, frames: () => Scene.Time.FrameCount);
        log.IgnoreSettings = true;
        Logger.UseForScene(Scene, log);
        Host = new HeadlessHost(Scene, new HeadlessBackend());
        using var _ = Scene.Enter();
        Events = UiFactory.CreateEventSystem(Scene);
        Canvas = UiFactory.CreateCanvas(Scene, "UI");
        Canvas.SceneObject.AddComponent<GraphicRaycaster>();
        Canvas.SceneObject.AddComponent<UIScreenFactory>(f => f.ScreenTemplates =
        [
            Screen<ScreenA>(), Screen<ScreenB>(), Screen<ScreenC>(), Screen<ScreenD>(), Screen<ScreenE>(),
            Screen<Overlay>(transparent: true), Screen<Sticky>(backCloses: false), Screen<NoteScreen, NoteIntent>(),
            Stuck(), ScreenTemplates.Popup(),
        ]);
        var nav = new SceneObject("Navigation", Canvas.SceneObject);
        nav.AddComponent<RectTransform>().Stretch();
        Navigation = nav.AddComponent<NavigationScreen>(n => configure?.Invoke(n));
        Navigation.ScreenSuspended += s => Journal.Add("ScreenSuspended " + s.GetType().Name);
        Navigation.ScreenResumed += s => Journal.Add("ScreenResumed " + s.GetType().Name);
        Navigation.ScreenPushed += s => Journal.Add("ScreenPushed " + s.GetType().Name);
        Events.BackPressed += () => Navigation.HandleBackKey();
        Host.Step();
    }

    /// <summary>The errors and warnings logged so far.</summary>
    public IEnumerable<string> Problems => Log.Lines.Where(l => l.Contains("[UI]", StringComparison.Ordinal));

    /// <summary>Runs scene code (pushes, pops) as the scene's own code.</summary>
    public T Run<T>(Func<T> action)
    {
        using var _ = Scene.Enter();
        return action();
    }

    public void Run(Action action)
    {
        using var _ = Scene.Enter();
        action();
    }

    /// <summary>Names of the screens on the stack, bottom first.</summary>
    public string[] StackNames => Navigation.Stack.Select(s => s.GetType().Name).ToArray();

    /// <summary>The centre of the canvas, where every test screen has its button.</summary>
    public Vector2 Centre => new(540, 960);

    public void Dispose() => Host.Dispose();

    private Template<T> Screen<T>(bool transparent = false, bool backCloses = true) where T : JournalScreen<EmptyIntent>, new() =>
        Screen<T, EmptyIntent>(transparent, backCloses);

    private Template<T> Screen<T, TIntent>(bool transparent = false, bool backCloses = true)
        where T : JournalScreen<TIntent>, new() where TIntent : class => new(typeof(T).Name, root =>
    {
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent<CanvasGroup>();
        var screen = root.AddComponent<T>(s =>
        {
            s.Journal = Journal;
            s.Transparent = transparent;
            s.AndroidBackClosesScreen = backCloses;
            s.Loader = NextLoader;
        });
        if (!transparent)
        {
            UiFactory.CreateImage(root, "Background", Color.White).RectTransform.Stretch();
        }

        var button = UiFactory.CreateButton(root, "Button", typeof(T).Name);
        button.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200));
        button.OnClick.AddListener(() => screen.Taps++);
        ScreenAnimations.FullScreen(screen, root.GetComponent<CanvasGroup>()!);
        return screen;
    });

    /// <summary>A screen whose "Close" state loops forever, so the animator never reaches "Off".</summary>
    private Template<StuckScreen> Stuck() => new(nameof(StuckScreen), root =>
    {
        root.AddComponent<RectTransform>().Stretch();
        var screen = root.AddComponent<StuckScreen>(s => s.Journal = Journal);
        UiFactory.CreateImage(root, "Background", Color.White).RectTransform.Stretch();
        var animator = root.AddComponent<Animator>();
        animator.AddState("Shown", null);
        animator.AddState("Open", new AnimationClip("Open", 0.1f));
        animator.AddState("Close", new AnimationClip("Close", 0.5f, loop: true));
        animator.AddState("Off", null);
        animator.AddAnyStateTransition("Open").WhenTrigger("Open");
        animator.AddAnyStateTransition("Close").WhenTrigger("Close");
        animator.AddTransition("Open", "Shown").WithExitTime();
        return screen;
    });
}
