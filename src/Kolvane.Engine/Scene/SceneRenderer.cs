using Kolvane.Engine.Rendering;
namespace Kolvane.Engine;

/// <summary>
/// Walks the active hierarchy in child order into a <see cref="DrawList"/>. Allocation-free once its buffers have
/// grown to the scene's size.
/// </summary>
public sealed class SceneRenderer
{
    private readonly Scene scene;
    private (IDrawRoot Root, Component Component, int Order, int Seq)[] roots = new (IDrawRoot, Component, int, int)[16];
    private int rootCount;
    private int sequence;

    internal SceneRenderer(Scene scene) => this.scene = scene;

    /// <summary>Fills <paramref name="list"/> with the whole scene.</summary>
    public void Render(DrawList list)
    {
        rootCount = 0;
        sequence = 0;
        var r = scene.roots;
        for (var i = 0; i < r.Count; i++)
        {
            Walk(r[i], list, null);
        }
        // Draw the queued roots, lowest order first; drawing one may queue more.
        while (rootCount > 0)
        {
            var best = 0;
            for (var i = 1; i < rootCount; i++)
            {
                ref var a = ref roots[i];
                ref var b = ref roots[best];
                if (a.Order < b.Order || (a.Order == b.Order && a.Seq < b.Seq))
                {
                    best = i;
                }
            }
            var entry = roots[best];
            roots[best] = roots[--rootCount];
            roots[rootCount] = default;
            if (!entry.Component.alive)
            {
                continue;
            }

            try
            {
                entry.Root.DrawRoot(list, this);
            }
            catch (Exception e)
            {
                scene.ReportException(e, "DrawRoot", entry.Component);
            }
        }
    }

    /// <summary>
    /// Walks <paramref name="obj"/> and its active descendants, drawing their <see cref="IDrawable"/> components.
    /// The draw root component <paramref name="self"/> (the caller) is not treated as a root again.
    /// </summary>
    public void DrawSubtree(SceneObject obj, DrawList list, IDrawRoot? self = null) => Walk(obj, list, self);

    private void Walk(SceneObject obj, DrawList list, IDrawRoot? self)
    {
        if (!obj.activeInHierarchy)
        {
            return;
        }

        var comps = obj.components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is IDrawRoot root && comps[i].enabledState && !ReferenceEquals(root, self) && root.OverridesDrawing)
            {
                if (rootCount == roots.Length)
                {
                    Array.Resize(ref roots, roots.Length * 2);
                }

                roots[rootCount++] = (root, comps[i], root.SortOrder, sequence++);
                return;
            }
        }
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is IDrawable d && c.enabledState)
            {
                try
                {
                    d.Draw(list);
                }
                catch (Exception e)
                {
                    scene.ReportException(e, "Draw", c);
                }
            }
        }
        var children = obj.children;
        for (var i = 0; i < children.Count; i++)
        {
            Walk(children[i], list, null);
        }

        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is IPostDrawable d && c.enabledState)
            {
                try
                {
                    d.DrawAfterChildren(list);
                }
                catch (Exception e)
                {
                    scene.ReportException(e, "DrawAfterChildren", c);
                }
            }
        }
    }
}
