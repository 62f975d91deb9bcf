using System.Numerics;
using Kolvane.Engine.Hosting;

namespace Kolvane.Engine.UI;

/// <summary>
/// Turns the frame's pointer and keys into UI events: ray casts through the canvases, pointer enter/exit/down/up/click,
/// begin drag/drag/end drag/drop (with a threshold), scroll, the selected object (keyboard focus), key events and the
/// back key. One pointer. Input can be blocked (a counter): while blocked, ray casts find nothing, so presses reach no
/// object, but a press that was already going on still gets its release.
/// </summary>
public sealed class EventSystem : Component
{
    private readonly List<RaycastResult> castResults = new();
    private readonly List<SceneObject> chain = new();
    private int blockCount;
    private bool hasPosition;
    private SceneObject? selected;

    public EventSystem()
    {
        Pointer = new PointerEventData(this);
        Focus = new KeyboardFocus(this);
    }

    /// <summary>Keyboard focus traversal (Tab, arrows, Enter/Space) over the controls of the current scope.</summary>
    public KeyboardFocus Focus { get; }

    /// <summary>The UI system that feeds this event system.</summary>
    public UiSystem System => UiSystem.For(Scene);

    /// <summary>The pointer's state; the same object is handed to every pointer event.</summary>
    public PointerEventData Pointer { get; private set; }

    /// <summary>How far (canvas units) the pointer must move while held before a drag starts.</summary>
    public float DragThreshold { get; set; } = 16f;

    /// <summary>Seconds within which a second click on the same object counts as a double click.</summary>
    public float MultiClickTime { get; set; } = 0.3f;

    /// <summary>True while at least one <see cref="BlockInput"/> is not matched by <see cref="UnblockInput"/>.</summary>
    public bool Blocked => blockCount > 0;

    public int BlockCount => blockCount;

    /// <summary>Raised for every key that went down and was not used by the selected object.</summary>
    public event Action<KeyEvent>? KeyDown;

    /// <summary>Raised when Escape (the back key) went down and was not used by the selected object.</summary>
    public event Action? BackPressed;

    /// <summary>Keyboard focus: the selected object (an input field while editing), or null.</summary>
    public SceneObject? Selected => selected is { IsAlive: true } ? selected : null;

    public void BlockInput() => blockCount++;

    public void UnblockInput() => blockCount = Math.Max(0, blockCount - 1);

    /// <summary>Selects an object: the old one gets deselect, the new one select.</summary>
    public void SetSelected(SceneObject? obj)
    {
        if (obj == Selected)
        {
            return;
        }

        var old = Selected;
        selected = obj;
        if (old is not null)
        {
            ExecuteEvents.Execute<IDeselectHandler>(old, h => h.OnDeselect(this));
        }

        if (obj is not null && selected == obj)
        {
            ExecuteEvents.Execute<ISelectHandler>(obj, h => h.OnSelect(this));
        }
    }

    /// <summary>The topmost object at a canvas point (nothing while input is blocked).</summary>
    public RaycastResult Raycast(Vector2 canvasPoint) => Blocked ? default : System.Raycast(canvasPoint);

    /// <summary>Every object at a canvas point, topmost first (nothing while input is blocked).</summary>
    public void RaycastAll(Vector2 canvasPoint, List<RaycastResult> results)
    {
        results.Clear();
        if (!Blocked)
        {
            System.RaycastAll(canvasPoint, results);
        }
    }

    /// <summary>True when the pointer is over a UI object that takes ray casts.</summary>
    public bool IsPointerOverUi => Pointer.PointerCurrentRaycast.IsValid;

    /// <summary>One frame of input.</summary>
    public void Process(InputSnapshot input, in Viewport viewport)
    {
        var p = Pointer;
        var pos = viewport.WindowToCanvas(input.PointerWindow);
        p.Delta = hasPosition ? pos - p.Position : Vector2.Zero;
        hasPosition = true;
        p.Position = pos;
        p.ScreenPosition = input.PointerWindow;
        p.Button = PointerButton.Left;
        p.Shift = input.Shift;
        p.Control = input.Control;
        var cast = Raycast(pos);
        p.PointerCurrentRaycast = cast;
        var current = cast.Object;

        if (input.PointerPressed)
        {
            Focus.PointerUsed();
            Press(current, cast);
        }
        if (input.PointerReleased)
        {
            Release(current);
        }

        HandleEnterExit(current);
        Drag();
        if (input.WheelDelta != 0 && current is not null)
        {
            p.ScrollDelta = new Vector2(0, input.WheelDelta);
            ExecuteEvents.ExecuteHierarchy<IScrollHandler>(current, h => h.OnScroll(p));
            p.ScrollDelta = Vector2.Zero;
        }

        ProcessKeys(input);
    }

