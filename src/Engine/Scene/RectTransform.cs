using System.Numerics;

namespace Engine.Scene;

/// <summary>
/// A transform for user-interface elements: anchors (fractions of the parent's rectangle),
/// a pivot (fraction of its own), the anchored position of the pivot relative to the anchors,
/// and the size delta (its size minus the anchors' span).
/// </summary>
public class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);

    /// <summary>Raised when any of the rectangle's values change.</summary>
    public event Action<RectTransform>? Changed;

    public Vector2 AnchorMin { get => _anchorMin; set { _anchorMin = value; RectChanged(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { _anchorMax = value; RectChanged(); } }
    public Vector2 Pivot { get => _pivot; set { _pivot = value; RectChanged(); } }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; RectChanged(); } }
    public Vector2 SizeDelta { get => _sizeDelta; set { _sizeDelta = value; RectChanged(); } }

    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offsetMax = OffsetMax;
            _sizeDelta = offsetMax - value;
            _anchoredPosition = value + _sizeDelta * _pivot;
            RectChanged();
        }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offsetMin = OffsetMin;
            _sizeDelta = value - offsetMin;
            _anchoredPosition = offsetMin + _sizeDelta * _pivot;
            RectChanged();
        }
    }

    /// <summary>Sets anchors and offsets so the rectangle fills its parent.</summary>
    public void Stretch()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _anchoredPosition = Vector2.Zero;
        _sizeDelta = Vector2.Zero;
        RectChanged();
    }

    private void RectChanged() => Changed?.Invoke(this);
}
