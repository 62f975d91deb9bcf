using System.Numerics;
using Kolvane.Engine.Hosting;
using Kolvane.Engine.Rendering;

namespace Kolvane.Engine.UI;

/// <summary>
/// Keyboard focus across the controls of one scope (the top screen or popup): Tab and Shift+Tab walk its
/// interactive controls in reading order (top to bottom, left to right within a line), the arrow keys move to the
/// nearest neighbour in that direction (or to a control's explicit neighbour; a focused slider steps its value), and
/// Enter or Space activates the focused control as a tap would. When the scope changes (a popup opens or closes) the
/// focus in the scope left behind is remembered and the focus of the new scope is restored, or put on its first
/// control; focus never stays on a control outside the scope. A focused row inside a scroll view is scrolled into
/// view. Focus is shown (<see cref="Visible"/>) only while the keyboard is in use: a pointer press hides it again,
/// so pointer play looks and behaves as without it.
/// </summary>
public sealed class KeyboardFocus
{
    private readonly EventSystem events;
    private readonly Dictionary<SceneObject, SceneObject> remembered = new();
    private readonly List<Selectable> found = new();
    private SceneObject? scope;
    private bool hasScope;
    private SceneObject? last;
    // The scope opened with the keyboard in use but had nothing to focus yet (still opening): try again each frame.
    private bool entering;

    internal KeyboardFocus(EventSystem events) => this.events = events;

    /// <summary>The object whose controls take focus; null for the whole scene. Asked once a frame.</summary>
    public Func<SceneObject?>? ScopeProvider { get; set; }

    /// <summary>True while the keyboard is in use: the focused control shows its focus ring.</summary>
    public bool Visible { get; private set; }

    /// <summary>The scope of the current frame (null: the whole scene).</summary>
    public SceneObject? Scope => scope is { IsAlive: true } ? scope : null;

    /// <summary>The focused control: the event system's selected object when it is a control, else null.</summary>
    public Selectable? Current => events.Selected?.GetComponent<Selectable>();

    /// <summary>Raised after focus moved to another control by keyboard or scope change.</summary>
    public event Action<Selectable?>? Moved;

    /// <summary>The scope's controls that Tab reaches, in reading order.</summary>
    public IReadOnlyList<Selectable> TabStops()
    {
        Collect(found);
        return found.ToArray();
    }

    /// <summary>Whether <paramref name="s"/> can take focus now: alive, shown, interactable, a tab stop, with an area.</summary>
    public static bool CanFocus(Selectable? s)
    {
        if (s is null || !s.IsAlive || !s.IsActiveAndEnabled || !s.TabStop || !s.IsInteractable())
        {
            return false;
        }

        var size = s.RectTransform.Size;
        if (size.X <= 0.5f || size.Y <= 0.5f)
        {
            return false;
        }

        return VisibleThroughGroups(s.RectTransform);
    }

    private static bool VisibleThroughGroups(RectTransform rect)
    {
        for (var o = rect.SceneObject; o is not null; o = o.Parent)
        {
            var g = o.GetComponent<CanvasGroup>();
            if (g is null || !g.Enabled)
            {
                continue;
            }

            if (g.Alpha <= 0.01f)
            {
                return false;
            }

            if (g.IgnoreParentGroups)
            {
                break;
            }
        }
        return true;
    }

    /// <summary>Moves focus to <paramref name="target"/> with the keyboard in use (the ring shows).</summary>
    public void FocusOn(Selectable? target)
    {
        Visible = true;
        Select(target);
    }

    /// <summary>The pointer was pressed: focus is no longer shown.</summary>
    internal void PointerUsed() => Visible = false;