    private void ProcessKeys(InputSnapshot input)
    {
        Focus.Update();
        if (input.Strokes.Count > 0)
        {
            ProcessStrokes(input);
            return;
        }
        var target = Selected;
        if (target is not null && input.Text.Count > 0)
        {
            var text = input.Text.ToArray();
            ExecuteEvents.Execute<IKeyHandler>(target, h => h.OnText(text));
        }
        // Keys that moved or used the keyboard focus are taken out of the frame's keys, so screens that read the
        // keys themselves (the board, the back key) do not act on them a second time.
        var keys = input.KeysDown;
        for (var i = 0; i < keys.Count; i++)
        {
            if (!Deliver(new KeyEvent(keys[i], input.Shift, input.Control)))
            {
                continue;
            }

            keys.RemoveAt(i);
            i--;
        }
    }

    /// <summary>Keys and characters in typing order: each run of characters goes to the focus before the next key.</summary>
    private void ProcessStrokes(InputSnapshot input)
    {
        var run = new List<char>();
        void Flush()
        {
            if (run.Count == 0)
            {
                return;
            }

            var text = run.ToArray();
            run.Clear();
            if (Selected is { } target)
            {
                ExecuteEvents.Execute<IKeyHandler>(target, h => h.OnText(text));
            }
        }
        foreach (var stroke in input.Strokes)
        {
            if (stroke.IsChar)
            {
                run.Add(stroke.Char);
                continue;
            }
            Flush();
            // As in the frame's keys: a key the keyboard focus used is not seen again by screens that read keys.
            if (Deliver(new KeyEvent(stroke.Key, stroke.Shift || input.Shift, stroke.Control || input.Control)))
            {
                input.KeysDown.Remove(stroke.Key);
            }
        }
        Flush();
    }

    /// <summary>Delivers a key as if pressed: to the selected object first, then to subscribers (Escape also as back).</summary>
    public void SendKey(KeyEvent key) => Deliver(key);

    /// <summary>Delivers a key; true when keyboard focus used it (the selected object's own use does not count).</summary>
    private bool Deliver(KeyEvent key)
    {
        var used = false;
        var target = Selected;
        if (target is not null)
        {
            ExecuteEvents.Execute<IKeyHandler>(target, h => used |= h.OnKey(key));
        }

        if (used)
        {
            return false;
        }

        if (Focus.HandleKey(key))
        {
            return true;
        }

        KeyDown?.Invoke(key);
        if (key.Key == Key.Escape)
        {
            BackPressed?.Invoke();
        }

        return false;
    }

    private void Press(SceneObject? current, RaycastResult cast)
    {
        var p = Pointer;
        p.EligibleForClick = true;
        p.Delta = Vector2.Zero;
        p.Dragging = false;
        p.UseDragThreshold = true;
        p.PressPosition = p.Position;
        p.PointerPressRaycast = cast;

        // Pressing anything but the selected object (or its children) drops the keyboard focus.
        if (ExecuteEvents.GetEventHandler<ISelectHandler>(current) != Selected)
        {
            SetSelected(null);
        }

        HandleEnterExit(current);

        var pressed = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler>(current, h => h.OnPointerDown(p))
                      ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        var now = System.UnscaledTime;
        if (pressed is not null && pressed == p.PointerPress && now - p.ClickTime < MultiClickTime)
        {
            p.ClickCount++;
        }
        else
        {
            p.ClickCount = 1;
        }

        p.ClickTime = now;
        p.PointerPress = pressed;
        p.RawPointerPress = current;
        p.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(current);
        if (p.PointerDrag is not null)
        {
            ExecuteEvents.Execute<IInitializePotentialDragHandler>(p.PointerDrag, h => h.OnInitializePotentialDrag(p));
        }
    }

