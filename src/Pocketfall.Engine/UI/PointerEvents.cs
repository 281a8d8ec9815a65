namespace Pocketfall.Engine.UI;

/// <summary>
/// Pointer and selection entries that screens wire in code (a slider's pointer-down and pointer-up,
/// a swipe area's drag). An entry without listeners does not take its event, so an empty drag
/// entry does not steal drags from a scroll view above.
/// </summary>
public sealed class PointerEvents : Core.Component, IOptionalEventHandler,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, ISelectHandler, IDeselectHandler
{
    public UIEvent<PointerEventData> PointerEnter { get; } = new();
    public UIEvent<PointerEventData> PointerExit { get; } = new();
    public UIEvent<PointerEventData> PointerDown { get; } = new();
    public UIEvent<PointerEventData> PointerUp { get; } = new();
    public UIEvent<PointerEventData> PointerClick { get; } = new();
    public UIEvent<PointerEventData> BeginDrag { get; } = new();
    public UIEvent<PointerEventData> Drag { get; } = new();
    public UIEvent<PointerEventData> EndDrag { get; } = new();
    public UIEvent<PointerEventData> Scroll { get; } = new();
    public UIEvent Select { get; } = new();
    public UIEvent Deselect { get; } = new();

    public bool Handles(UIEventKind kind) => kind switch
    {
        UIEventKind.PointerEnter => PointerEnter.ListenerCount > 0,
        UIEventKind.PointerExit => PointerExit.ListenerCount > 0,
        // The press target is the one that hears the release, so an up entry takes presses too.
        UIEventKind.PointerDown => PointerDown.ListenerCount > 0 || PointerUp.ListenerCount > 0,
        UIEventKind.PointerUp => PointerUp.ListenerCount > 0,
        UIEventKind.PointerClick => PointerClick.ListenerCount > 0,
        // A drag entry (any of the three) makes this the drag target.
        UIEventKind.BeginDrag or UIEventKind.Drag or UIEventKind.EndDrag =>
            BeginDrag.ListenerCount > 0 || Drag.ListenerCount > 0 || EndDrag.ListenerCount > 0,
        UIEventKind.Scroll => Scroll.ListenerCount > 0,
        UIEventKind.Select => Select.ListenerCount > 0,
        UIEventKind.Deselect => Deselect.ListenerCount > 0,
        _ => false,
    };

    public void OnPointerEnter(PointerEventData e) => PointerEnter.Invoke(e);
    public void OnPointerExit(PointerEventData e) => PointerExit.Invoke(e);
    public void OnPointerDown(PointerEventData e) => PointerDown.Invoke(e);
    public void OnPointerUp(PointerEventData e) => PointerUp.Invoke(e);
    public void OnPointerClick(PointerEventData e) => PointerClick.Invoke(e);
    public void OnBeginDrag(PointerEventData e) => BeginDrag.Invoke(e);
    public void OnDrag(PointerEventData e) => Drag.Invoke(e);
    public void OnEndDrag(PointerEventData e) => EndDrag.Invoke(e);
    public void OnScroll(PointerEventData e) => Scroll.Invoke(e);
    public void OnSelect() => Select.Invoke();
    public void OnDeselect() => Deselect.Invoke();
}