    /// <summary>Once a frame before keys: follows scope changes and drops focus that went away.</summary>
    internal void Update()
    {
        var now = ScopeProvider?.Invoke();
        if (!hasScope || now != scope)
        {
            var old = scope;
            var selected = events.Selected;
            if (old is { IsAlive: true } && selected is not null && selected.IsDescendantOf(old))
            {
                remembered[old] = selected;
            }

            scope = now;
            hasScope = true;
            last = null;
            Prune();
            if (selected is not null && !InScope(selected))
            {
                events.SetSelected(null);
            }

            entering = Visible && events.Selected is null;
            enterTries = 0;
            framesInScope = 0;
            if (entering)
            {
                Enter();
            }

            return;
        }
        framesInScope++;
        if (entering)
        {
            if (!Visible || events.Selected is not null)
            {
                entering = false;
            }
            else
            {
                Enter();
            }
        }
        var current = events.Selected;
        if (current is not null)
        {
            last = current;
        }

        if (current is not null && !InScope(current))
        {
            events.SetSelected(null);
        }
        else if (current is not null && current.GetComponent<Selectable>() is { } s && !CanFocus(s) && s is not InputField)
        {
            // The focused control went away or was switched off: the next one in reading order takes over, or,
            // when there is none yet (the scope is still opening or changing), the scope's first one as it comes.
            var settled = framesInScope > SettleFrames;
            last = settled ? current : null;
            var next = Visible && settled ? Neighbour(s, 1, wrap: true) : null;
            if (next is not null)
            {
                Select(next);
            }
            else
            {
                events.SetSelected(null);
                entering = Visible;
                enterTries = 0;
            }
        }
    }

    private void Enter()
    {
        if (events.Blocked)
        {
            return;
        }

        var root = Scope;
        if (root is not null && remembered.TryGetValue(root, out var back) && back.IsAlive && back.GetComponent<Selectable>() is { } b && CanFocus(b) && InScope(back))
        {
            entering = false;
            Select(b);
            return;
        }
        var marker = root?.GetComponent<FocusScope>();
        if (marker is { FocusOnOpen: false })
        {
            entering = false;
            return;
        }
        if (marker?.InitialFocus is { IsAlive: true } initial && InScope(initial.SceneObject))
        {
            // The named first control, as soon as it can take focus.
            if (!CanFocus(initial) && ++enterTries < MaxEnterTries)
            {
                return;
            }

            if (CanFocus(initial))
            {
                entering = false;
                Select(initial);
                return;
            }
        }
        Collect(found);
        // Nothing to focus yet: the scope may still be opening; a few seconds of frames at most.
        if (found.Count == 0 && ++enterTries < MaxEnterTries)
        {
            return;
        }

        entering = false;
        if (found.Count > 0 && found[0] is not InputField)
        {
            Select(found[0]);
        }
    }

    private const int MaxEnterTries = 240;
    private int enterTries;

    // Frames since the scope changed: a screen that has just opened may switch its controls on and off while it
    // settles, and its first control (not the next one) is then what focus goes back to.
    private const int SettleFrames = 60;
    private int framesInScope;

    private void Prune()
    {
        List<SceneObject>? dead = null;
        foreach (var (k, v) in remembered)
        {
            if (!k.IsAlive || !v.IsAlive)
            {
                (dead ??= new()).Add(k);
            }
        }

        if (dead is not null)
        {
            foreach (var k in dead)
            {
                remembered.Remove(k);
            }
        }
    }

    private bool InScope(SceneObject o) => Scope is not { } root || o == root || o.IsDescendantOf(root);

