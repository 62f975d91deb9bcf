using System.Numerics;
using Kolvane.Engine.Hosting;
using Kolvane.Engine.Rendering;

namespace Kolvane.Engine.Tests;

public class LoopTests
{
    private sealed class Painter : Component, IDrawable, IPostDrawable
    {
        public List<string> Log = null!;
        public bool Post;

        public void Draw(DrawList list)
        {
            Log.Add(Name);
            list.Rect(new RectF(0, 0, 1, 1), Color.White);
        }

        public void DrawAfterChildren(DrawList list)
        {
            if (Post)
            {
                Log.Add("/" + Name);
            }
        }
    }

    private sealed class Layer : Component, IDrawRoot
    {
        public int Order;
        public List<string> Log = null!;
        public bool OverridesDrawing => true;
        public int SortOrder => Order;

        public void DrawRoot(DrawList list, SceneRenderer renderer)
        {
            Log.Add("[" + Name);
            renderer.DrawSubtree(SceneObject, list, this);
            Log.Add(Name + "]");
        }
    }

    [Fact]
    public void Render_walks_active_drawables_in_child_order_and_draws_roots_by_sort_order()
    {
        using var f = new SceneFixture();
        var log = new List<string>();
        var world = f.Root("world");
        world.AddComponent<Painter>(p => { p.Log = log; p.Post = true; });
        new SceneObject("a", world).AddComponent<Painter>(p => p.Log = log);
        var hidden = new SceneObject("hidden", world);
        hidden.AddComponent<Painter>(p => p.Log = log);
        hidden.SetActive(false);
        new SceneObject("b", world).AddComponent<Painter>(p => p.Log = log).Enabled = false;

        var top = f.Root("top");
        top.AddComponent<Layer>(l => { l.Log = log; l.Order = 200; });
        new SceneObject("t1", top).AddComponent<Painter>(p => p.Log = log);
        var bottom = f.Root("bottom");
        bottom.AddComponent<Layer>(l => { l.Log = log; l.Order = 100; });
        new SceneObject("b1", bottom).AddComponent<Painter>(p => p.Log = log);

        f.Host.Step();
        Assert.Equal(new[] { "world", "a", "/world", "[bottom", "b1", "bottom]", "[top", "t1", "top]" }, log);
        Assert.Equal(4, f.Host.DrawList.Count);
        Assert.Equal(4, ((FakeBackend)f.Host.Backend).LastCommandCount);
    }

    [Fact]
    public void Key_events_input_queries_and_the_input_module_see_the_frame_input()
    {
        using var f = new SceneFixture();
        var keys = new List<Key>();
        f.Scene.KeyDown += keys.Add;
        var module = new RecordingModule();
        f.Scene.InputModule = module;
        var backSeen = 0;
        f.Root("o").AddComponent<Probe>().OnUpdate = p =>
        {
            if (p.Scene.Input.BackPressed)
            {
                backSeen++;
            }
        };
        f.Host.PressKey(Key.Escape);
        f.Host.PressKey(Key.A);
        f.Host.Step();
        Assert.Equal(new[] { Key.Escape, Key.A }, keys);
        Assert.Equal(1, backSeen);
        Assert.Equal(new[] { true, false, false }, module.Back);
        f.Host.TypeText("hi");
        Assert.Equal("hi", module.Typed);
    }

    private sealed class RecordingModule : IInputModule
    {
        public readonly List<bool> Back = new();
        public string Typed = "";
        public readonly List<(Vector2 Pointer, bool Pressed, bool Released, bool Held)> Pointer = new();

        public void Process(Scene scene)
        {
            Back.Add(scene.Input.GetKeyDown(Key.Escape));
            Typed += new string(scene.Input.TypedText.ToArray());
            Pointer.Add((scene.Input.PointerPosition, scene.Input.PointerPressed, scene.Input.PointerReleased, scene.Input.PointerHeld));
        }
    }

    [Fact]
    public void Scripted_pointer_input_arrives_in_canvas_points_with_edges_for_one_frame()
    {
        using var f = new SceneFixture();
        var module = new RecordingModule();
        f.Scene.InputModule = module;
        f.Host.Click(new Vector2(540, 960));
        Assert.Equal(3, module.Pointer.Count);
        Assert.All(module.Pointer, p => Assert.True(Vector2.Distance(p.Pointer, new Vector2(540, 960)) < 0.01f));
        Assert.Equal((false, false, false), (module.Pointer[0].Pressed, module.Pointer[0].Released, module.Pointer[0].Held));
        Assert.Equal((true, false, true), (module.Pointer[1].Pressed, module.Pointer[1].Released, module.Pointer[1].Held));
        Assert.Equal((false, true, false), (module.Pointer[2].Pressed, module.Pointer[2].Released, module.Pointer[2].Held));
        // 540×960 window shows the 1080×1920 canvas at half scale.
        Assert.Equal(new Vector2(270, 480), f.Scene.Input.Snapshot.PointerWindow);

        module.Pointer.Clear();
        f.Host.Drag(new Vector2(100, 100), new Vector2(300, 100), steps: 4);
        Assert.Equal(7, module.Pointer.Count);
        Assert.True(module.Pointer[1].Pressed);
        Assert.All(module.Pointer.Skip(2).Take(4), p => Assert.True(p.Held));
        Assert.Equal(300f, module.Pointer[^1].Pointer.X, 2);
        Assert.True(module.Pointer[^1].Released);
    }

    [Fact]
    public void Engine_loop_maps_the_host_interface_onto_the_scene()
    {
        var scene = new Scene { ClearColor = Color.White };
        IHostedLoop loop = new EngineLoop(scene);
        var backend = new FakeBackend();
        loop.Attach(backend);
        Assert.Same(backend, scene.Backend);
        Assert.Same(backend, scene.TextMeasurer);
        Assert.Equal(Color.White, loop.ClearColor);
        var vp = loop.ViewportFor(1080, 1080);
        Assert.Equal(1080f / 1920f, vp.Scale, 4);
        var ran = 0;
        scene.CreateObject("o").AddComponent<Probe>().OnUpdate = _ => ran++;
        loop.Frame(0.016, new InputSnapshot(), vp);
        Assert.Equal(1, ran);
        Assert.False(loop.QuitRequested);
        scene.Quit();
        Assert.True(loop.QuitRequested);
        loop.Shutdown();
        Assert.True(scene.IsShutDown);
        loop.Frame(0.016, new InputSnapshot(), vp);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void Run_until_stops_when_the_condition_holds_or_reports_a_timeout()
    {
        using var f = new SceneFixture();
        Assert.True(f.Host.RunUntil(() => f.Scene.Time.UnscaledTimeSinceStart >= 0.5f, maxSeconds: 1));
        Assert.InRange(f.Scene.Time.UnscaledTimeSinceStart, 0.5f, 0.52f);
        Assert.False(f.Host.RunUntil(() => false, maxSeconds: 0.1));
    }
}