    private void Release(SceneObject? current)
    {
        var p = Pointer;
        var press = p.PointerPress;
        ExecuteEvents.Execute<IPointerUpHandler>(press, h => h.OnPointerUp(p));
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        if (press is not null && press == clickHandler && p.EligibleForClick)
        {
            ExecuteEvents.Execute<IPointerClickHandler>(press, h => h.OnPointerClick(p));
        }

        if (p.PointerDrag is not null && p.Dragging)
        {
            ExecuteEvents.ExecuteHierarchy<IDropHandler>(current, h => h.OnDrop(p));
        }

        p.EligibleForClick = false;
        p.PointerPress = null;
        p.RawPointerPress = null;
        if (p.PointerDrag is { } dragged && p.Dragging)
        {
            ExecuteEvents.Execute<IEndDragHandler>(dragged, h => h.OnEndDrag(p));
        }

        p.Dragging = false;
        p.PointerDrag = null;
        if (current != p.PointerEnter)
        {
            HandleEnterExit(null);
            HandleEnterExit(current);
        }
    }

    private void Drag()
    {
        var p = Pointer;
        if (p.PointerDrag is null || !p.IsPointerMoving)
        {
            return;
        }

        if (!p.Dragging && (!p.UseDragThreshold || (p.PressPosition - p.Position).LengthSquared() >= DragThreshold * DragThreshold))
        {
            ExecuteEvents.Execute<IBeginDragHandler>(p.PointerDrag, h => h.OnBeginDrag(p));
            p.Dragging = true;
        }
        if (!p.Dragging)
        {
            return;
        }

        if (p.PointerPress != p.PointerDrag)
        {
            // The drag takes over from the press: the pressed object is released without a click.
            ExecuteEvents.Execute<IPointerUpHandler>(p.PointerPress, h => h.OnPointerUp(p));
            p.EligibleForClick = false;
            p.PointerPress = null;
            p.RawPointerPress = null;
        }
        ExecuteEvents.Execute<IDragHandler>(p.PointerDrag, h => h.OnDrag(p));
    }

    /// <summary>Sends exit to the objects the pointer left and enter to those it reached, up to their common parent.</summary>
    private void HandleEnterExit(SceneObject? target)
    {
        var p = Pointer;
        if (target is null || p.PointerEnter is null)
        {
            for (var i = p.Hovered.Count - 1; i >= 0; i--)
            {
                var h = p.Hovered[i];
                ExecuteEvents.Execute<IPointerExitHandler>(h, x => x.OnPointerExit(p));
            }
            p.Hovered.Clear();
            if (target is null)
            {
                p.PointerEnter = null;
                return;
            }
        }
        if (p.PointerEnter == target)
        {
            return;
        }

        var common = CommonRoot(p.PointerEnter, target);
        for (var t = p.PointerEnter; t is not null && t != common; t = t.Parent)
        {
            ExecuteEvents.Execute<IPointerExitHandler>(t, x => x.OnPointerExit(p));
            p.Hovered.Remove(t);
        }
        p.PointerEnter = target;
        chain.Clear();
        for (var t = target; t is not null && t != common; t = t.Parent)
        {
            chain.Add(t);
        }
        // Outer objects first, so a parent hears "enter" before its child.
        for (var i = chain.Count - 1; i >= 0; i--)
        {
            ExecuteEvents.Execute<IPointerEnterHandler>(chain[i], x => x.OnPointerEnter(p));
            p.Hovered.Add(chain[i]);
        }
    }

