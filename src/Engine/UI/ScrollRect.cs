/*
 * Scrolls by changing Content's anchored position. A drag runs OnInitializePotentialDrag,
 * OnBeginDrag, OnDrag and OnEndDrag, the wheel comes in through OnScroll, and LateUpdate adds
 * spring-back and inertia. These and the normalised setters move the content through
 * SetContentPosition, which honours the open axes and raises OnValueChanged. Offset measures how
 * far the content is out of bounds, from ContentBounds in the viewport's local space, and the
 * movement type decides what is done with that.
 */
using System.Numerics;
using Engine.Mathx;
using Engine.Scene;
using Engine.Timing;

namespace Engine.UI;

/// <summary>
/// Moves its content inside a viewport by dragging and by the scroll wheel, clamped to the
/// content's edges or springing back to them, with inertia after a drag. The drag handlers are
/// public and virtual so components inside the content (list cells, buttons) can forward their
/// drags here and subclasses can extend them.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted, Elastic, Clamped }

    /// <summary>
    /// _pointerStart (viewport space) and _contentStart stay fixed during a drag, so OnDrag works
    /// from the start and gathers no error. _lastFramePosition serves the velocity estimate;
    /// _prevPosition and _prevBounds serve change detection.
    /// </summary>
    private Vector2 _pointerStart, _contentStart, _velocity, _prevPosition, _lastFramePosition;
    private Rect _prevBounds;
    private bool _dragging;
    /// <summary>
    /// False until a position has been recorded, so the first LateUpdate with content raises
    /// OnValueChanged even if nothing moved.
    /// </summary>
    private bool _hasPrev;

    public RectTransform? Content { get; set; }

    /// <summary>The visible area; the scroll view's own rectangle when unset.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType Movement { get; set; } = MovementType.Elastic;
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>
    /// Share of the velocity left after one second: at 0.135, a speed of 1000 falls to 135.
    /// </summary>
    public float DecelerationRate { get; set; } = 0.135f;
    public float ScrollSensitivity { get; set; } = 1;

    /// <summary>Raised with the normalised position whenever the content moves.</summary>
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>
    /// Units per second. Outside a drag, a value set here makes the content coast if Inertia is on.
    /// </summary>
    public Vector2 Velocity { get => _velocity; set => _velocity = value; }

    public bool IsDragging => _dragging;

    private RectTransform ViewRect => Viewport.IsAlive() ? Viewport : GameObject.RectTransform!;

    /// <summary>0 at the left or bottom edge of the content, 1 at the right or top.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        // The axes move one after the other, so one assignment can raise OnValueChanged twice.
        set { HorizontalNormalizedPosition = value.X; VerticalNormalizedPosition = value.Y; }
    }

    public float HorizontalNormalizedPosition
    {
        get => Normalized(0);
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get => Normalized(1);
        set => SetNormalized(1, value);
    }

    public void StopMovement() => _velocity = Vector2.Zero;

    /// <summary>
    /// A press on coasting content stops it, even if no drag follows.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => _velocity = Vector2.Zero;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        // Returning early here or below leaves _dragging unset, so OnDrag ignores the rest of the
        // gesture.
        if (!IsActiveAndEnabled || !Content.IsAlive()) return;
        // From the press, so the distance covered before the drag threshold is not lost.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.PressPosition, eventData.PressEventCamera, out _pointerStart)) return;
        _contentStart = Content.AnchoredPosition;
        _lastFramePosition = _contentStart;
        _velocity = Vector2.Zero;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || !IsActiveAndEnabled || !Content.IsAlive()) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out var local)) return;
        var target = _contentStart + (local - _pointerStart);
        var offset = Offset(target - Content.AnchoredPosition);
        // The target now sits at the edge, which is all Clamped needs. Elastic takes part of the
        // correction back so the content overhangs.
        target += offset;
        if (Movement == MovementType.Elastic)
        {
            var view = ViewRect.Size;
            if (offset.X != 0) target.X -= Rubber(offset.X, view.X);
            if (offset.Y != 0) target.Y -= Rubber(offset.Y, view.Y);
        }
        else if (Movement == MovementType.Unrestricted) target -= offset;
        SetContentPosition(target);
    }

    /// <summary>
    /// The velocity is kept, for LateUpdate to coast on.
    /// </summary>
    public virtual void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !Content.IsAlive()) return;
        var d = eventData.ScrollDelta;
        // A positive wheel delta moves the content down, towards showing its top.
        d.Y = -d.Y;
        // With one open axis the larger delta drives it, so a sideways wheel still scrolls a
        // vertical list: (3, 1) becomes (0, 3).
        if (Vertical && !Horizontal) { if (MathF.Abs(d.X) > MathF.Abs(d.Y)) d.Y = d.X; d.X = 0; }
        if (Horizontal && !Vertical) { if (MathF.Abs(d.Y) > MathF.Abs(d.X)) d.X = d.Y; d.Y = 0; }
        var target = Content.AnchoredPosition + d * ScrollSensitivity * 20;
        // Elastic may run past the edge here; LateUpdate then springs it back.
        if (Movement == MovementType.Clamped) target += Offset(target - Content.AnchoredPosition);
        SetContentPosition(target);
    }

    protected override void LateUpdate()
    {
        if (!Content.IsAlive()) return;
        var dt = Time.UnscaledDeltaTime;
        var offset = Offset(Vector2.Zero);
        if (!_dragging && dt > 0 && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            var pos = Content.AnchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                var o = axis == 0 ? offset.X : offset.Y;
                // A reference, so the writes below reach the _velocity field itself.
                ref var v = ref axis == 0 ? ref _velocity.X : ref _velocity.Y;
                var p = axis == 0 ? pos.X : pos.Y;
                if (Movement == MovementType.Elastic && o != 0)
                {
                    // Spring back to the edge over about the elasticity's time.
                    var k = MathF.Min(1, dt / MathF.Max(0.001f, Elasticity));
                    // With an elasticity of 0.1 and a frame of 0.02 s, k is 0.2: an overhang of 50
                    // shrinks by 10 to 40.
                    p += o * k;
                    // Takes the last half unit in one step; otherwise the content would only creep
                    // towards the edge.
                    if (MathF.Abs(o * (1 - k)) < 0.5f) p += o * (1 - k);
                    v = 0;
                }
                else if (Inertia)
                {
                    // The power of dt makes the slowdown the same at any frame rate.
                    v *= MathF.Pow(DecelerationRate, dt);
                    // Ends the coasting; otherwise the shrinking speed would keep this block
                    // running.
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                if (axis == 0) pos.X = p; else pos.Y = p;
            }
            // Inertia may have carried the content past an edge within this step.
            if (Movement == MovementType.Clamped) pos += Offset(pos - Content.AnchoredPosition);
            SetContentPosition(pos);
        }
        if (_dragging && Inertia && dt > 0)
        {
            var newVelocity = (Content.AnchoredPosition - _lastFramePosition) / dt;
            // Blends in this frame's speed, 20% at a frame of 0.02 s, so one jerky frame does not
            // set the release speed and holding still drains it.
            _velocity = Vector2.Lerp(_velocity, newVelocity, MathF.Min(1, dt * 10));
        }
        _lastFramePosition = Content.AnchoredPosition;
        var bounds = ContentBounds();
        // Catches changes made elsewhere, such as a layout resizing the content. Moves through
        // SetContentPosition are already recorded and are not reported twice.
        if (!_hasPrev || Content.AnchoredPosition != _prevPosition || bounds != _prevBounds)
        {
            _hasPrev = true;
            _prevPosition = Content.AnchoredPosition;
            _prevBounds = bounds;
            OnValueChanged.Invoke(NormalizedPosition);
        }
    }

    /// <summary>Moves the content and reports the change at once.</summary>
    protected void SetContentPosition(Vector2 p)
    {
        if (!Content.IsAlive()) return;
        if (!Horizontal) p.X = Content.AnchoredPosition.X;
        if (!Vertical) p.Y = Content.AnchoredPosition.Y;
        if (p == Content.AnchoredPosition) return;
        Content.AnchoredPosition = p;
        // Recorded before the event, so a listener that moves the content again works on current
        // state.
        _prevPosition = p;
        _prevBounds = ContentBounds();
        _hasPrev = true;
        OnValueChanged.Invoke(NormalizedPosition);
    }

    /// <summary>The content's rectangle in the viewport's local space.</summary>
    public Rect ContentBounds()
    {
        if (!Content.IsAlive()) return default;
        Span<Vector3> c = stackalloc Vector3[4];
        // Taking the box of the transformed corners keeps the result right for scaled or rotated
        // content.
        Content.GetWorldCorners(c);
        var view = ViewRect;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < 4; i++)
        {
            var p = view.InverseTransformPoint(c[i]);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>How far the content must move (after moving by <paramref name="delta"/>) so the view shows no space beyond it.</summary>
    private Vector2 Offset(Vector2 delta)
    {
        if (Movement == MovementType.Unrestricted && !_dragging) return Vector2.Zero;
        var b = ContentBounds();
        var v = ViewRect.Rect;
        var min = new Vector2(b.X, b.Y) + delta;
        var max = new Vector2(b.XMax, b.YMax) + delta;
        Vector2 o = default;
        if (Horizontal) o.X = AxisOffset(min.X, max.X, v.X, v.XMax);
        if (Vertical) o.Y = AxisOffset(min.Y, max.Y, v.Y, v.YMax);
        return o;
    }

    private static float AxisOffset(float cMin, float cMax, float vMin, float vMax)
    {
        if (cMax - cMin < vMax - vMin)
        {
            // Content smaller than the view: keep its top (or left) edge at the view's.
            return vMax - cMax;
        }
        // With a view from 0 to 100, content at 20 to 300 must move by -20 and content at -250 to
        // 80 by +20.
        if (cMin > vMin) return vMin - cMin;
        if (cMax < vMax) return vMax - cMax;
        return 0;
    }

    /// <summary>
    /// A view without size gives 0, which avoids dividing by it and leaves the content at the edge.
    /// </summary>
    private static float Rubber(float overStretch, float viewSize) =>
        viewSize <= 0 ? 0 : overStretch - (1 - 1 / (MathF.Abs(overStretch) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretch);

    private float Normalized(int axis)
    {
        var b = ContentBounds();
        var v = ViewRect.Rect;
        var cMin = axis == 0 ? b.X : b.Y;
        var cSize = axis == 0 ? b.Width : b.Height;
        var vMin = axis == 0 ? v.X : v.Y;
        var vSize = axis == 0 ? v.Width : v.Height;
        // Content that fits has no scroll range; answering 0 or 1 avoids dividing by zero.
        if (cSize <= vSize) return vMin > cMin ? 1 : 0;
        // Content 300 long starting at -50 in a view from 0 to 100 gives 50 / 200 = 0.25. An
        // overhang gives values outside 0 to 1.
        return (vMin - cMin) / (cSize - vSize);
    }

    private void SetNormalized(int axis, float value)
    {
        // NaN or infinity would spoil the anchored position and all later sums based on it.
        if (!Content.IsAlive() || !float.IsFinite(value)) return;
        var b = ContentBounds();
        var v = ViewRect.Rect;
        var cMin = axis == 0 ? b.X : b.Y;
        var cSize = axis == 0 ? b.Width : b.Height;
        var vMin = axis == 0 ? v.X : v.Y;
        var vSize = axis == 0 ? v.Width : v.Height;
        // The inverse of Normalized: 0.25 with content of 300 and a view of 100 starting at 0 puts
        // the content's start at -50.
        var wantMin = vMin - value * (cSize - vSize);
        var p = Content.AnchoredPosition;
        if (axis == 0) p.X += wantMin - cMin; else p.Y += wantMin - cMin;
        var h = Horizontal; var ve = Vertical;
        // SetContentPosition holds closed axes still, so both are opened for this call to let code
        // position a locked axis.
        Horizontal = Vertical = true;
        SetContentPosition(p);
        Horizontal = h; Vertical = ve;
    }
}
