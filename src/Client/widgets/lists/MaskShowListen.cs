using Client.Core;
using System.Numerics;
using Engine.Scene;
using Engine.UI;

namespace Client.Widgets;

/// <summary>
/// Reports to a script which item indices of a fixed-pitch list are fully visible, each time that
/// range changes while the list moves: (first item not cut at its start, last item ending inside
/// the view). <see cref="Init"/> replaces only this component's own earlier listener on the scroll
/// view, so other listeners on the same view (a recycling list's wrap) keep running.
/// </summary>
[TemplateComponent]
[ScriptVisible]
public sealed class MaskShowListen : Behaviour
{
    public RectTransform? mask;
    public RectTransform? content;
    public ScrollRect? scrollrect;
    public float fItemH;
    public float fItemW;

    /// <summary>The content height at <see cref="Init"/>; nothing reads it.</summary>
    public float fTotalH;

    public float space;
    public Action<int, int>? action;
    public bool isX;
    public int beginIndex;
    public int endIndex;

    private Action<Vector2>? _listener;
    private ScrollRect? _listening;

    /// <summary>The object's component, added when missing; null for a null object.</summary>
    public static MaskShowListen? Get(GameObject? go) => go.IsAlive() ? go.GetOrAddComponent<MaskShowListen>() : null;

    public void Init(RectTransform? mask, Transform? tranContent, ScrollRect? scrollRect, float fItemH, float space, Action<int, int>? action, bool isX, float fItemW)
    {
        this.mask = mask;
        content = tranContent as RectTransform;
        scrollrect = scrollRect;
        this.fItemH = fItemH;
        this.fItemW = fItemW;
        this.space = space;
        this.action = action;
        this.isX = isX;
        fTotalH = content?.Size.Y ?? 0;
        _listener ??= OnValueChanged;
        _listening?.OnValueChanged.RemoveListener(_listener);
        _listening = scrollRect;
        scrollRect?.OnValueChanged.AddListener(_listener);
    }

    public void OnValueChanged(Vector2 _)
    {
        if (CheckChanged()) action?.Invoke(beginIndex, endIndex);
    }

    /// <summary>Recomputes the visible range; true when it changed.</summary>
    public bool CheckChanged()
    {
        if (content is null || mask is null) return false;
        float p, v, h;
        if (isX)
        {
            p = -content.AnchoredPosition.X;
            v = mask.Size.X;
            h = fItemW;
        }
        else
        {
            p = content.AnchoredPosition.Y;
            v = mask.Size.Y;
            h = fItemH;
        }
        var begin = isX ? GetShowNumX(p) : GetShowNum(p);
        if (isX ? (h + space) * begin + 10 < p : (h + space) * begin < p) begin++;
        var end = (isX ? GetShowNumX(p + v) : GetShowNum(p + v)) - 1;
        if (begin == beginIndex && end == endIndex) return false;
        beginIndex = begin;
        endIndex = end;
        return true;
    }

    /// <summary>The index of the first item whose far edge lies beyond <paramref name="pos"/>.</summary>
    public int GetShowNum(float pos) => ShowNum(pos, fItemH);

    public int GetShowNumX(float pos) => ShowNum(pos, fItemW);

    private int ShowNum(float x, float h)
    {
        var pitch = h + space;
        if (pitch <= 0) return 0;
        var a = (int)(x / pitch);
        return x >= a * space + (a + 1) * h ? a + 1 : a;
    }

    protected override void OnDestroy()
    {
        if (_listener is not null) _listening?.OnValueChanged.RemoveListener(_listener);
        _listening = null;
    }
}