    /// <summary>Handles a key the focused object did not use; true when focus used it.</summary>
    internal bool HandleKey(KeyEvent key)
    {
        if (events.Blocked)
        {
            return false;
        }

        switch (key.Key)
        {
            case Key.Tab:
                Visible = true;
                var from = Current ?? last?.GetComponent<Selectable>();
                Select(from is null || !from.IsAlive ? First(key.Shift) : Neighbour(from, key.Shift ? -1 : 1, wrap: true));
                return true;
            case Key.Enter or Key.Space:
                {
                    var target = events.Selected;
                    if (target is null || Current is not { } control || !CanFocus(control) || key.Control)
                    {
                        return false;
                    }

                    Visible = true;
                    if (!ExecuteEvents.Execute<ISubmitHandler>(target, h => h.OnSubmit(events)) && ExecuteEvents.CanHandle<IPointerClickHandler>(target))
                    {
                        events.ExecutePointerClick(target);
                    }

                    return true;
                }
            case Key.Left or Key.Right or Key.Up or Key.Down:
                {
                    if (Current is not { } control || !CanFocus(control))
                    {
                        return false;
                    }

                    if (Scope?.GetComponent<FocusScope>() is { ArrowsMoveFocus: false })
                    {
                        return false;
                    }

                    Visible = true;
                    if (control is Slider slider && slider.Step(key.Key))
                    {
                        return true;
                    }

                    var next = Explicit(control, key.Key) ?? Nearest(control, key.Key);
                    if (next is not null)
                    {
                        Select(next);
                    }

                    return true;
                }
            default:
                return false;
        }
    }

    private static Selectable? Explicit(Selectable s, Key key)
    {
        var e = key switch
        {
            Key.Up => s.SelectOnUp,
            Key.Down => s.SelectOnDown,
            Key.Left => s.SelectOnLeft,
            _ => s.SelectOnRight,
        };
        return CanFocus(e) ? e : null;
    }

    private void Select(Selectable? target)
    {
        var obj = target?.SceneObject;
        if (obj == events.Selected)
        {
            return;
        }

        events.SetSelected(obj);
        if (obj is not null)
        {
            last = obj;
        }

        if (target is not null)
        {
            ScrollIntoView(target.RectTransform);
        }

        Moved?.Invoke(target);
    }

    private Selectable? First(bool backwards)
    {
        Collect(found);
        if (found.Count == 0)
        {
            return null;
        }

        return backwards ? found[^1] : found[0];
    }

    private Selectable? Neighbour(Selectable from, int step, bool wrap)
    {
        Collect(found);
        if (found.Count == 0)
        {
            return null;
        }

        var i = found.IndexOf(from);
        if (i < 0)
        {
            // Not a stop any more: continue from where it stood in reading order.
            var at = Position(from.RectTransform.WorldRect);
            i = 0;
            while (i < found.Count && Compare(Position(found[i].RectTransform.WorldRect), at) < 0)
            {
                i++;
            }

            return step > 0 ? found[i % found.Count] : found[(i - 1 + found.Count) % found.Count];
        }
        var n = i + step;
        if (!wrap && (n < 0 || n >= found.Count))
        {
            return null;
        }

        return found[(n % found.Count + found.Count) % found.Count];
    }

    private static (float Line, float X) Position(RectF r) => (r.Y + r.Height / 2f, r.X);

    private static int Compare((float Line, float X) a, (float Line, float X) b) =>
        a.Line != b.Line ? a.Line.CompareTo(b.Line) : a.X.CompareTo(b.X);

    /// <summary>The nearest control whose centre lies in the arrow's direction, straight lines before slanted ones.</summary>
    private Selectable? Nearest(Selectable from, Key key)
    {
        Collect(found);
        var a = from.RectTransform.WorldRect;
        var dir = key switch
        {
            Key.Up => new Vector2(0, -1),
            Key.Down => new Vector2(0, 1),
            Key.Left => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };
        Selectable? best = null;
        var bestScore = float.MaxValue;
        foreach (var s in found)
        {
            if (s == from)
            {
                continue;
            }

            var b = s.RectTransform.WorldRect;
            var d = b.Center - a.Center;
            var along = Vector2.Dot(d, dir);
            if (along <= 1f)
            {
                continue;
            }
            // Only what lies within 45 degrees of the arrow, or overlaps the control across it, is in its direction.
            var across = dir.X != 0 ? Gap(a.Y, a.Bottom, b.Y, b.Bottom) : Gap(a.X, a.Right, b.X, b.Right);
            var offset = MathF.Abs(dir.X != 0 ? d.Y : d.X);
            if (across > 0 && offset > along)
            {
                continue;
            }
            // The distance along the arrow plus the gap across it (counted heavier).
            var score = along + across * 3f;
            if (score < bestScore)
            {
                bestScore = score;
                best = s;
            }
        }
        return best;
    }

