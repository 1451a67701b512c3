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
    private Vector2 _size = new(100, 100);
    private bool _applying;

    /// <summary>Raised when any of the rectangle's values change.</summary>
    public event Action<RectTransform>? Changed;

    public Vector2 AnchorMin { get => _anchorMin; set { _anchorMin = value; RectChanged(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { _anchorMax = value; RectChanged(); } }
    public Vector2 Pivot { get => _pivot; set { var turned = value != _pivot; _pivot = value; RectChanged(turned); } }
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

    /// <summary>The rectangle's size: the parent's size times the anchors' span, plus the size delta.</summary>
    public Vector2 Size => _size;

    /// <summary>The rectangle in its own local space: the pivot is at (0, 0).</summary>
    public Mathx.Rect Rect => new(-_pivot.X * _size.X, -_pivot.Y * _size.Y, _size.X, _size.Y);

    /// <summary>Goes up whenever the size or pivot changes (graphics rebuild their mesh then).</summary>
    public int LayoutVersion { get; private set; }

    /// <summary>Sets the size along one axis (0 = x, 1 = y) without moving the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parent = ParentSize;
        var d = _sizeDelta;
        if (axis == 0) d.X = size - parent.X * (_anchorMax.X - _anchorMin.X);
        else d.Y = size - parent.Y * (_anchorMax.Y - _anchorMin.Y);
        SizeDelta = d;
    }

    /// <summary>Sets anchors, anchored position and size delta at once; nothing happens when nothing changes.</summary>
    public void SetLayout(Vector2 anchorMin, Vector2 anchorMax, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        if (anchorMin == _anchorMin && anchorMax == _anchorMax && anchoredPosition == _anchoredPosition && sizeDelta == _sizeDelta) return;
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _anchoredPosition = anchoredPosition;
        _sizeDelta = sizeDelta;
        RectChanged();
    }

    /// <summary>The four corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        var r = Rect;
        corners[0] = new Vector3(r.X, r.Y, 0);
        corners[1] = new Vector3(r.X, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.Y, 0);
    }

    /// <summary>The four corners in world space, in the order of <see cref="GetLocalCorners"/>.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        GetLocalCorners(corners);
        var m = LocalToWorld;
        for (var i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    private Vector2 ParentSize => Parent is RectTransform p ? p._size : Vector2.Zero;

    /// <summary>Where the anchors put the pivot, in the parent's local space, before the anchored position.</summary>
    private Vector2 AnchorReference
    {
        get
        {
            if (Parent is not RectTransform p) return Vector2.Zero;
            var parentMin = -p._pivot * p._size;
            return parentMin + p._size * (_anchorMin + (_anchorMax - _anchorMin) * _pivot);
        }
    }

    /// <summary>Recomputes the size and local position from the parent's rectangle, then the children's.</summary>
    internal void ApplyLayout()
    {
        var parent = ParentSize;
        var size = parent * (_anchorMax - _anchorMin) + _sizeDelta;
        if (size != _size)
        {
            _size = size;
            LayoutVersion++;
            UI.UIInvalidation.Resized(this);
        }
        var at = AnchorReference + _anchoredPosition;
        var lp = LocalPosition;
        if (lp.X != at.X || lp.Y != at.Y)
        {
            _applying = true;
            try
            {
                LocalPosition = new Vector3(at.X, at.Y, lp.Z);
            }
            finally
            {
                _applying = false;
            }
        }
        for (var i = 0; i < ChildCount; i++)
            if (GetChild(i) is RectTransform child) child.ApplyLayout();
    }

    protected override void OnTransformChanged()
    {
        // Someone moved the local position directly: the anchored position follows it.
        if (_applying) return;
        var lp = LocalPosition;
        _anchoredPosition = new Vector2(lp.X, lp.Y) - AnchorReference;
    }

    protected override void OnHierarchyChanged()
    {
        OnTransformChanged();
        ApplyLayout();
    }

    private void RectChanged(bool pivotMoved = false)
    {
        var before = LayoutVersion;
        ApplyLayout();
        // The rectangle around the pivot moved without changing size: meshes follow it.
        if (pivotMoved && before == LayoutVersion)
        {
            LayoutVersion++;
            UI.UIInvalidation.Resized(this);
        }
        Changed?.Invoke(this);
    }
}
