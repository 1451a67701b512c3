using Client.Core;
using System.Numerics;
using Engine.InputSystem;
using Engine.UI;

namespace Client.Widgets;

/// <summary>
/// A scroll view that holds still while two fingers touch it and reports the pinch instead: the
/// change of the distance between the fingers, in screen pixels (spreading gives positive values).
/// Whether a drag is a pinch is decided when it begins, so a finger added mid-drag is no pinch (its
/// own drag is ignored while the first one lasts).
/// </summary>
[TemplateComponent]
public sealed class DoubleTouchScrollRect : ScrollRect
{
    public bool m_MultiTouch;
    public float m_LastTouchDistance = -1;
    public UIEvent<float> onDeltaChanged { get; } = new();

    private int _dragPointer = NoPointer;
    private const int NoPointer = int.MinValue;

    /// <summary>The first pointer to begin a drag owns it: another finger's drag that begins meanwhile is ignored, so it cannot restart the drag or turn it into a pinch.</summary>
    public override void OnBeginDrag(PointerEventData eventData)
    {
        if (_dragPointer != NoPointer && _dragPointer != eventData.PointerId) return;
        _dragPointer = eventData.PointerId;
        base.OnBeginDrag(eventData);
        m_MultiTouch = Input.TouchCount > 1;
    }

    public override void OnDrag(PointerEventData eventData)
    {
        if (eventData.PointerId != _dragPointer) return;
        if (!m_MultiTouch) base.OnDrag(eventData);
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.PointerId != _dragPointer) return;
        _dragPointer = NoPointer;
        base.OnEndDrag(eventData);
    }

    protected override void LateUpdate()
    {
        if (!m_MultiTouch) base.LateUpdate();
        else if (Input.TouchCount == 0)
        {
            m_MultiTouch = false;
            m_LastTouchDistance = -1;
            return;
        }
        if (m_MultiTouch && Input.TouchCount == 2)
        {
            var d = Vector2.Distance(Input.GetTouch(0).Position, Input.GetTouch(1).Position);
            if (m_LastTouchDistance >= 0 && d != m_LastTouchDistance) onDeltaChanged.Invoke(d - m_LastTouchDistance);
            m_LastTouchDistance = d;
        }
        else m_LastTouchDistance = -1;
    }
}