    private static float Gap(float a0, float a1, float b0, float b1) => MathF.Max(0, MathF.Max(a0 - b1, b0 - a1));

    /// <summary>
    /// The scope's focusable controls in reading order: by line (top first; controls whose middles lie within the
    /// line's first control share the line), then left to right, hierarchy order breaking ties. The controls inside a
    /// scroll view count as one block where the view stands, in their own reading order within it, so that
    /// scrolling never reorders them against the controls around the view.
    /// </summary>
    private void Collect(List<Selectable> into)
    {
        into.Clear();
        var root = Scope;
        var all = new List<Selectable>();
        if (root is not null)
        {
            root.GetComponentsInChildren(all);
        }
        else
        {
            foreach (var r in events.Scene.Roots)
            {
                var part = new List<Selectable>();
                r.GetComponentsInChildren(part);
                all.AddRange(part);
            }
        }

        var blocks = new Dictionary<ScrollView, List<Item>>();
        var top = new List<Item>();
        for (var i = 0; i < all.Count; i++)
        {
            var s = all[i];
            if (!CanFocus(s))
            {
                continue;
            }

            var item = new Item(s, null, s.RectTransform.WorldRect, i);
            var view = EnclosingScroll(s, root);
            if (view is null)
            {
                top.Add(item);
                continue;
            }
            if (!blocks.TryGetValue(view, out var members))
            {
                blocks[view] = members = new List<Item>();
                var viewRect = (view.Viewport ?? view.RectTransform).WorldRect;
                top.Add(new Item(null, members, viewRect, i));
            }
            members.Add(item);
        }
        foreach (var item in ReadingOrder(top))
        {
            if (item.Control is not null)
            {
                into.Add(item.Control);
            }
            else
            {
                foreach (var inner in ReadingOrder(item.Members!))
                {
                    into.Add(inner.Control!);
                }
            }
        }
    }

    private readonly record struct Item(Selectable? Control, List<Item>? Members, RectF Rect, int Order);

    private static ScrollView? EnclosingScroll(Selectable s, SceneObject? root)
    {
        for (var o = s.SceneObject.Parent; o is not null && o != root?.Parent; o = o.Parent)
        {
            if (o.GetComponent<ScrollView>() is { IsActiveAndEnabled: true, Content: not null } sv)
            {
                return sv;
            }
        }

        return null;
    }

    private static List<Item> ReadingOrder(List<Item> items)
    {
        var sorted = new List<Item>(items);
        sorted.Sort((x, y) => x.Rect.Y != y.Rect.Y ? x.Rect.Y.CompareTo(y.Rect.Y) : x.Order.CompareTo(y.Order));
        var result = new List<Item>(sorted.Count);
        var line = new List<Item>();
        var k = 0;
        while (k < sorted.Count)
        {
            line.Clear();
            var head = sorted[k].Rect;
            line.Add(sorted[k++]);
            while (k < sorted.Count && sorted[k].Rect.Center.Y <= head.Bottom)
            {
                line.Add(sorted[k++]);
            }

            line.Sort((x, y) => x.Rect.X != y.Rect.X ? x.Rect.X.CompareTo(y.Rect.X) : x.Order.CompareTo(y.Order));
            result.AddRange(line);
        }
        return result;
    }

    /// <summary>Scrolls every scroll view around <paramref name="target"/> so that it is inside the view.</summary>
    private static void ScrollIntoView(RectTransform target)
    {
        for (var o = target.SceneObject.Parent; o is not null; o = o.Parent)
        {
            if (o.GetComponent<ScrollView>() is { IsActiveAndEnabled: true } sv)
            {
                sv.ScrollIntoView(target);
            }
        }
    }
}
