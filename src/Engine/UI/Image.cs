/*
 * Builds the mesh for a sprite or a plain coloured rectangle and reports the sprite's size as its
 * preferred layout size. Property setters mark the mesh dirty, and OnPopulateMesh later clears it
 * and picks a builder by image type: a single quad, a nine-slice grid, repeated tiles or a partial
 * fill. Partial fills are a cut quad for the straight methods and a triangle fan for the radial
 * ones, where Edge finds points on the boundary and UvAt gives their texture coordinates. Texture
 * coordinates are cut along with the shape, so a partial fill uncovers the picture instead of
 * squeezing it.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Mathx;

namespace Engine.UI;

/// <summary>
/// Shows a sprite (or plain colour): stretched over the rectangle, nine-sliced by the sprite's
/// border, or partly filled horizontally, vertically or radially by <see cref="FillAmount"/>.
/// </summary>
public class Image : Graphic, ILayoutElement
{
    public enum ImageType { Simple, Sliced, Tiled, Filled }
    public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }

    private Sprite? _sprite;
    private ImageType _type;
    private FillMethod _fillMethod = FillMethod.Radial360;
    private float _fillAmount = 1;
    private int _fillOrigin;
    private bool _fillClockwise = true;
    private bool _fillCenter = true;
    private bool _preserveAspect;
    /// <summary>
    /// Outline points of a radial fill, reused between builds. At most 6 are used: the start edge,
    /// up to 4 corners and the end edge.
    /// </summary>
    private readonly Vector2[] _poly = new Vector2[8];

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            if (_sprite == value) return;
            _sprite = value;
            SetVerticesDirty();
            UIInvalidation.LayoutInput(this); // its preferred size is the sprite's
        }
    }
    public ImageType Type { get => _type; set { _type = value; SetVerticesDirty(); } }
    public FillMethod Method { get => _fillMethod; set { _fillMethod = value; SetVerticesDirty(); } }

    /// <summary>0 to 1: how much of a filled image shows.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set
        {
            // NaN and infinities become 0, so the stored amount stays within 0 to 1 and the fill
            // code need not check it.
            var v = float.IsFinite(value) ? Math.Clamp(value, 0, 1) : 0;
            if (v == _fillAmount) return;
            _fillAmount = v;
            SetVerticesDirty();
        }
    }

    /// <summary>Where the fill starts: for horizontal 0 left, 1 right; vertical 0 bottom, 1 top; radial 360 0 bottom, 1 right, 2 top, 3 left; radial 180 0 bottom, 1 left, 2 top, 3 right; radial 90 0 bottom-left, 1 top-left, 2 top-right, 3 bottom-right.</summary>
    public int FillOrigin { get => _fillOrigin; set { _fillOrigin = value & 3; SetVerticesDirty(); } }

    public bool FillClockwise { get => _fillClockwise; set { _fillClockwise = value; SetVerticesDirty(); } }
    public bool FillCenter { get => _fillCenter; set { _fillCenter = value; SetVerticesDirty(); } }
    public bool PreserveAspect { get => _preserveAspect; set { _preserveAspect = value; SetVerticesDirty(); } }

    public override Texture2D? MainTexture => _sprite?.Texture ?? base.MainTexture;

    /// <summary>Sizes the rectangle to the sprite's size in pixels.</summary>
    public void SetNativeSize()
    {
        if (_sprite is null) return;
        var rt = RectTransform;
        // AnchorMin is passed for both anchors, so they coincide and the rectangle no longer
        // stretches between two separate anchors.
        rt.SetLayout(rt.AnchorMin, rt.AnchorMin, rt.AnchoredPosition, _sprite.Size);
    }

    public float MinWidth => 0;
    public float MinHeight => 0;
    /// <summary>
    /// The sprite's size counts whatever the image type is; without a sprite the preferred size is
    /// 0.
    /// </summary>
    public float PreferredWidth => _sprite?.Rect.Width ?? 0;
    public float PreferredHeight => _sprite?.Rect.Height ?? 0;
    public float FlexibleWidth => -1;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = RectTransform.Rect;
        var uv = _sprite?.Uv ?? new Vector4(0, 0, 1, 1);
        // Only simple and filled images keep the aspect; sliced and tiled ones use the whole
        // rectangle.
        if (_preserveAspect && _sprite is not null && _type is ImageType.Simple or ImageType.Filled) r = Fit(r, _sprite.Size);
        switch (_type)
        {
            // A sliced image without a border, or a tiled one without a sprite, fails its guard
            // and falls to the plain quad in the default case.
            case ImageType.Sliced when _sprite is { HasBorder: true }:
                Sliced(vh, r, _sprite);
                break;
            case ImageType.Filled:
                Filled(vh, r, uv);
                break;
            case ImageType.Tiled when _sprite is not null:
                Tiled(vh, r, _sprite, uv);
                break;
            default:
                vh.AddQuad(new(r.X, r.Y), new(r.XMax, r.YMax), new(uv.X, uv.Y), new(uv.Z, uv.W), Color);
                break;
        }
    }

    /// <summary>
    /// Returns the largest rectangle of the sprite's proportions centred in r. A square sprite in a
    /// 200 by 100 rectangle becomes 100 by 100, moved 50 to the right.
    /// </summary>
    private static Rect Fit(Rect r, Vector2 size)
    {
        var aspect = size.X / size.Y;
        if (r.Width / r.Height > aspect)
        {
            var w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) / 2, r.Y, w, r.Height);
        }
        var h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) / 2, r.Width, h);
    }

    private void Sliced(VertexHelper vh, Rect r, Sprite s)
    {
        var b = s.Border; // left, bottom, right, top in pixels
        // Borders wider than the rectangle shrink in proportion.
        var sx = b.X + b.Z > r.Width && b.X + b.Z > 0 ? r.Width / (b.X + b.Z) : 1;
        var sy = b.Y + b.W > r.Height && b.Y + b.W > 0 ? r.Height / (b.Y + b.W) : 1;
        // Four cut lines on each axis bound the three columns and rows. Borders of 30 and 30 in a
        // width of 40 scale by 40 / 60 to 20 each, leaving a middle column of no width.
        Span<float> xs = stackalloc float[] { r.X, r.X + b.X * sx, r.XMax - b.Z * sx, r.XMax };
        Span<float> ys = stackalloc float[] { r.Y, r.Y + b.Y * sy, r.YMax - b.W * sy, r.YMax };
        var tw = (float)s.Texture.Width;
        var th = (float)s.Texture.Height;
        var sr = s.Rect;
        // The texture cuts use the unscaled border, so a shrunken border still shows all of its
        // pixels.
        Span<float> us = stackalloc float[] { sr.X / tw, (sr.X + b.X) / tw, (sr.XMax - b.Z) / tw, sr.XMax / tw };
        Span<float> vs = stackalloc float[] { sr.Y / th, (sr.Y + b.Y) / th, (sr.YMax - b.W) / th, sr.YMax / th };
        for (var y = 0; y < 3; y++)
        {
            for (var x = 0; x < 3; x++)
            {
                if (x == 1 && y == 1 && !_fillCenter) continue;
                // Columns or rows without size, such as a zero border or a squeezed-out middle,
                // add no quads.
                if (xs[x + 1] - xs[x] <= 0 || ys[y + 1] - ys[y] <= 0) continue;
                vh.AddQuad(new(xs[x], ys[y]), new(xs[x + 1], ys[y + 1]), new(us[x], vs[y]), new(us[x + 1], vs[y + 1]), Color);
            }
        }
    }

    /// <summary>The sprite repeated at its own size from the lower-left corner; the last row and column are cut to fit.</summary>
    private void Tiled(VertexHelper vh, Rect r, Sprite s, Vector4 uv)
    {
        var tw = s.Rect.Width;
        var th = s.Rect.Height;
        if (tw <= 0 || th <= 0 || r.Width <= 0 || r.Height <= 0) return;
        // Very small tiles over a big rectangle would make a huge mesh: grow them instead.
        var scale = MathF.Max(1, MathF.Sqrt(r.Width / tw * (r.Height / th) / 4096));
        // The scale aims at about 4096 tiles. A 4 by 4 sprite over 1024 by 1024 would need 65536,
        // so the scale is sqrt(65536 / 4096) = 4, and tiles of 16 by 16 make 64 rows of 64.
        tw *= scale;
        th *= scale;
        // The 0.001 margin stops rounding in the running sum from adding a sliver of a tile at the
        // far edge.
        for (var y = r.Y; y < r.YMax - 0.001f; y += th)
        {
            var h = MathF.Min(th, r.YMax - y);
            for (var x = r.X; x < r.XMax - 0.001f; x += tw)
            {
                var w = MathF.Min(tw, r.XMax - x);
                // A cut tile takes the same fraction of the texture: in a width of 250 with tiles
                // of 100, the third is 50 wide and ends halfway across the sprite.
                var u1 = uv.X + (uv.Z - uv.X) * (w / tw);
                var v1 = uv.Y + (uv.W - uv.Y) * (h / th);
                vh.AddQuad(new(x, y), new(x + w, y + h), new(uv.X, uv.Y), new(u1, v1), Color);
            }
        }
    }

    private void Filled(VertexHelper vh, Rect r, Vector4 uv)
    {
        // Nothing is added at 0, so the mesh stays empty as OnPopulateMesh cleared it.
        if (_fillAmount <= 0) return;
        switch (_fillMethod)
        {
            case FillMethod.Horizontal:
            {
                var w = r.Width * _fillAmount;
                var du = (uv.Z - uv.X) * _fillAmount;
                // Any origin other than 1 fills from the left. The texture range shrinks from the
                // same side as the quad.
                if (_fillOrigin == 1) vh.AddQuad(new(r.XMax - w, r.Y), new(r.XMax, r.YMax), new(uv.Z - du, uv.Y), new(uv.Z, uv.W), Color);
                else vh.AddQuad(new(r.X, r.Y), new(r.X + w, r.YMax), new(uv.X, uv.Y), new(uv.X + du, uv.W), Color);
                return;
            }
            case FillMethod.Vertical:
            {
                var h = r.Height * _fillAmount;
                var dv = (uv.W - uv.Y) * _fillAmount;
                if (_fillOrigin == 1) vh.AddQuad(new(r.X, r.YMax - h), new(r.XMax, r.YMax), new(uv.X, uv.W - dv), new(uv.Z, uv.W), Color);
                else vh.AddQuad(new(r.X, r.Y), new(r.XMax, r.Y + h), new(uv.X, uv.Y), new(uv.Z, uv.Y + dv), Color);
                return;
            }
        }
        // A full circle covers the whole rectangle, so one quad does without the fan.
        if (_fillAmount >= 1 && _fillMethod == FillMethod.Radial360)
        {
            vh.AddQuad(new(r.X, r.Y), new(r.XMax, r.YMax), new(uv.X, uv.Y), new(uv.Z, uv.W), Color);
            return;
        }
        Radial(vh, r, uv);
    }

    /// <summary>A pie slice of the rectangle: a fan from the centre of the fill over the part of the boundary the sweep covers.</summary>
    private void Radial(VertexHelper vh, Rect r, Vector4 uv)
    {
        // Angles are in degrees, counter-clockwise from the positive x axis. The range covers the
        // directions that point into the rectangle from the fill's centre: 0 to 90 from the
        // lower-left corner, for example.
        Vector2 center;
        float rangeStart, span;
        switch (_fillMethod)
        {
            case FillMethod.Radial90:
                (center, rangeStart) = _fillOrigin switch
                {
                    0 => (new Vector2(r.X, r.Y), 0f),
                    1 => (new Vector2(r.X, r.YMax), 270f),
                    2 => (new Vector2(r.XMax, r.YMax), 180f),
                    _ => (new Vector2(r.XMax, r.Y), 90f),
                };
                span = 90;
                break;
            case FillMethod.Radial180:
                (center, rangeStart) = _fillOrigin switch
                {
                    0 => (new Vector2(r.X + r.Width / 2, r.Y), 0f),
                    1 => (new Vector2(r.X, r.Y + r.Height / 2), 270f),
                    2 => (new Vector2(r.X + r.Width / 2, r.YMax), 180f),
                    _ => (new Vector2(r.XMax, r.Y + r.Height / 2), 90f),
                };
                span = 180;
                break;
            default:
                center = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
                // The FillOrigin setter masks its value to 0 to 3, so the last arm here is origin
                // 3.
                rangeStart = _fillOrigin switch { 0 => 270f, 1 => 0f, 2 => 90f, _ => 180f };
                span = 360;
                break;
        }
        var sweep = span * _fillAmount;
        float start;
        float dir;
        if (_fillMethod == FillMethod.Radial360)
        {
            start = rangeStart;
            dir = _fillClockwise ? -1 : 1;
        }
        else
        {
            // A clockwise fill begins at the far end of the range and runs backwards, so both
            // directions cover the same range when full.
            start = _fillClockwise ? rangeStart + span : rangeStart;
            dir = _fillClockwise ? -1 : 1;
        }
        var n = 0;
        // The outline is gathered in sweep order: the start edge, the corners passed on the way,
        // then the end edge. For a square filled a quarter clockwise from the top, that is the top
        // middle, the top-right corner and the right middle.
        _poly[n++] = Edge(r, center, start);
        Span<float> rel = stackalloc float[4];
        Span<int> idx = stackalloc int[4];
        var corners = 0;
        Span<Vector2> cs = stackalloc Vector2[] { new(r.X, r.Y), new(r.X, r.YMax), new(r.XMax, r.YMax), new(r.XMax, r.Y) };
        for (var i = 0; i < 4; i++)
        {
            var d = cs[i] - center;
            // The fill's centre can itself be a corner, as in Radial90; it has no direction and is
            // already the hub of the fan.
            if (d.LengthSquared() < 1e-6f) continue;
            var a = MathF.Atan2(d.Y, d.X) * 180 / MathF.PI;
            // Degrees travelled from the start to this corner, brought into 0 to 360. The second
            // remainder is needed because % keeps the sign in C#: start 90, clockwise, corner at
            // 135 gives -45, which becomes 315.
            var rr = ((a - start) * dir % 360 + 360) % 360;
            // Corners outside the sweep are dropped, as are those at its two ends, which the edge
            // points already supply.
            if (rr <= 0.0001f || rr >= sweep - 0.0001f) continue;
            var k = corners++;
            // Insertion sort by distance travelled, moving the corner indices along; the fan would
            // fold over itself if the corners were out of order.
            while (k > 0 && rel[k - 1] > rr) { rel[k] = rel[k - 1]; idx[k] = idx[k - 1]; k--; }
            rel[k] = rr;
            idx[k] = i;
        }
        for (var i = 0; i < corners; i++) _poly[n++] = cs[idx[i]];
        _poly[n++] = Edge(r, center, start + dir * sweep);
        var baseIndex = vh.CurrentVertCount;
        vh.AddVert(new Vector3(center, 0), Color, UvAt(r, uv, center));
        for (var i = 0; i < n; i++) vh.AddVert(new Vector3(_poly[i], 0), Color, UvAt(r, uv, _poly[i]));
        // Vertices already in the helper shift the indices, hence baseIndex. The hub joins each
        // neighbouring pair of outline points, so n points give n - 1 triangles.
        for (var i = 0; i < n - 1; i++) vh.AddTriangle(baseIndex, baseIndex + 1 + i, baseIndex + 2 + i);
    }

    /// <summary>
    /// Follows a ray from c at the given angle to the boundary of r, taking the nearer of the
    /// vertical and horizontal sides it heads for.
    /// </summary>
    private static Vector2 Edge(Rect r, Vector2 c, float degrees)
    {
        var rad = degrees * MathF.PI / 180;
        var d = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        var t = float.PositiveInfinity;
        // The threshold treats a nearly zero component as parallel to those sides. At 90 degrees
        // the cosine is not exactly 0, and a centre lying on the left side would otherwise give a
        // distance of 0 and a point stuck at the centre.
        if (d.X > 1e-6f) t = MathF.Min(t, (r.XMax - c.X) / d.X);
        else if (d.X < -1e-6f) t = MathF.Min(t, (r.X - c.X) / d.X);
        if (d.Y > 1e-6f) t = MathF.Min(t, (r.YMax - c.Y) / d.Y);
        else if (d.Y < -1e-6f) t = MathF.Min(t, (r.Y - c.Y) / d.Y);
        // Without a usable distance the point falls back to the centre, and the clamp below keeps
        // rounding from pushing it outside the rectangle.
        if (!float.IsFinite(t) || t < 0) t = 0;
        var p = c + d * t;
        return new Vector2(Math.Clamp(p.X, r.X, r.XMax), Math.Clamp(p.Y, r.Y, r.YMax));
    }

    /// <summary>
    /// Maps a point to the texture by its fraction of the rectangle's width and height, so each
    /// point samples what a full quad would show there. A side of zero length uses fraction 0 to
    /// avoid dividing by zero.
    /// </summary>
    private static Vector2 UvAt(Rect r, Vector4 uv, Vector2 p)
    {
        var fx = r.Width > 0 ? (p.X - r.X) / r.Width : 0;
        var fy = r.Height > 0 ? (p.Y - r.Y) / r.Height : 0;
        return new Vector2(uv.X + (uv.Z - uv.X) * fx, uv.Y + (uv.W - uv.Y) * fy);
    }
}