    private static SceneObject? CommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a is null || b is null)
        {
            return null;
        }

        for (var x = a; x is not null; x = x.Parent)
        {
            for (var y = b; y is not null; y = y.Parent)
            {
                if (x == y)
                {
                    return x;
                }
            }
        }

        return null;
    }

    protected override void OnEnable() => System.Register(this);

    protected override void OnDisable()
    {
        System.Unregister(this);
        // Pressed and hovered objects hear the end of the pointer.
        var p = Pointer;
        if (p.PointerPress is not null)
        {
            ExecuteEvents.Execute<IPointerUpHandler>(p.PointerPress, h => h.OnPointerUp(p));
        }

        if (p.PointerDrag is not null && p.Dragging)
        {
            ExecuteEvents.Execute<IEndDragHandler>(p.PointerDrag, h => h.OnEndDrag(p));
        }

        HandleEnterExit(null);
        p.PointerPress = p.PointerDrag = p.RawPointerPress = null;
        p.Dragging = false;
        SetSelected(null);
    }

    // ---- Synthetic events for scripts and tests. Each builds a fresh pointer at the target's centre. ----

    private PointerEventData Synthetic(SceneObject target)
    {
        var rt = target.GetComponent<RectTransform>();
        var pos = rt is not null ? rt.LocalToWorld(rt.Rect.Center) : Vector2.Zero;
        return new PointerEventData(this)
        {
            Position = pos,
            PressPosition = pos,
            ScreenPosition = Scene.Viewport.CanvasToWindow(pos),
            PointerPress = target,
            RawPointerPress = target,
            PointerEnter = target,
            EligibleForClick = true,
            ClickCount = 1,
            PointerCurrentRaycast = new RaycastResult(target, rt?.Graphics.Count > 0 ? rt.Graphics[0] : null, rt?.RootCanvas, pos, 0, 0),
        };
    }

    /// <summary>Down, up and click on the nearest handlers from <paramref name="target"/> up, as a tap would.</summary>
    public void ExecutePointerClick(SceneObject target)
    {
        var e = Synthetic(target);
        var pressed = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler>(target, h => h.OnPointerDown(e))
                      ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(target);
        ExecuteEvents.Execute<IPointerUpHandler>(pressed, h => h.OnPointerUp(e));
        var click = ExecuteEvents.GetEventHandler<IPointerClickHandler>(target);
        if (click is not null && click == pressed)
        {
            ExecuteEvents.Execute<IPointerClickHandler>(click, h => h.OnPointerClick(e));
        }
    }

    public bool ExecutePointerEnter(SceneObject target) => ExecuteEvents.Execute<IPointerEnterHandler>(target, h => h.OnPointerEnter(Synthetic(target)));
    public bool ExecutePointerExit(SceneObject target) => ExecuteEvents.Execute<IPointerExitHandler>(target, h => h.OnPointerExit(Synthetic(target)));
    public bool ExecutePointerDown(SceneObject target) => ExecuteEvents.ExecuteHierarchy<IPointerDownHandler>(target, h => h.OnPointerDown(Synthetic(target))) is not null;
    public bool ExecutePointerUp(SceneObject target) => ExecuteEvents.ExecuteHierarchy<IPointerUpHandler>(target, h => h.OnPointerUp(Synthetic(target))) is not null;
    public bool ExecuteScroll(SceneObject target, float wheel)
    {
        var e = Synthetic(target);
        e.ScrollDelta = new Vector2(0, wheel);
        return ExecuteEvents.ExecuteHierarchy<IScrollHandler>(target, h => h.OnScroll(e)) is not null;
    }

    /// <summary>
    /// A whole drag of <paramref name="source"/> (its nearest drag handler) through <paramref name="path"/> (canvas points),
    /// dropped on <paramref name="dropTarget"/> (or on nothing). Returns false when the begin-drag handler refused the drag.
    /// </summary>
    public bool ExecuteDragAndDrop(SceneObject source, SceneObject? dropTarget, params Vector2[] path)
    {
        var dragged = ExecuteEvents.GetEventHandler<IDragHandler>(source);
        if (dragged is null)
        {
            return false;
        }

        var e = Synthetic(source);
        e.PointerDrag = dragged;
        ExecuteEvents.Execute<IInitializePotentialDragHandler>(dragged, h => h.OnInitializePotentialDrag(e));
        ExecuteEvents.Execute<IBeginDragHandler>(dragged, h => h.OnBeginDrag(e));
        e.Dragging = true;
        if (e.PointerDrag is null)
        {
            return false;
        }

        foreach (var point in path)
        {
            e.Delta = point - e.Position;
            e.Position = point;
            e.ScreenPosition = Scene.Viewport.CanvasToWindow(point);
            ExecuteEvents.Execute<IDragHandler>(e.PointerDrag, h => h.OnDrag(e));
        }
        if (dropTarget is not null)
        {
            e.PointerCurrentRaycast = new RaycastResult(dropTarget, null, null, e.Position, 0, 0);
            ExecuteEvents.ExecuteHierarchy<IDropHandler>(dropTarget, h => h.OnDrop(e));
        }
        ExecuteEvents.Execute<IEndDragHandler>(e.PointerDrag, h => h.OnEndDrag(e));
        return true;
    }
}
