/*
 * Turns pointer positions into a number and shows that number through the anchors of two optional
 * rectangles. A press or drag goes through Track, which finds the fraction along the slider's axis
 * and assigns NormalizedValue; that setter, like Value and both bounds, ends in Set. Set limits
 * and stores the number, then calls UpdateVisuals before raising OnValueChanged, so listeners see
 * rectangles already moved.
 */
using System.Numerics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>A value between a minimum and a maximum, shown by a fill rectangle and a handle, set by pressing or dragging.</summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    private float _min, _max = 1, _value;
    private RectTransform? _fill, _handle;

    public UIEvent<float> OnValueChanged { get; } = new();

    public Direction SliderDirection { get; set; }

    public bool WholeNumbers { get; set; }

    public RectTransform? FillRect { get => _fill; set { _fill = value; UpdateVisuals(); } }

    public RectTransform? HandleRect { get => _handle; set { _handle = value; UpdateVisuals(); } }

    public float MinValue { get => _min; set { _min = value; Set(_value, true); } }

    public float MaxValue { get => _max; set { _max = value; Set(_value, true); } }

    public float Value { get => _value; set => Set(value, true); }

    public float NormalizedValue
    {
        // Equal bounds return 0 to avoid dividing by zero. Reversed bounds work too: from 10 to 0,
        // a value of 7.5 gives -2.5 / -10 = 0.25.
        get => _max == _min ? 0 : Math.Clamp((_value - _min) / (_max - _min), 0, 1);
        set => Value = _min + (_max - _min) * value;
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsInteractable()) Track(eventData);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable()) Track(eventData);
    }

    private void Track(PointerEventData e)
    {
        // Measures against the parent because UpdateVisuals places the rectangles by anchors,
        // which are fractions of that parent.
        var area = (_fill?.Parent ?? _handle?.Parent) as RectTransform ?? GameObject.RectTransform;
        if (area is null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(area, e.Position, e.PressEventCamera, out var local)) return;
        var r = area.Rect;
        var vertical = SliderDirection is Direction.BottomToTop or Direction.TopToBottom;
        var t = vertical ? (r.Height > 0 ? (local.Y - r.Y) / r.Height : 0) : (r.Width > 0 ? (local.X - r.X) / r.Width : 0);
        // The fraction grows rightwards or upwards, so these directions flip it: 30 units into a
        // width of 120 is 0.25, or 0.75 for RightToLeft.
        if (SliderDirection is Direction.RightToLeft or Direction.TopToBottom) t = 1 - t;
        NormalizedValue = Math.Clamp(t, 0, 1);
    }

    private void Set(float v, bool notify)
    {
        // NaN or infinity leaves the stored value untouched.
        if (!float.IsFinite(v)) return;
        var lo = MathF.Min(_min, _max);
        var hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        // Midpoints round to the even number, so 2.5 becomes 2.
        if (WholeNumbers) v = MathF.Round(v);
        // An unchanged value raises no event, but a moved bound can still change its fraction, so
        // the rectangles are refreshed.
        if (v == _value) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        var vertical = SliderDirection is Direction.BottomToTop or Direction.TopToBottom;
        var reverse = SliderDirection is Direction.RightToLeft or Direction.TopToBottom;
        if (_fill.IsAlive())
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (vertical) { if (reverse) min.Y = 1 - n; else max.Y = n; }
            else { if (reverse) min.X = 1 - n; else max.X = n; }
            _fill.SetLayout(min, max, _fill.AnchoredPosition, _fill.SizeDelta);
        }
        if (_handle.IsAlive())
        {
            var p = reverse ? 1 - n : n;
            // Both anchors share p along the axis, pinning the handle to a point, and span 0 to 1
            // across it.
            var min = vertical ? new Vector2(0, p) : new Vector2(p, 0);
            var max = vertical ? new Vector2(1, p) : new Vector2(p, 1);
            _handle.SetLayout(min, max, _handle.AnchoredPosition, _handle.SizeDelta);
        }
    }
}
