using Client.Core;
using Engine.Mathx;
using Engine.Scene;
using Engine.UI;

namespace Client.Widgets;

/// <summary>
/// A mesh effect that splits every quad of a graphic at mid-height and colours it top, centre and
/// bottom. Top and bottom corners are told apart by position, not by vertex order (images and
/// texts order their corners differently). Each quad becomes twelve vertices and four triangles.
/// Quads without triangles (a text's spaces and markup) stay out of the result.
/// </summary>
[TemplateComponent]
public sealed class ThreeGradientColor : Behaviour, IMeshModifier
{
    public Color colorTop = Color.White;
    public Color colorCenter = Color.Grey;
    public Color colorBottom = Color.Black;
    public bool MultiplyTextColor;

    private UIVertex[] _quads = new UIVertex[64];

    public void ModifyMesh(VertexHelper vh)
    {
        if (!IsActiveAndEnabled) return;
        var tris = vh.Indices;
        var verts = vh.Vertices;
        // Each quad: its six triangle corners name four vertices.
        var quadCount = tris.Length / 6;
        if (_quads.Length < quadCount * 4) Array.Resize(ref _quads, quadCount * 4);
        Span<int> ids = stackalloc int[4];
        Span<UIVertex> c = stackalloc UIVertex[4];
        for (var q = 0; q < quadCount; q++)
        {
            var n = 0;
            for (var k = 0; k < 6; k++)
            {
                var id = tris[6 * q + k];
                if (ids[..n].IndexOf(id) < 0 && n < 4) ids[n++] = id;
            }
            if (n < 4) { quadCount = q; break; }
            // Sort the corners: the two highest are the top; left before right.
            for (var k = 0; k < 4; k++) c[k] = verts[ids[k]];
            c.Sort(static (a, b) => b.Position.Y.CompareTo(a.Position.Y));
            var (tl, tr) = c[0].Position.X <= c[1].Position.X ? (c[0], c[1]) : (c[1], c[0]);
            var (bl, br) = c[2].Position.X <= c[3].Position.X ? (c[2], c[3]) : (c[3], c[2]);
            _quads[4 * q] = tl;
            _quads[4 * q + 1] = tr;
            _quads[4 * q + 2] = br;
            _quads[4 * q + 3] = bl;
        }
        vh.Clear();
        var top = Bytes(colorTop);
        var bottom = Bytes(colorBottom);
        var centre = Bytes(colorCenter);
        for (var q = 0; q < quadCount; q++)
        {
            var tl = _quads[4 * q];
            var tr = _quads[4 * q + 1];
            var br = _quads[4 * q + 2];
            var bl = _quads[4 * q + 3];
            var cl = Centre(tl, bl, centre);
            var cr = Centre(tr, br, centre);
            var tl2 = Paint(tl, top);
            var tr2 = Paint(tr, top);
            var br2 = Paint(br, bottom);
            var bl2 = Paint(bl, bottom);
            var i = vh.CurrentVertCount;
            vh.AddVert(tl2); vh.AddVert(tr2); vh.AddVert(cr);
            vh.AddVert(cr); vh.AddVert(cl); vh.AddVert(tl2);
            vh.AddVert(cl); vh.AddVert(cr); vh.AddVert(br2);
            vh.AddVert(br2); vh.AddVert(bl2); vh.AddVert(cl);
            for (var t = 0; t < 12; t += 3) vh.AddTriangle(i + t, i + t + 1, i + t + 2);
        }
    }

    private UIVertex Paint(UIVertex v, (int R, int G, int B, int A) c)
    {
        v.Color = MultiplyTextColor ? Multiply(ToBytes(v.Color), c) : FromBytes(c);
        return v;
    }

    private UIVertex Centre(UIVertex a, UIVertex b, (int R, int G, int B, int A) centre)
    {
        var v = new UIVertex((a.Position + b.Position) / 2, default, (a.Uv + b.Uv) / 2);
        if (MultiplyTextColor)
        {
            var ca = ToBytes(a.Color);
            var cb = ToBytes(b.Color);
            var half = ((ca.R + cb.R) / 2, (ca.G + cb.G) / 2, (ca.B + cb.B) / 2, (ca.A + cb.A) / 2);
            v.Color = Multiply(half, centre);
        }
        else v.Color = FromBytes(centre);
        return v;
    }

    /// <summary>The channel product of two 8-bit colours, shifted right by 8 (255 × 255 gives 254).</summary>
    public static Color Multiply((int R, int G, int B, int A) a, (int R, int G, int B, int A) b) =>
        Color.FromBytes((byte)((a.R * b.R) >> 8), (byte)((a.G * b.G) >> 8), (byte)((a.B * b.B) >> 8), (byte)((a.A * b.A) >> 8));

    internal static (int R, int G, int B, int A) ToBytes(Color c) => Bytes(c);

    private static (int R, int G, int B, int A) Bytes(Color c) => (B(c.R), B(c.G), B(c.B), B(c.A));

    private static int B(float v) => Math.Clamp((int)MathF.Round(v * 255), 0, 255);

    private static Color FromBytes((int R, int G, int B, int A) c) => Color.FromBytes((byte)c.R, (byte)c.G, (byte)c.B, (byte)c.A);
}
