/*
 * Start reads the icon's resting scale and derives the enlarged one from it; a press then tweens
 * the icon to the enlarged scale and a release tweens it back. The isPress flag pairs the two, so
 * a repeated press or a release without a press does nothing.
 */
using Client.Core;
using System.Numerics;
using Engine.Scene;
using Engine.UI;

namespace Client.Widgets;

/// <summary>Enlarges the button's child "IconImage" by <see cref="scaleRate"/> over 0.15 s while it is held.</summary>
[TemplateComponent]
public sealed class ButtonClickScaleAnim : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public bool isPress;
    public bool PlayAnim = true;
    public float scaleRate = 1.2f;
    public Vector3 newScale = new(1.2f);
    public Vector3 recScale = Vector3.One;

    private Transform? Icon => Transform.Find("IconImage");

    protected override void Start()
    {
        if (Icon is not { } icon) return;
        recScale = icon.LocalScale;
        // Computed once, so a later change of scaleRate has no effect; an icon resting at 0.5 with
        // rate 1.2 grows to 0.6.
        newScale = recScale * scaleRate;
    }

    public void OnPointerDown(PointerEventData eventData) => OnDown();

    public void OnPointerUp(PointerEventData eventData) => OnUp();

    public void OnDown()
    {
        if (isPress) return;
        if (PlayAnim && Icon is { } icon) icon.EX_DOScale(newScale, ButtonClickAnim.Duration);
        isPress = true;
    }

    public void OnUp()
    {
        if (!isPress) return;
        if (PlayAnim && Icon is { } icon) icon.EX_DOScale(recScale, ButtonClickAnim.Duration);
        isPress = false;
    }
}
