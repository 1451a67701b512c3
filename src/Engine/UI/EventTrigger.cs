using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Receives every pointer and selection event of its object and hands each to the listeners
/// configured for that kind (in a template, or added by code). Subclasses replace the handlers
/// they care about; the rest keep this behaviour.
/// </summary>
public class EventTrigger : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler,
    IScrollHandler, ISelectHandler, IDeselectHandler
{
    public enum EventKind
    {
        PointerEnter, PointerExit, PointerDown, PointerUp, PointerClick, Drag, Drop, Scroll,
        Select, Deselect, InitializePotentialDrag, BeginDrag, EndDrag,
    }

    private readonly Dictionary<EventKind, UIEvent<BaseEventData>> _entries = new();

    /// <summary>The listeners of one kind of event, made on first use.</summary>
    public UIEvent<BaseEventData> Entry(EventKind kind)
    {
        if (!_entries.TryGetValue(kind, out var e)) _entries[kind] = e = new UIEvent<BaseEventData>();
        return e;
    }

    private void Raise(EventKind kind, BaseEventData data)
    {
        if (_entries.TryGetValue(kind, out var e)) e.Invoke(data);
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => Raise(EventKind.PointerEnter, eventData);
    public virtual void OnPointerExit(PointerEventData eventData) => Raise(EventKind.PointerExit, eventData);
    public virtual void OnPointerDown(PointerEventData eventData) => Raise(EventKind.PointerDown, eventData);
    public virtual void OnPointerUp(PointerEventData eventData) => Raise(EventKind.PointerUp, eventData);
    public virtual void OnPointerClick(PointerEventData eventData) => Raise(EventKind.PointerClick, eventData);
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => Raise(EventKind.InitializePotentialDrag, eventData);
    public virtual void OnBeginDrag(PointerEventData eventData) => Raise(EventKind.BeginDrag, eventData);
    public virtual void OnDrag(PointerEventData eventData) => Raise(EventKind.Drag, eventData);
    public virtual void OnEndDrag(PointerEventData eventData) => Raise(EventKind.EndDrag, eventData);
    public virtual void OnDrop(PointerEventData eventData) => Raise(EventKind.Drop, eventData);
    public virtual void OnScroll(PointerEventData eventData) => Raise(EventKind.Scroll, eventData);
    public virtual void OnSelect(BaseEventData eventData) => Raise(EventKind.Select, eventData);
    public virtual void OnDeselect(BaseEventData eventData) => Raise(EventKind.Deselect, eventData);
}
