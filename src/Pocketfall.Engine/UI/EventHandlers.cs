namespace Pocketfall.Engine.UI;

// Components that want pointer and selection events implement these. The event system sends an
// event to the nearest object, from the hit object up through its parents, that has an active,
// enabled component taking it, and then to every such component on that object.

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
/// <summary>Told when a press lands on it as the drag target, before any drag begins.</summary>
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }
public interface ISelectHandler { void OnSelect(); }
public interface IDeselectHandler { void OnDeselect(); }

/// <summary>The kinds of events <see cref="IOptionalEventHandler"/> may decline.</summary>
public enum UIEventKind
{
    PointerEnter, PointerExit, PointerDown, PointerUp, PointerClick,
    InitializePotentialDrag, BeginDrag, Drag, EndDrag, Scroll, Select, Deselect,
}

/// <summary>
/// A component that implements many handler interfaces but takes only some events (pointer-event
/// entries without listeners), so that it does not hide its parents from the others.
/// </summary>
public interface IOptionalEventHandler
{
    bool Handles(UIEventKind kind);
}
