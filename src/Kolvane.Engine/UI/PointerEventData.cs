using System.Numerics;
using Kolvane.Engine.Hosting;

namespace Kolvane.Engine.UI;

public enum PointerButton { Left, Right, Middle }

/// <summary>What a ray cast hit: the graphic, its object and where it sits in drawing order.</summary>
public readonly record struct RaycastResult(SceneObject? Object, Graphic? Graphic, Canvas? Canvas, Vector2 WorldPosition, int SortingOrder, int Depth)
{
    public bool IsValid => Object is not null;
}

/// <summary>The state of the (single) pointer handed to every pointer event.</summary>
public sealed class PointerEventData
{
    public PointerEventData(EventSystem? eventSystem) => EventSystem = eventSystem;

    public EventSystem? EventSystem { get; }

    /// <summary>Pointer position in canvas units (world space, y down).</summary>
    public Vector2 Position { get; set; }

    /// <summary>Pointer position in window pixels.</summary>
    public Vector2 ScreenPosition { get; set; }

    /// <summary>Movement since the previous event, in canvas units.</summary>
    public Vector2 Delta { get; set; }

    /// <summary>Where the button went down, in canvas units.</summary>
    public Vector2 PressPosition { get; set; }

    public Vector2 ScrollDelta { get; set; }

    public PointerButton Button { get; set; }

    /// <summary>Modifier keys held during the event.</summary>
    public bool Shift { get; set; }
    public bool Control { get; set; }

    /// <summary>The object under the pointer when the event was raised.</summary>
    public RaycastResult PointerCurrentRaycast { get; set; }

    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>The object that took the press (its pointer-down or click handler), or null.</summary>
    public SceneObject? PointerPress { get; set; }

    /// <summary>The object hit when the button went down, whether or not it handles the press.</summary>
    public SceneObject? RawPointerPress { get; set; }

    /// <summary>The object being dragged. A begin-drag handler that sets this to null refuses the drag.</summary>
    public SceneObject? PointerDrag { get; set; }

    /// <summary>The object the pointer is over (the one that got the last enter).</summary>
    public SceneObject? PointerEnter { get; set; }

    /// <summary>Objects that got enter and not yet exit, innermost last.</summary>
    public List<SceneObject> Hovered { get; } = new();

    public bool Dragging { get; set; }

    public bool EligibleForClick { get; set; }

    public bool UseDragThreshold { get; set; } = true;

    public int ClickCount { get; set; }

    public double ClickTime { get; set; }

    /// <summary>Set by a handler to stop the event from reaching further handlers on the same object.</summary>
    public bool Used { get; set; }

    public void Use() => Used = true;

    public bool IsPointerMoving => Delta.LengthSquared() > 0;
}

/// <summary>A key that went down, with the modifiers held.</summary>
public readonly record struct KeyEvent(Key Key, bool Shift, bool Control);

public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }
/// <summary>Told when a press lands on an object that could be dragged, before any drag starts (a scroll view stops here).</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData e); }
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData e); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData e); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(EventSystem eventSystem); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(EventSystem eventSystem); }
/// <summary>Receives keys while its object is the selected one (input fields).</summary>
/// <summary>Enter or Space on the object that has keyboard focus.</summary>
public interface ISubmitHandler : IEventSystemHandler { void OnSubmit(EventSystem eventSystem); }

public interface IKeyHandler : IEventSystemHandler
{
    /// <summary>Returns true when the key was used (it then goes no further).</summary>
    bool OnKey(KeyEvent key);
    /// <summary>Characters typed this frame.</summary>
    void OnText(ReadOnlySpan<char> text);
}

/// <summary>Sends events to the handlers on objects, like a component engine does.</summary>
public static class ExecuteEvents
{
    [ThreadStatic] private static List<Component>? scratch;

    /// <summary>Calls <paramref name="call"/> on every active and enabled handler of type <typeparamref name="T"/> on the object.
    /// Returns true when at least one handler was called.</summary>
    public static bool Execute<T>(SceneObject? target, Action<T> call) where T : class, IEventSystemHandler
    {
        if (target is null || !target.IsAlive || !target.ActiveInHierarchy) return false;
        var list = scratch ??= new List<Component>(8);
        var start = list.Count;
        for (var i = 0; i < target.ComponentCount; i++) list.Add(target.GetComponentAt(i));
        var any = false;
        try
        {
            for (var i = start; i < list.Count; i++)
            {
                if (list[i] is T handler && list[i].IsActiveAndEnabled)
                {
                    call(handler);
                    any = true;
                }
            }
        }
        finally
        {
            list.RemoveRange(start, list.Count - start);
        }
        return any;
    }

    /// <summary>The object itself or the nearest parent with an active handler of type <typeparamref name="T"/>.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? start) where T : class, IEventSystemHandler
    {
        for (var o = start; o is not null; o = o.Parent)
            if (CanHandle<T>(o)) return o;
        return null;
    }

    public static bool CanHandle<T>(SceneObject o) where T : class, IEventSystemHandler
    {
        if (!o.IsAlive || !o.ActiveInHierarchy) return false;
        for (var i = 0; i < o.ComponentCount; i++)
        {
            var c = o.GetComponentAt(i);
            if (c is T && c.IsActiveAndEnabled) return true;
        }
        return false;
    }

    /// <summary>Sends the event to the nearest handler from <paramref name="start"/> upwards and returns the object that took it.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? start, Action<T> call) where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(start);
        return target is not null && Execute(target, call) ? target : null;
    }
}
