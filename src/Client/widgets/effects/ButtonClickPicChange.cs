using Client.Core;
using Engine.Scene;
using Engine.UI;

namespace Client.Widgets;

/// <summary>
/// Shows the pressed-state picture (the image control on its own object) while held. Drags go on
/// to the scroll view three levels up, so a drag that starts on a list cell scrolls the list and
/// keeps the picture until the drag ends.
/// </summary>
[TemplateComponent]
public sealed class ButtonClickPicChange : Behaviour, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public bool isPress;

    private Image? Picture => GetComponent<Image>();

    private ScrollRect? Scroll => Transform.Parent?.Parent?.Parent?.GameObject.GetComponent<ScrollRect>();

    public void OnPointerDown(PointerEventData eventData) => OnDown();

    public void OnPointerUp(PointerEventData eventData) => OnUp();

    public void OnBeginDrag(PointerEventData eventData) => Scroll?.OnBeginDrag(eventData);

    public void OnDrag(PointerEventData eventData)
    {
        OnDown();
        Scroll?.OnDrag(eventData);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        OnUp();
        Scroll?.OnEndDrag(eventData);
    }

    public void OnDown()
    {
        if (isPress) return;
        if (Picture is { } p) p.Enabled = true;
        isPress = true;
    }

    public void OnUp()
    {
        if (!isPress) return;
        if (Picture is { } p) p.Enabled = false;
        isPress = false;
    }
}
