using System.Numerics;

namespace Kolvane.Engine.UI;

public enum PointerButton { Left, Right, Middle }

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
