using System.Numerics;
using Engine.Mathx;
using Engine.Scene;

namespace Engine.UI;

/// <summary>Draws a copy of the graphic's mesh behind it, offset by <see cref="EffectDistance"/>, in <see cref="EffectColor"/>.</summary>
public class Shadow : Behaviour, IMeshModifier
{
    private Color _color = new(0, 0, 0, 0.5f);
    private Vector2 _distance = new(1, -1);

    public Color EffectColor { get => _color; set { _color = value; Dirty(); } }

    public Vector2 EffectDistance { get => _distance; set { _distance = value; Dirty(); } }

    /// <summary>Multiply the effect's alpha by each vertex's own.</summary>
    public bool UseGraphicAlpha { get; set; } = true;

    public virtual void ModifyMesh(VertexHelper vh) => AddCopies(vh, stackalloc[] { _distance });

    /// <summary>Puts copies of the mesh at the offsets in front of the original's vertices (so they draw behind it).</summary>
    protected void AddCopies(VertexHelper vh, ReadOnlySpan<Vector2> offsets)
    {
        var n = vh.CurrentVertCount;
        var idx = vh.Indices.ToArray();
        var verts = vh.Vertices.ToArray();
        vh.Clear();
        foreach (var o in offsets)
        {
            var baseIndex = vh.CurrentVertCount;
            for (var i = 0; i < n; i++)
            {
                var v = verts[i];
                var a = UseGraphicAlpha ? _color.A * v.Color.A : _color.A;
                vh.AddVert(v.Position + new Vector3(o, 0), _color.WithAlpha(a), v.Uv);
            }
            for (var i = 0; i + 2 < idx.Length; i += 3) vh.AddTriangle(idx[i] + baseIndex, idx[i + 1] + baseIndex, idx[i + 2] + baseIndex);
        }
        var own = vh.CurrentVertCount;
        for (var i = 0; i < n; i++) vh.AddVert(verts[i]);
        for (var i = 0; i + 2 < idx.Length; i += 3) vh.AddTriangle(idx[i] + own, idx[i + 1] + own, idx[i + 2] + own);
    }

    protected void Dirty() => GameObject?.GetComponent<Graphic>()?.SetVerticesDirty();

    protected override void OnEnable() => Dirty();

    protected override void OnDisable() => Dirty();
}
