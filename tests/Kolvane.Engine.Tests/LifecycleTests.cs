namespace Kolvane.Engine.Tests;

/// <summary>Writes every hook call into a shared log as "name:Hook".</summary>
public class Probe : Component
{
    public List<string> Log = null!;
    public string Tag = "";
    public Action<Probe>? OnUpdate;
    public Action<Probe>? OnStart;
    public Action<Probe>? OnAwake;

    private void Write(string hook) => Log?.Add($"{Tag}:{hook}");

    protected override void Awake()
    {
        Log ??= new List<string>();
        if (Tag == "")
        {
            Tag = SceneObject.Name;
        }

        Write("Awake");
        OnAwake?.Invoke(this);
    }

    protected override void OnEnable() => Write("OnEnable");
    protected override void OnDisable() => Write("OnDisable");

    protected override void Start()
    {
        Write("Start");
        OnStart?.Invoke(this);
    }

    protected override void Update()
    {
        Write("Update");
        OnUpdate?.Invoke(this);
    }

    protected override void LateUpdate() => Write("LateUpdate");
    protected override void OnApplicationPause(bool paused) => Write(paused ? "Pause" : "Resume");
    protected override void OnDestroy() => Write("OnDestroy");
}

public class LifecycleTests
{
    private static Probe AddProbe(SceneObject o, List<string> log) =>
        o.AddComponent<Probe>(p => { p.Log = log; p.Tag = o.Name; });

    [Fact]
    public void Created_enabled_started_updated_in_order()
    {
        using var f = new SceneFixture(deliverResume: false);
        var log = new List<string>();
        AddProbe(f.Root("a"), log);

        Assert.Equal(new[] { "a:Awake", "a:OnEnable" }, log);
        f.Host.Step();
        Assert.Equal(new[] { "a:Awake", "a:OnEnable", "a:Start", "a:Update", "a:LateUpdate" }, log);
        f.Host.Step();
        Assert.Equal(new[] { "a:Update", "a:LateUpdate" }, log.Skip(5));
    }

    [Fact]
    public void Awake_sees_fields_set_by_the_template_builder_and_its_parents()
    {
        using var f = new SceneFixture();
        var parent = f.Root("parent");
        string? seenTag = null;
        SceneObject? seenParent = null;
        var t = new Template<Probe>("thing", root =>
        {
            var p = root.AddComponent<Probe>();
            p.Tag = "authored";
            p.OnAwake = x => { seenTag = x.Tag; seenParent = x.SceneObject.Parent; };
            new SceneObject("child", root);
            return p;
        });
        var probe = EngineObject.Instantiate(t, parent);
        Assert.Equal("authored", seenTag);
        Assert.Same(parent, seenParent);
        Assert.Equal("thing", probe.Name);
        Assert.NotNull(probe.SceneObject.Find("child"));
    }

    [Fact]
    public void Component_on_inactive_object_is_awake_but_not_enabled_or_started_until_activated()
    {
        using var f = new SceneFixture();
        var log = new List<string>();
        var parent = f.Root("p");
        parent.SetActive(false);
        var child = new SceneObject("c", parent);
        var probe = child.AddComponent<Probe>();
        probe.Log = log;

        Assert.True(probe.IsAlive);
        Assert.False(probe.IsActiveAndEnabled);
        f.Host.Advance(0.1);
        Assert.Empty(log);

        parent.SetActive(true);
        Assert.Equal(new[] { "c:OnEnable" }, log);
        f.Host.Step();
        Assert.Equal(new[] { "c:OnEnable", "c:Start", "c:Update", "c:LateUpdate" }, log);
    }

    [Fact]
    public void Disable_and_enable_call_hooks_once_and_stop_updates_but_start_only_once()
    {
        using var f = new SceneFixture();
        var log = new List<string>();
        var probe = AddProbe(f.Root("a"), log);
        f.Host.Step();
        log.Clear();

        probe.Enabled = false;
        probe.Enabled = false;
        f.Host.Step();
        probe.SceneObject.SetActive(false);
        probe.Enabled = true; // object inactive: nothing yet
        Assert.Equal(new[] { "a:OnDisable" }, log);
        probe.SceneObject.SetActive(true);
        f.Host.Step();
        Assert.Equal(new[] { "a:OnDisable", "a:OnEnable", "a:Update", "a:LateUpdate" }, log);
    }

    [Fact]
    public void Object_created_during_update_starts_before_its_first_update()
    {
        using var f = new SceneFixture();
        var log = new List<string>();
        var spawner = AddProbe(f.Root("spawner"), log);
        var spawned = false;
        spawner.OnUpdate = p =>
        {
            if (spawned)
            {
                return;
            }

            spawned = true;
            AddProbe(new SceneObject("child", p.SceneObject), log);
        };
        f.Host.Step();
        f.Host.Step();
        var child = log.Where(l => l.StartsWith("child:") && !l.EndsWith("Resume")).ToList();
        Assert.Equal(new[] { "child:Awake", "child:OnEnable", "child:Start", "child:Update", "child:LateUpdate" }, child.Take(5));
    }

