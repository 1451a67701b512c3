using System.Numerics;
using Engine.Mathx;

namespace Engine.UI;

/// <summary>One vertex of a user-interface mesh, in the graphic's local space.</summary>
public struct UIVertex
{
    public Vector3 Position;
    public Color Color;

    /// <summary>Texture coordinate, (0, 0) at the texture's bottom-left.</summary>
    public Vector2 Uv;

    public UIVertex(Vector3 position, Color color, Vector2 uv)
    {
        Position = position;
        Color = color;
        Uv = uv;
    }
}

/// <summary>
/// The mesh a graphic fills when its vertices are rebuilt: vertices and triangles. Subclasses
/// and mesh effects may read and change every vertex (text puts four vertices per character).
/// </summary>
public sealed class VertexHelper
{
    private UIVertex[] _vertices = new UIVertex[16];
    private int[] _indices = new int[24];

    public int CurrentVertCount { get; private set; }

    public int CurrentIndexCount { get; private set; }

    public Span<UIVertex> Vertices => _vertices.AsSpan(0, CurrentVertCount);

    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, CurrentIndexCount);

    public void Clear()
    {
        CurrentVertCount = 0;
        CurrentIndexCount = 0;
    }

    public void AddVert(Vector3 position, Color color, Vector2 uv) => AddVert(new UIVertex(position, color, uv));

    public void AddVert(in UIVertex v)
    {
        if (CurrentVertCount == _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        _vertices[CurrentVertCount++] = v;
    }

    public void AddTriangle(int a, int b, int c)
    {
        if (CurrentIndexCount + 3 > _indices.Length) Array.Resize(ref _indices, _indices.Length * 2);
        _indices[CurrentIndexCount++] = a;
        _indices[CurrentIndexCount++] = b;
        _indices[CurrentIndexCount++] = c;
    }

    /// <summary>Adds a quad from four corners (bottom-left, top-left, top-right, bottom-right) and their texture coordinates.</summary>
    public void AddQuad(Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color color)
    {
        var i = CurrentVertCount;
        AddVert(new Vector3(min.X, min.Y, 0), color, uvMin);
        AddVert(new Vector3(min.X, max.Y, 0), color, new Vector2(uvMin.X, uvMax.Y));
        AddVert(new Vector3(max.X, max.Y, 0), color, uvMax);
        AddVert(new Vector3(max.X, min.Y, 0), color, new Vector2(uvMax.X, uvMin.Y));
        AddTriangle(i, i + 1, i + 2);
        AddTriangle(i + 2, i + 3, i);
    }

    public UIVertex GetVertex(int index) => _vertices[index];

    public void SetVertex(int index, in UIVertex v) => _vertices[index] = v;
}
