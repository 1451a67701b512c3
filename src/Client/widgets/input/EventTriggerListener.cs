using System.Numerics;
using Client.Core;
using Engine.Scene;
using Engine.UI;

namespace Client.Widgets;

/// <summary>
/// The event trigger with its pointer handlers replaced by one delegate each, called with this
/// object and the event's pointer id. Assigning a field replaces the previous handler. Begin drag,
/// drop, scroll, deselect and the potential-drag event stay with the base trigger's entries.
/// </summary>
[TemplateComponent]
[ScriptVisible]
public sealed class EventTriggerListener : EventTrigger
{
    public delegate void VoidDelegate(GameObject go, int id);

    /// <summary>Despite the parameter's name, the pointer's screen position.</summary>
    public delegate void VectorDelegate(GameObject go, Vector2 delta, int id);

    /// <summary>The screen position and the movement since the last drag step.</summary>
    public delegate void VectorDelegateEx(GameObject go, Vector2 pos, int id, Vector2 delta);

    public VoidDelegate? onClick;
    public VectorDelegate? onDown;
    public VoidDelegate? onEnter;
    public VoidDelegate? onExit;
    public VoidDelegate? onUp;
    /// <summary>Never called: selection is not forwarded.</summary>
    public VoidDelegate? onSelect;
    /// <summary>Never called: selection is not forwarded.</summary>
    public VoidDelegate? onUpdateSelect;
    public VectorDelegateEx? onDrag;
    /// <summary>The end of a drag.</summary>
    public VoidDelegate? onDragOut;

    /// <summary>The object's listener, added when it has none; null (and an error logged) for a null object.</summary>
    public static EventTriggerListener? Get(GameObject? go)
    {
        if (go is null)
        {
            Debuger.LogError("EventTriggerListener_go_is_NULL");
            return null;
        }
        return go.GetOrAddComponent<EventTriggerListener>();
    }

    public override void OnPointerClick(PointerEventData eventData) => onClick?.Invoke(GameObject, eventData.PointerId);
    public override void OnPointerDown(PointerEventData eventData) => onDown?.Invoke(GameObject, eventData.Position, eventData.PointerId);
    public override void OnPointerEnter(PointerEventData eventData) => onEnter?.Invoke(GameObject, eventData.PointerId);
    public override void OnPointerExit(PointerEventData eventData) => onExit?.Invoke(GameObject, eventData.PointerId);
    public override void OnPointerUp(PointerEventData eventData) => onUp?.Invoke(GameObject, eventData.PointerId);
    public override void OnSelect(BaseEventData eventData) { }
    public override void OnDrag(PointerEventData eventData) => onDrag?.Invoke(GameObject, eventData.Position, eventData.PointerId, eventData.Delta);
    public override void OnEndDrag(PointerEventData eventData) => onDragOut?.Invoke(GameObject, eventData.PointerId);
}
