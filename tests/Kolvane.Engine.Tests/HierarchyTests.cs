/*
 * Pins the scene tree: child order, reparenting, lookup by path, activity, component queries and
 * the order of life-cycle calls. No test steps a frame, because the changes tested here take
 * effect within the call that makes them. Tests of the tree alone use a bare Scene; those that
 * watch life-cycle calls use a SceneFixture and Probe components that write to a shared log.
 */
namespace Kolvane.Engine.Tests;

public class HierarchyTests
{
    private sealed class Marker : Component
    {
    }

    /// <summary>
    /// Not a Component itself, so it shows that lookups also accept an interface.
    /// </summary>
    private interface ITagged
    {
    }

    private sealed class TaggedMarker : Component, ITagged
    {
    }

    [Fact]
    public void Children_keep_order_and_sibling_index_moves_them()
    {
        var scene = new Scene();
        var root = scene.CreateObject("root");
        var a = new SceneObject("a", root);
        var b = new SceneObject("b", root);
        var c = new SceneObject("c", root);
        Assert.Equal(new[] { a, b, c }, root.Children);
        a.SetAsLastSibling();
        Assert.Equal(new[] { b, c, a }, root.Children);
        c.SetAsFirstSibling();
        Assert.Equal(new[] { c, b, a }, root.Children);
        // An index past the end is clamped: with three children, 99 becomes 2.
        b.SiblingIndex = 99;
        Assert.Equal(2, b.SiblingIndex);
        Assert.Same(root.GetChild(2), b);
        Assert.Equal(3, root.ChildCount);
    }

    [Fact]
    public void Reparenting_moves_to_the_end_and_refuses_cycles_and_foreign_scenes()
    {
        var scene = new Scene();
        var p1 = scene.CreateObject("p1");
        var p2 = scene.CreateObject("p2");
        var child = new SceneObject("child", p1);
        var grandchild = new SceneObject("g", child);
        // Takes index 0 under p2, so that the child arriving at index 1 proves it was appended.
        new SceneObject("x", p2);
        child.SetParent(p2);
        Assert.Same(p2, child.Parent);
        Assert.Equal(1, child.SiblingIndex);
        Assert.Equal(0, p1.ChildCount);
        Assert.Equal("p2/child/g", grandchild.Path);
        // An object may go neither below its own descendant nor below itself, since either would
        // make a loop. A parent from another scene is refused with a different exception type.
        Assert.Throws<InvalidOperationException>(() => child.SetParent(grandchild));
        Assert.Throws<InvalidOperationException>(() => child.SetParent(child));
        Assert.Throws<ArgumentException>(() => child.SetParent(new Scene().CreateObject("other")));
        // A null parent makes the object a root of its scene. Its subtree moves along, so the
        // grandchild's Root is now the child.
        child.SetParent(null);
        Assert.Contains(child, scene.Roots);
        Assert.Same(child, grandchild.Root);
    }

    [Fact]
    public void Find_walks_names_from_an_object_and_from_the_scene()
    {
        var scene = new Scene();
        var ui = scene.CreateObject("UI");
        var panel = new SceneObject("Panel", ui);
        var ok = new SceneObject("Ok", new SceneObject("Buttons", panel));
        // Inactive on purpose: lookups by path and by tag must find inactive objects as well.
        ok.SetActive(false);
        Assert.Same(ok, ui.Find("Panel/Buttons/Ok"));
        Assert.Same(ok, scene.Find("UI/Panel/Buttons/Ok"));
        Assert.Same(ui, scene.Find("UI"));
        Assert.Same(ui, ui.Find(""));
        Assert.Null(ui.Find("Panel/Nope"));
        Assert.Null(scene.Find("Nope/Panel"));
        ok.Tag = "confirm";
        Assert.Same(ok, scene.FindWithTag("confirm"));
    }

    [Fact]
    public void Active_in_hierarchy_follows_every_ancestor()
    {
        var scene = new Scene();
        var a = scene.CreateObject("a");
        var b = new SceneObject("b", a);
        var c = new SceneObject("c", b);
        a.SetActive(false);
        // Active is the object's own flag and stays true; ActiveInHierarchy also needs every
        // ancestor to be active.
        Assert.False(c.ActiveInHierarchy);
        Assert.True(c.Active);
        a.SetActive(true);
        b.SetActive(false);
        Assert.True(a.ActiveInHierarchy);
        Assert.False(c.ActiveInHierarchy);
        // Moving c out from under the inactive b makes it active in the hierarchy without touching
        // its own flag.
        c.SetParent(a);
        Assert.True(c.ActiveInHierarchy);
    }

