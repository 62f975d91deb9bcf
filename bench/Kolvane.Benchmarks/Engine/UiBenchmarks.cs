using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kolvane.Engine;
using Kolvane.Engine.Hosting;
using Kolvane.Engine.Rendering;
using Kolvane.Engine.UI;

namespace Kolvane.Benchmarks.Engine;

/// <summary>
/// A screen of 2,000 UI objects: a scrolling list of 200 rows, each a rounded row image with a horizontal layout
/// holding an avatar circle, a name, a monospaced score, a filled progress bar and a button with a label.
/// Measures a full layout rebuild plus draw-list building, the draw list alone (steady state, goal: no allocation),
/// and ray casts among the widgets.
/// </summary>
[MemoryDiagnoser]
public class UiBenchmarks
{
    private Scene scene = null!;
    private HeadlessHost host = null!;
    private Canvas canvas = null!;
    private UiSystem ui = null!;
    private readonly DrawList list = new();
    private readonly List<RaycastResult> results = new();
    private Vector2 buttonPoint;

    [Params(200)]
    public int Rows { get; set; }

    public int Objects { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        scene = new Scene("ui-bench");
        UiFactory.CreateEventSystem(scene);
        canvas = UiFactory.CreateCanvas(scene);
        var page = UiFactory.CreateScrollView(canvas.SceneObject, "Page", spacing: 12, padding: new RectOffset(24, 24, 24, 24));
        page.RectTransform.Stretch();
        var content = page.Content!.SceneObject;
        Button? middle = null;
        for (var r = 0; r < Rows; r++)
        {
            var row = UiFactory.CreateImage(content, $"Row {r}", Color.White, 24);
            row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 120;
            var h = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
            h.Padding = new RectOffset(20, 20, 10, 10);
            h.Spacing = 16;
            h.ChildAlignment = TextAnchor.MiddleLeft;
            h.ChildForceExpandWidth = false;
            h.ChildForceExpandHeight = false;
            var avatar = UiFactory.CreateImage(row.SceneObject, "Avatar", UiFactory.Accent);
            avatar.Circle = true;
            Sized(avatar, 88, 88);
            Sized(UiFactory.CreateText(row.SceneObject, "Name", $"Player {r}", 40), 260, 60);
            Sized(UiFactory.CreateText(row.SceneObject, "Score", $"<mspace=0.6em>{r * 1234:n0}</mspace>", 36, UiFactory.Ink, TextAnchor.MiddleRight), 180, 60);
            var track = Sized(UiFactory.CreateImage(row.SceneObject, "Track", UiFactory.Field, 12), 140, 24);
            var fill = UiFactory.CreateImage(track.SceneObject, "Fill", UiFactory.Accent, 12);
            fill.RectTransform.Stretch();
            fill.Type = ImageType.Filled;
            fill.FillMethod = FillMethod.Horizontal;
            fill.FillAmount = r % 10 / 10f;
            var button = Sized(UiFactory.CreateButton(row.SceneObject, "Play", "Play", fontSize: 34), 160, 90);
            if (r == 6)
            {
                middle = button;
            }
            // Ten objects per row: row, avatar, name, score, track, fill, button, label + two plain holders.
            var spacer = UiFactory.CreateRect(row.SceneObject, "Spacer");
            spacer.SceneObject.AddComponent<LayoutElement>().FlexibleWidth = 1;
            UiFactory.CreateRect(spacer.SceneObject, "Badge");
        }
        host = new HeadlessHost(scene, new HeadlessBackend());
        for (var i = 0; i < 5; i++)
        {
            host.Step();
        }

        ui = UiSystem.For(scene);
        buttonPoint = host.CenterOf(middle!.SceneObject);
        Objects = CountObjects(canvas.SceneObject);
        if (!ui.Raycast(buttonPoint).IsValid)
        {
            throw new InvalidOperationException("The ray cast misses the button.");
        }
    }

    private static T Sized<T>(T c, float w, float h) where T : Component
    {
        var le = c.SceneObject.AddComponent<LayoutElement>();
        le.PreferredWidth = w;
        le.PreferredHeight = h;
        return c;
    }

    private static int CountObjects(SceneObject o)
    {
        var n = 1;
        foreach (var c in o.Children)
        {
            n += CountObjects(c);
        }

        return n;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// UI objects under the canvas: {Objects}");
        host.Dispose();
    }

    /// <summary>The whole layout rebuilt (as after a list change), then the frame's draw list built.</summary>
    [Benchmark]
    public int LayoutAndDrawList()
    {
        canvas.MarkLayoutDirty();
        list.Clear();
        scene.Render(list);
        return list.Count;
    }

    /// <summary>The draw list of an unchanged screen (steady state).</summary>
    [Benchmark]
    public int DrawListOnly()
    {
        list.Clear();
        scene.Render(list);
        return list.Count;
    }

    /// <summary>The topmost widget under a point over one button of the list.</summary>
    [Benchmark]
    public SceneObject? Raycast() => ui.Raycast(buttonPoint).Object;

    /// <summary>Every widget under the same point, topmost first.</summary>
    [Benchmark]
    public int RaycastAll()
    {
        ui.RaycastAll(buttonPoint, results);
        return results.Count;
    }
}
