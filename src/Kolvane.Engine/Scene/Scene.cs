using Kolvane.Engine.Hosting;
using Kolvane.Engine.Rendering;
using Kolvane.Engine.Scheduling;
using Kolvane.Engine.Timing;
using Kolvane.Engine.Tweening;

namespace Kolvane.Engine;

/// <summary>
/// One world of objects with its own clock, main-thread queue, synchronization context, routines, tweens and input.
/// Several scenes can live in one process; nothing here is static except <see cref="Current"/>, which is per thread.
/// </summary>
/// <remarks>
/// A frame (<see cref="RunFrame"/>, called by the host through <see cref="EngineLoop"/>) runs, in order:
/// time advance → main-thread queue, then posted continuations → input (<see cref="Input"/>, <see cref="KeyDown"/>,
/// <see cref="InputModule"/>) → Start of components that became active → Update → routines and delays, then posted
/// continuations → tweens → animators and clip players → LateUpdate → end-of-frame destruction.
/// Every callback runs inside its own error guard: an exception is reported to <see cref="UnhandledException"/>
/// and the frame goes on with the next callback.
/// </remarks>
public sealed class Scene
{
    [ThreadStatic] private static Scene? current;

    internal readonly List<SceneObject> roots = new();
    private readonly HookList updates = new(HookList.Kind.Update);
    private readonly HookList lateUpdates = new(HookList.Kind.LateUpdate);
    private readonly HookList tickers = new(HookList.Kind.Tick);
    private List<Component> startQueue = new();
    private List<Component> startRunning = new();
    private List<EngineObject> destroyQueue = new();
    private List<EngineObject> destroyRunning = new();
    private readonly List<List<Component>> buildStack = new();
    private readonly List<Component> pauseTargets = new();
    private int mainThreadId = -1;
    private bool inFrame;

    /// <summary>Creates an empty scene.</summary>
    public Scene(string name = "Scene")
    {
        Name = name;
        Time = new SceneTime();
        MainThread = new MainThreadQueue((e, source) => ReportException(e, source));
        SynchronizationContext = new SceneSynchronizationContext(this);
        Routines = new RoutineScheduler(this);
        Input = new SceneInput();
        Renderer = new SceneRenderer(this);
        Tweens = new TweenManager(this);
    }

    /// <summary>The scene's name (for messages).</summary>
    public string Name { get; }

    /// <summary>
    /// The scene whose frame (or other scene code: template build, routine start, <see cref="Enter"/> scope) is
    /// running on the calling thread; null outside. Static shortcuts such as <see cref="Timing.Time"/> use it.
    /// </summary>
    public static Scene? Current => current;

    /// <summary>The scene's clock.</summary>
    public SceneTime Time { get; }

    /// <summary>Queue that other threads use to hand work to the main thread; drained at the start of each frame.</summary>
    public MainThreadQueue MainThread { get; }

    /// <summary>The context installed while scene code runs, so awaits resume on the main thread.</summary>
    public SceneSynchronizationContext SynchronizationContext { get; }

    /// <summary>Timed routines, waits and engine-clock delays.</summary>
    public RoutineScheduler Routines { get; }

    /// <summary>The scene's tweens.</summary>
    public TweenManager Tweens { get; }

    /// <summary>This frame's input.</summary>
    public SceneInput Input { get; }

    /// <summary>The UI event system, called after input is read each frame; null for none.</summary>
    public IInputModule? InputModule { get; set; }

    /// <summary>Raised for every key that went down this frame (after <see cref="Input"/> is updated, before the input module).</summary>
    public event Action<Key>? KeyDown;

    /// <summary>The render backend the host attached (draws and measures); null until attached.</summary>
    public IRenderBackend? Backend { get; internal set; }

    /// <summary>The text measurer of the attached backend; null until attached.</summary>
    public ITextMeasurer? TextMeasurer => Backend;

    /// <summary>Walks the scene into a draw list.</summary>
    public SceneRenderer Renderer { get; }

    /// <summary>The canvas mapping of the last frame.</summary>
    public Viewport Viewport { get; private set; } = Viewport.Letterbox(540, 960);

    /// <summary>Canvas (reference) width used for the viewport; 1080 by default.</summary>
    public float CanvasWidth { get; set; } = Viewport.ReferenceWidth;

    /// <summary>Canvas (reference) height used for the viewport; 1920 by default.</summary>
    public float CanvasHeight { get; set; } = Viewport.ReferenceHeight;

    /// <summary>Colour behind everything.</summary>
    public Color ClearColor { get; set; } = Color.Black;

    /// <summary>True while the application is paused (window minimised).</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Raised after the components got OnApplicationPause, with the same flag.</summary>
    public event Action<bool>? ApplicationPause;