    [Fact]
    public void Destroy_takes_effect_at_end_of_frame_and_immediate_at_once()
    {
        using var f = new SceneFixture();
        var log = new List<string>();
        var a = AddProbe(f.Root("a"), log);
        var b = AddProbe(f.Root("b"), log);
        f.Host.Step();
        log.Clear();

        bool? aliveAfterDestroyCall = null;
        b.OnUpdate = p =>
        {
            EngineObject.Destroy(a.SceneObject);
            aliveAfterDestroyCall = a.IsAlive;
        };
        f.Host.Step();
        Assert.True(aliveAfterDestroyCall);
        Assert.False(a.IsAlive);
        Assert.False(a.SceneObject.IsAlive);
        Assert.False(SceneObject.Alive(a));
        // a still got its LateUpdate in that frame, then OnDisable and OnDestroy at the end.
        Assert.Equal(new[] { "a:Update", "b:Update", "a:LateUpdate", "b:LateUpdate", "a:OnDisable", "a:OnDestroy" }, log);

        log.Clear();
        b.OnUpdate = null;
        EngineObject.DestroyImmediate(b);
        Assert.Equal(new[] { "b:OnDisable", "b:OnDestroy" }, log);
        Assert.False(b.IsAlive);
        Assert.True(b.SceneObject.IsAlive);
        Assert.Null(b.SceneObject.GetComponent<Probe>());
        f.Host.Step();
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void Destroying_a_parent_destroys_children_and_detaches()
    {
        using var f = new SceneFixture();
        var log = new List<string>();
        var root = f.Root("root");
        var parent = new SceneObject("p", root);
        var child = new SceneObject("c", parent);
        var pp = AddProbe(parent, log);
        var cp = AddProbe(child, log);
        f.Host.Step();
        log.Clear();

        EngineObject.DestroyImmediate(parent);
        Assert.False(parent.IsAlive);
        Assert.False(child.IsAlive);
        Assert.False(cp.IsAlive);
        Assert.False(pp.IsAlive);
        Assert.Equal(0, root.ChildCount);
        Assert.Equal(new[] { "p:OnDisable", "c:OnDisable", "p:OnDestroy", "c:OnDestroy" }, log);
        Assert.Null(root.Find("p"));
        Assert.False(SceneObject.Alive(null));
    }

    [Fact]
    public void Throwing_component_does_not_stop_the_others()
    {
        using var f = new SceneFixture();
        var log = new List<string>();
        var bad = AddProbe(f.Root("bad"), log);
        AddProbe(f.Root("good"), log);
        bad.OnStart = _ => throw new InvalidOperationException("start failed");
        bad.OnUpdate = _ => throw new InvalidOperationException("update failed");
        f.Host.Step();
        f.Host.Step();
        Assert.Equal(2, log.Count(l => l == "good:Update"));
        Assert.Equal(2, log.Count(l => l == "good:LateUpdate"));
        // The failing component itself keeps running its other hooks.
        Assert.Equal(2, log.Count(l => l == "bad:LateUpdate"));
        Assert.Equal(3, f.Errors.Count);
        Assert.Contains("Start of Probe on bad", f.Errors[0].Source);
        Assert.All(f.Errors.Skip(1), e => Assert.Equal("update failed", e.Error.Message));
    }

    [Fact]
    public void Disabling_a_later_component_during_update_skips_it_this_frame()
    {
        using var f = new SceneFixture();
        var log = new List<string>();
        var a = AddProbe(f.Root("a"), log);
        var b = AddProbe(f.Root("b"), log);
        var c = AddProbe(f.Root("c"), log);
        f.Host.Step();
        log.Clear();
        a.OnUpdate = _ =>
        {
            b.Enabled = false;
            EngineObject.DestroyImmediate(c.SceneObject);
        };
        f.Host.Step();
        Assert.Equal(new[] { "a:Update", "b:OnDisable", "c:OnDisable", "c:OnDestroy", "a:LateUpdate" }, log);
    }

    [Fact]
    public void Pause_and_resume_reach_active_components_and_one_resume_follows_the_first_frame()
    {
        using var f = new SceneFixture();
        var log = new List<string>();
        AddProbe(f.Root("a"), log);
        var inactive = f.Root("off");
        AddProbe(inactive, log);
        inactive.SetActive(false);
        f.Host.Step();
        Assert.Equal("a:Resume", log[^1]);
        f.Host.Step();
        Assert.Equal(1, log.Count(l => l.EndsWith(":Resume")));
        f.Host.Pause();
        Assert.True(f.Scene.IsPaused);
        Assert.Equal("a:Pause", log[^1]);
        Assert.DoesNotContain("off:Pause", log);
    }

    [Fact]
    public void Shutdown_destroys_everything()
    {
        var f = new SceneFixture();
        var log = new List<string>();
        var a = AddProbe(f.Root("a"), log);
        f.Host.Step();
        f.Dispose();
        Assert.False(a.IsAlive);
        Assert.Equal(0, f.Scene.RootCount);
        Assert.Contains("a:OnDestroy", log);
        Assert.True(f.Scene.IsShutDown);
    }
}

public class SceneScopeTests
{
    private sealed class TweensInAwake : Component
    {
        public float Value;
        public Kolvane.Engine.Tweening.Tween? Made;

        protected override void Awake() =>
            Made = Kolvane.Engine.Tweening.Tween.To(() => Value, v => Value = v, 1f, 1f);
    }

    [Fact]
    public void Hooks_run_with_their_scene_current_even_outside_a_frame()
    {
        var scene = new Scene();
        var c = scene.CreateObject("o").AddComponent<TweensInAwake>();
        Assert.NotNull(c.Made);
        Assert.Same(scene, c.Made!.Scene);
        Assert.Null(Scene.Current);
    }
}
