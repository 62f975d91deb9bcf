namespace Kolvane.Engine.UI;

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