    [Fact]
    public void Component_lookups_respect_the_inactive_flag()
    {
        var scene = new Scene();
        var root = scene.CreateObject("root");
        var mid = new SceneObject("mid", root);
        var leaf = new SceneObject("leaf", mid);
        var rootMarker = root.AddComponent<Marker>();
        var leafMarker = leaf.AddComponent<Marker>();
        var tagged = mid.AddComponent<TaggedMarker>();

        // The search upwards begins at the object itself, so the leaf finds its own marker before
        // the root's.
        Assert.Same(leafMarker, leaf.GetComponentInParent<Marker>());
        Assert.Same(tagged, leaf.GetComponentInParent<ITagged>());
        Assert.Same(rootMarker, root.GetComponentInChildren<Marker>());
        Assert.Equal(new[] { rootMarker, leafMarker }, root.GetComponentsInChildren<Marker>());
        Assert.True(mid.TryGetComponent<ITagged>(out _));
        Assert.False(mid.TryGetComponent<Marker>(out _));

        // Switches off mid and, through it, leaf; only root still counts as active in the lookups
        // below.
        mid.SetActive(false);
        Assert.Equal(new[] { rootMarker }, root.GetComponentsInChildren<Marker>());
        Assert.Equal(new[] { rootMarker, leafMarker }, root.GetComponentsInChildren<Marker>(includeInactive: true));
        Assert.Null(leaf.GetComponentInParent<ITagged>());
        Assert.Same(tagged, leaf.GetComponentInParent<ITagged>(includeInactive: true));
        // The inactive flag applies to the starting object too, not just to those below it.
        Assert.Null(mid.GetComponentInChildren<ITagged>());
        Assert.Same(tagged, mid.GetComponentInChildren<ITagged>(includeInactive: true));
        // Inactive objects are skipped but do not stop the search: it passes leaf and mid and
        // reaches the active root.
        Assert.Same(rootMarker, leaf.GetComponentInParent<Marker>());
        Assert.Single(scene.FindComponents<Marker>());
        Assert.Equal(2, scene.FindComponents<Marker>(includeInactive: true).Count);
    }

    [Fact]
    public void Components_are_listed_in_order_and_a_destroyed_one_is_gone()
    {
        var scene = new Scene();
        var o = scene.CreateObject("o");
        var a = o.AddComponent<Marker>();
        var b = o.AddComponent<Marker>();
        Assert.Equal(new[] { a, b }, o.GetComponents<Marker>());
        Assert.Same(a, o.GetComponentAt(0));
        // Takes effect before the call returns, so the next lines see the component gone without a
        // frame.
        EngineObject.DestroyImmediate(a);
        Assert.Same(b, o.GetComponent<Marker>());
        Assert.Equal(1, o.ComponentCount);
        Assert.Throws<InvalidOperationException>(() => new SceneObject("x", DestroyAndReturn(o)));
    }

    /// <summary>
    /// Destroys the object inside an argument expression, so the SceneObject constructor receives a
    /// parent that is already destroyed.
    /// </summary>
    private static SceneObject DestroyAndReturn(SceneObject o)
    {
        EngineObject.DestroyImmediate(o);
        return o;
    }

    [Fact]
    public void Template_builder_failure_leaves_nothing_behind()
    {
        using var f = new SceneFixture();
        var parent = f.Root("p");
        var log = new List<string>();
        var t = new Template<Probe>("broken", root =>
        {
            // The component is added before the throw, so a half-built object exists that
            // Instantiate has to remove.
            root.AddComponent<Probe>().Log = log;
            throw new InvalidOperationException("builder failed");
        });
        Assert.Throws<InvalidOperationException>(() => t.Instantiate(parent));
        Assert.Equal(0, parent.ChildCount);
        Assert.Empty(log); // never awoken, so no OnDestroy either
        // The non-generic interface allows a template to be used when its root type is known only
        // at run time.
        ITemplate it = new Template<Probe>("ok", r => r.AddComponent<Probe>());
        Assert.Equal(typeof(Probe), it.RootType);
        Assert.IsType<Probe>(it.InstantiateRoot(parent));
    }

    [Fact]
    public void Components_of_an_inactive_object_get_awake_at_once_and_enable_in_order_on_activation()
    {
        using var f = new SceneFixture();
        var log = new List<string>();
        var o = f.Root("o");
        // Inactive before the components are added: each still gets Awake when it is added, but
        // OnEnable waits for activation.
        o.SetActive(false);
        o.AddComponent<Probe>(p =>
        {
            p.Log = log;
            p.Tag = "first";
        });
        var second = o.AddComponent<Probe>(p => { p.Log = log; p.Tag = "second"; });
        // Disabled while the object is inactive, so SetActive enables only the first component;
        // the second gets its OnEnable when Enabled is set back to true.
        second.Enabled = false;
        o.SetActive(true);
        second.Enabled = true;
        Assert.Equal(new[] { "first:Awake", "second:Awake", "first:OnEnable", "second:OnEnable" }, log);
    }
}
