/*
 * Run flattens the tree into a list with parents ahead of their children, then sweeps it backwards
 * and forwards for each axis. Going backwards, a group finds its children's sizes already stored
 * in LayoutMin, LayoutPreferred and LayoutFlexible. Going forwards, it divides a rectangle its own
 * parent has already settled. Since x is finished before y starts, a height can depend on the
 * final width.
 */
namespace Kolvane.Engine.UI;

/// <summary>The layout pass: sizes bottom-up, rectangles top-down, widths before heights.</summary>
internal sealed class LayoutPass
{
    /// <summary>
    /// Reused between runs, so a nested Run on the same instance would clear the list being walked.
    /// </summary>
    private readonly List<RectTransform> order = new(256);

    public void Run(RectTransform root, UiSystem? system)
    {
        order.Clear();
        Collect(root);
        root.Validate();
        for (var axis = 0; axis < 2; axis++)
        {
            // Sizes are read unchecked during the pass: validate everything once, parents before children.
            for (var i = 0; i < order.Count; i++)
            {
                order[i].ValidateUnder();
            }

            for (var i = order.Count - 1; i >= 0; i--)
            {
                Calculate(order[i], axis, system);
            }

            for (var i = 0; i < order.Count; i++)
            {
                var rt = order[i];
                // The parent was placed already in this sweep; bring this rectangle up to date with it.
                rt.ValidateUnder();
                // The fitter goes before the group because it can change this rectangle, and the
                // group must divide the updated one.
                if (rt.Fitter is { } f && f.IsActiveAndEnabled)
                {
                    f.SetLayout(axis);
                    rt.ValidateUnder();
                }
                if (rt.LayoutGroup is { } g && ((Component)g).IsActiveAndEnabled)
                {
                    g.SetLayout(axis);
                }
            }
        }
        // Drops the references so that the list does not keep removed objects alive until the next
        // run.
        order.Clear();
    }

    private void Collect(RectTransform rt)
    {
        order.Add(rt);
        var kids = rt.SceneObject.Children;
        for (var i = 0; i < kids.Count; i++)
        {
            var k = kids[i];
            // An inactive child cuts off its whole subtree, as does one without a RectTransform
            // below.
            if (!k.Active)
            {
                continue;
            }

            var c = k.GetComponent<RectTransform>();
            if (c is not null)
            {
                Collect(c);
            }
        }
    }

    private static void Calculate(RectTransform rt, int axis, UiSystem? system)
    {
        var elements = rt.LayoutElements;
        for (var i = 0; i < elements.Count; i++)
        {
            elements[i].CalculateLayoutInput(axis, system);
        }

        var min = Property(elements, axis, 0, 0);
        // Preferred never falls below minimum: 50 and 30 are stored as 50 and 50.
        var pref = MathF.Max(min, Property(elements, axis, 1, 0));
        var flex = Property(elements, axis, 2, 0);
        if (axis == 0) { rt.LayoutMin.X = min; rt.LayoutPreferred.X = pref; rt.LayoutFlexible.X = flex; }
        else { rt.LayoutMin.Y = min; rt.LayoutPreferred.Y = pref; rt.LayoutFlexible.Y = flex; }
    }

    /// <summary>The winning value of one property: highest priority with an opinion, largest within it.</summary>
    private static float Property(List<ILayoutElement> elements, int axis, int which, float fallback)
    {
        var best = fallback;
        var bestPriority = int.MinValue;
        for (var i = 0; i < elements.Count; i++)
        {
            var e = elements[i];
            var v = (axis, which) switch
            {
                (0, 0) => e.MinWidth,
                (0, 1) => e.PreferredWidth,
                (0, _) => e.FlexibleWidth,
                (_, 0) => e.MinHeight,
                (_, 1) => e.PreferredHeight,
                _ => e.FlexibleHeight,
            };
            // A negative value means no opinion, whereas zero is a real answer and can win.
            if (v < 0)
            {
                continue;
            }

            var p = e.LayoutPriority;
            // If a group with priority 0 says 120 and a LayoutElement with priority 1 says 80, the
            // result is 80; were the latter -1, 120 would stand.
            if (p > bestPriority) { bestPriority = p; best = v; }
            else if (p == bestPriority && v > best)
            {
                best = v;
            }
        }
        return best;
    }
}