    /// <summary>Set by <see cref="Quit"/>; the host closes when it sees it.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>True once <see cref="Shutdown"/> ran.</summary>
    public bool IsShutDown { get; private set; }

    /// <summary>True while a frame of this scene runs.</summary>
    public bool InFrame => inFrame;

    /// <summary>True on the thread that runs the scene's frames (any thread before the first frame).</summary>
    public bool IsMainThread => mainThreadId < 0 || Environment.CurrentManagedThreadId == mainThreadId;

    /// <summary>
    /// Receives exceptions thrown by callbacks (hooks, queued actions, continuations, routines, tween and animation
    /// callbacks) with a short description of the source. When nobody subscribes they are written to stderr.
    /// </summary>
    public event Action<Exception, string>? UnhandledException;

    /// <summary>Asks the host to close.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>Number of root objects.</summary>
    public int RootCount => roots.Count;

    /// <summary>The root objects in order (live list).</summary>
    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>The root at <paramref name="index"/>.</summary>
    public SceneObject GetRoot(int index) => roots[index];

    /// <summary>Creates an object (a root when <paramref name="parent"/> is null).</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null) => new(this, name, parent);

    /// <summary>Finds an object by path from the roots: "Root/Child/Grandchild".</summary>
    public SceneObject? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var parts = path.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0)
        {
            return null;
        }

        foreach (var r in roots)
        {
            if (r.Name != parts[0])
            {
                continue;
            }

            var found = parts.Length == 1 ? r : r.Find(parts[1]);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>The first object (depth first from the roots) with this tag, active or not.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (var r in roots)
        {
            var f = FindWithTag(r, tag);
            if (f is not null)
            {
                return f;
            }
        }
        return null;
    }

    private static SceneObject? FindWithTag(SceneObject o, string tag)
    {
        if (o.Tag == tag)
        {
            return o;
        }

        foreach (var c in o.children)
        {
            var f = FindWithTag(c, tag);
            if (f is not null)
            {
                return f;
            }
        }
        return null;
    }

    /// <summary>The first component of type <typeparamref name="T"/> in the scene, depth first.</summary>
    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var r in roots)
        {
            var c = r.GetComponentInChildren<T>(includeInactive);
            if (c is not null)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>All components of type <typeparamref name="T"/> in the scene, depth first.</summary>
    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var r in roots)
        {
            r.GetComponentsInChildren(list, includeInactive);
        }

        return list;
    }

    /// <summary>Shortcut for <see cref="RoutineScheduler.Delay"/>: completes after <paramref name="milliseconds"/> of unscaled scene time.</summary>
    public Task Delay(int milliseconds, CancellationToken cancellationToken = default) => Routines.Delay(milliseconds, cancellationToken);

    /// <summary>Shortcut for <see cref="RoutineScheduler.Delay"/>.</summary>
    public Task Delay(TimeSpan delay, CancellationToken cancellationToken = default) =>
        Routines.Delay((int)Math.Ceiling(delay.TotalMilliseconds), cancellationToken);

    /// <summary>
    /// Makes this the <see cref="Current"/> scene of the calling thread and installs its synchronization context,
    /// until the returned scope is disposed. Hosts and tests use it to run scene code outside a frame.
    /// </summary>
    public Scope Enter() => new(this);

    /// <summary>The scope returned by <see cref="Enter"/>; dispose it on the same thread.</summary>
    public readonly struct Scope : IDisposable
    {
        private readonly Scene? previousScene;
        private readonly SynchronizationContext? previousContext;
        private readonly bool active;

        internal Scope(Scene scene)
        {
            previousScene = current;
            previousContext = System.Threading.SynchronizationContext.Current;
            current = scene;
            System.Threading.SynchronizationContext.SetSynchronizationContext(scene.SynchronizationContext);
            active = true;
        }

        /// <summary>Restores the previous scene and context.</summary>
        public void Dispose()
        {
            if (!active)
            {
                return;
            }

            current = previousScene;
            System.Threading.SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    /// <summary>Reports an exception thrown by a callback (see <see cref="UnhandledException"/>).</summary>
    public void ReportException(Exception exception, string source)
    {
        var handler = UnhandledException;
        if (handler is null)
        {
            Console.Error.WriteLine($"[{Name}] Unhandled exception in {source}: {exception}");
            return;
        }
        try
        {
            handler(exception, source);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"[{Name}] Exception handler failed: {e}\nwhile reporting {source}: {exception}");
        }
    }

    internal void ReportException(Exception exception, string hook, EngineObject? where) =>
        ReportException(exception, where is null ? hook : $"{hook} of {where}");

    // ---------------------------------------------------------------- life cycle

    internal void OnComponentAdded(Component c)
    {
        if (buildStack.Count > 0)
        {
            buildStack[^1].Add(c);
            return;
        }
        using var scope = Enter();
        Awake(c);
        RefreshEnabledState(c);
    }

    private void Awake(Component c)
    {
        if (c.awoken || !c.alive)
        {
            return;
        }

        c.awoken = true;
        try
        {
            c.CallAwake();
        }
        catch (Exception e)
        {
            ReportException(e, "Awake", c);
        }
    }

    internal void BeginBuild() => buildStack.Add(new List<Component>());

    internal void EndBuild(bool runHooks)
    {
        var batch = buildStack[^1];
        buildStack.RemoveAt(buildStack.Count - 1);
        if (!runHooks)
        {
            return;
        }

        for (var i = 0; i < batch.Count; i++)
        {
            Awake(batch[i]);
        }

        for (var i = 0; i < batch.Count; i++)
        {
            RefreshEnabledState(batch[i]);
        }
    }

    /// <summary>Brings a component's OnEnable/OnDisable state in line with its flags; idempotent.</summary>
    internal void RefreshEnabledState(Component c)
    {
        if (!c.awoken)
        {
            return;
        }

        var want = c.alive && !c.destroying && c.Enabled && c.SceneObject.activeInHierarchy;
        if (want == c.enabledState)
        {
            return;
        }

        using var scope = Enter();
        c.enabledState = want;
        if (want)
        {
            try
            {
                c.CallOnEnable();
            }
            catch (Exception e)
            {
                ReportException(e, "OnEnable", c);
            }
            // OnEnable may have switched it off again.
            if (!c.enabledState)
            {
                return;
            }

            if (c.started)
            {
                JoinHooks(c);
            }
            else if (!c.startQueued)
            {
                c.startQueued = true;
                startQueue.Add(c);
            }
        }
        else
        {
            LeaveHooks(c);
            try
            {
                c.CallOnDisable();
            }
            catch (Exception e)
            {
                ReportException(e, "OnDisable", c);
            }
        }
    }

    private void JoinHooks(Component c)
    {
        var info = c.typeInfo;
        if (info.HasUpdate)
        {
            updates.Add(c);
        }

        if (info.HasLateUpdate)
        {
            lateUpdates.Add(c);
        }

        if (info.HasTick)
        {
            tickers.Add(c);
        }
    }

    private void LeaveHooks(Component c)
    {
        updates.Remove(c);
        lateUpdates.Remove(c);
        tickers.Remove(c);
    }

    private void RunStarts()
    {
        if (startQueue.Count == 0)
        {
            return;
        }

        (startQueue, startRunning) = (startRunning, startQueue);
        for (var i = 0; i < startRunning.Count; i++)
        {
            var c = startRunning[i];
            c.startQueued = false;
            if (!c.alive || c.started || !c.enabledState)
            {
                continue;
            }

            c.started = true;
            try
            {
                c.CallStart();
            }
            catch (Exception e)
            {
                ReportException(e, "Start", c);
            }
            if (c.enabledState && c.alive)
            {
                JoinHooks(c);
            }
        }
        startRunning.Clear();
    }

    internal void QueueDestroy(EngineObject obj)
    {
        obj.destroyQueued = true;
        destroyQueue.Add(obj);
    }

    private void RunDestroys()
    {
        for (var round = 0; round < 64 && destroyQueue.Count > 0; round++)
        {
            (destroyQueue, destroyRunning) = (destroyRunning, destroyQueue);
            for (var i = 0; i < destroyRunning.Count; i++)
            {
                var o = destroyRunning[i];
                if (o.alive)
                {
                    o.DestroyNow();
                }
            }
            destroyRunning.Clear();
        }
    }

    internal void DestroyComponent(Component c)
    {
        if (!c.alive)
        {
            return;
        }

        if (c.destroying)
        {
            return;
        }

        var obj = c.SceneObject;
        // OnDisable, then OnDestroy, then the component is gone.
        c.destroying = true;
        RefreshEnabledState(c);
        DestroyComponentHooks(c);
        c.alive = false;
        obj.RemoveComponent(c);
    }

    /// <summary>Part of destroying an object: OnDestroy for one component whose OnDisable already ran.</summary>
    internal void DestroyComponentCore(Component c)
    {
        if (!c.alive || c.destroying)
        {
            return;
        }

        c.destroying = true;
        RefreshEnabledState(c);
        DestroyComponentHooks(c);
        c.alive = false;
    }

    private void DestroyComponentHooks(Component c)
    {
        LeaveHooks(c);
        if (!c.awoken)
        {
            return;
        }

        using var scope = Enter();
        try
        {
            c.CallOnDestroy();
        }
        catch (Exception e)
        {
            ReportException(e, "OnDestroy", c);
        }
        Routines.OwnerDestroyed(c);
    }

    // ---------------------------------------------------------------- frame

    /// <summary>
    /// Runs one frame with <paramref name="unscaledDelta"/> seconds of real time. Normally called by
    /// <see cref="EngineLoop.Frame"/>; the calling thread becomes the scene's main thread.
    /// </summary>
    public void RunFrame(double unscaledDelta, InputSnapshot input, Viewport viewport)
    {
        if (IsShutDown)
        {
            return;
        }

        if (inFrame)
        {
            throw new InvalidOperationException("A frame is already running.");
        }

        mainThreadId = Environment.CurrentManagedThreadId;
        using var scope = Enter();
        inFrame = true;
        try
        {
            Time.Advance(unscaledDelta);
            MainThread.Drain();
            SynchronizationContext.Drain();
            ReadInput(input, viewport);
            RunStarts();
            updates.Run(this, Time.DeltaTime, Time.UnscaledDeltaTime);
            Routines.Run();
            SynchronizationContext.Drain();
            Tweens.Update(Time.DeltaTime, Time.UnscaledDeltaTime);
            tickers.Run(this, Time.DeltaTime, Time.UnscaledDeltaTime);
            lateUpdates.Run(this, Time.DeltaTime, Time.UnscaledDeltaTime);
            RunDestroys();
        }
        finally
        {
            inFrame = false;
        }
    }

    private void ReadInput(InputSnapshot input, Viewport viewport)
    {
        Viewport = viewport;
        Input.Set(input, viewport);
        var keys = input.KeysDown;
        var handler = KeyDown;
        if (handler is not null)
        {
            for (var i = 0; i < keys.Count; i++)
            {
                try
                {
                    handler(keys[i]);
                }
                catch (Exception e)
                {
                    ReportException(e, "KeyDown handler");
                }
            }
        }
        var module = InputModule;
        if (module is null)
        {
            return;
        }

        try
        {
            module.Process(this);
        }
        catch (Exception e)
        {
            ReportException(e, "input module");
        }
    }

    /// <summary>Fills <paramref name="list"/> with the scene's drawing (see <see cref="SceneRenderer"/>).</summary>
    public void Render(DrawList list)
    {
        using var scope = Enter();
        Renderer.Render(list);
        DrawFilter?.Invoke(list);
    }

    /// <summary>
    /// Reduced motion: tweens and animations jump to their end within a frame (callbacks still run, in order), so
    /// waves, count-ups and screen transitions show their end state at once.
    /// </summary>
    public bool ReducedMotion { get; set; }

    /// <summary>The time one frame advances tweens and animations by under <see cref="ReducedMotion"/>.</summary>
    public const float ReducedMotionStep = 30f;

    /// <summary>Changes the frame's drawing after the scene filled it (a high-contrast look); null for none.</summary>
    public Action<DrawList>? DrawFilter { get; set; }

    /// <summary>Delivers OnApplicationPause to every active, enabled component (hierarchy order), then <see cref="ApplicationPause"/>.</summary>
    public void SetPaused(bool paused)
    {
        if (IsShutDown)
        {
            return;
        }

        using var scope = Enter();
        IsPaused = paused;
        pauseTargets.Clear();
        foreach (var r in roots)
        {
            CollectEnabled(r, pauseTargets);
        }

        foreach (var c in pauseTargets)
        {
            if (!c.enabledState)
            {
                continue;
            }

            try
            {
                c.CallOnApplicationPause(paused);
            }
            catch (Exception e)
            {
                ReportException(e, "OnApplicationPause", c);
            }
        }
        pauseTargets.Clear();
        try
        {
            ApplicationPause?.Invoke(paused);
        }
        catch (Exception e)
        {
            ReportException(e, "ApplicationPause handler");
        }
    }

    private static void CollectEnabled(SceneObject o, List<Component> into)
    {
        if (!o.activeInHierarchy)
        {
            return;
        }

        foreach (var c in o.components)
        {
            if (c.enabledState)
            {
                into.Add(c);
            }
        }

        foreach (var ch in o.children)
        {
            CollectEnabled(ch, into);
        }
    }

    /// <summary>Destroys every object (OnDisable and OnDestroy run), stops routines and tweens, drops queued work.</summary>
    public void Shutdown()
    {
        if (IsShutDown)
        {
            return;
        }

        using var scope = Enter();
        while (roots.Count > 0)
        {
            roots[^1].DestroyNow();
        }

        RunDestroys();
        Tweens.KillAll();
        Routines.Clear();
        MainThread.Clear();
        SynchronizationContext.Clear();
        IsShutDown = true;
    }

    /// <inheritdoc/>
    public override string ToString() => $"Scene({Name})";
}
