using Client.Core;
using System.Numerics;
using Engine.Scene;
using Engine.Tweening;
using Engine.UI;

namespace Client.Widgets;

/// <summary>
/// Pulses the texts and images of an item cell: a press takes them to <see cref="MinScale"/> (or
/// <see cref="MaxScale"/> without <see cref="beginSmaller"/>), the release to the other bound and
/// then back to 1 over <see cref="RecoverTime"/>.
/// </summary>
[TemplateComponent]
public sealed class ItemClickChangeScale : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public float MinScale;
    public float MaxScale = 1;
    public float ToMinScaleTime = 1;
    public float ToMaxScaleTime = 1;
    public float RecoverTime = 1;
    public bool beginSmaller = true;

    protected override void Start()
    {
        foreach (var child in Transform.Children) child.LocalScale = Vector3.One;
    }

    public void OnPointerDown(PointerEventData eventData) => OnDown();

    public void OnPointerUp(PointerEventData eventData) => OnUp();

    public void OnDown()
    {
        foreach (var t in Targets())
            if (beginSmaller) t.DOScale(MinScale, ToMinScaleTime);
            else t.DOScale(MaxScale, ToMaxScaleTime);
    }

    public void OnUp()
    {
        foreach (var t in Targets())
        {
            var target = t;
            var tween = beginSmaller ? t.DOScale(MaxScale, ToMaxScaleTime) : t.DOScale(MinScale, ToMinScaleTime);
            tween.OnComplete(() => target.DOScale(1f, RecoverTime));
        }
    }

    private List<Transform> Targets()
    {
        var list = new List<Transform>();
        foreach (var child in Transform.Children)
        {
            foreach (var text in child.GameObject.GetComponentsInChildren<Text>()) list.Add(text.Transform);
            foreach (var image in child.GameObject.GetComponentsInChildren<Image>()) list.Add(image.Transform);
        }
        return list;
    }
}
