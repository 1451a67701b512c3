using System.Numerics;
using Engine.Graphics;
using Engine.Mathx;

namespace Engine.UI;

/// <summary>A colour in four bytes, as the host hands it to the graphics card.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A);

/// <summary>A vertex in screen pixels (from the bottom-left) with its texture coordinate and colour.</summary>
public struct DrawVertex
{
    public Vector2 Position;
    public Vector2 Uv;
    public Color32 Color;
}

/// <summary>A run of triangles that share a texture and a clip rectangle.</summary>
public struct DrawCommand
{
    public Texture2D? Texture;
    public int FirstIndex;
    public int IndexCount;
    public bool Clip;

    /// <summary>Screen pixels from the bottom-left.</summary>
    public Rect ClipRect;
}

/// <summary>One entry of the global draw order: a root canvas, a canvas that overrides sorting, or a renderer.</summary>
public struct DrawLayer
{
    public object Source;
    public int SortingOrder;
    public int RenderQueue;
    public int Sequence;
    public int FirstCommand;
    public int CommandCount;
    public int FirstHit;
    public int HitCount;

    /// <summary>Where the layer draws: null for the screen.</summary>
    public RenderTexture? Target;
}

/// <summary>A graphic that can take the pointer, as it was placed in the last build.</summary>
internal struct HitRecord
{
    public Graphic Graphic;
    public Matrix4x4 LocalToScreen;
    public bool Clip;
    public Rect ClipRect;
    public int SortingOrder;
    public Camera? Camera;
}

/// <summary>
/// Everything the user interface draws in one frame, in order: layers sorted by sorting order,
/// then render queue, then the order they were met; inside a layer, the hierarchy order.
/// Built headless by the engine; the windowed host draws it. Arrays are reused from frame to frame.
/// </summary>
public sealed class UIDrawList
{
    private DrawVertex[] _vertices = new DrawVertex[1024];
    private int[] _indices = new int[1536];
    private DrawCommand[] _commands = new DrawCommand[64];
    private DrawLayer[] _layers = new DrawLayer[8];
    private int[] _order = new int[8];
    private HitRecord[] _hits = new HitRecord[64];
    // Beside each hit record, the screen box its rectangle covered in the build (within its clip):
    // a hit test scans these small boxes and looks at a record only when the point is in its box.
    private Vector4[] _hitBoxes = new Vector4[64];
    private int _vertexCount, _indexCount, _commandCount, _layerCount, _hitCount;

    public ReadOnlySpan<DrawVertex> Vertices => _vertices.AsSpan(0, _vertexCount);
    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, _indexCount);
    public ReadOnlySpan<DrawCommand> Commands => _commands.AsSpan(0, _commandCount);
    public ReadOnlySpan<DrawLayer> Layers => _layers.AsSpan(0, _layerCount);

    /// <summary>Indices into <see cref="Layers"/>, back to front.</summary>
    public ReadOnlySpan<int> Order => _order.AsSpan(0, _layerCount);

    /// <summary>Goes up with every build.</summary>
    public int Version { get; private set; }

    internal ReadOnlySpan<HitRecord> Hits => _hits.AsSpan(0, _hitCount);

    /// <summary>
    /// The screen box of each hit record, same index: its rectangle's bounds at the build, cut to its
    /// clip, a little wider for rounding. Kept as (min x, min y, −max x, −max y), so a point (x, y) is
    /// inside when (x, y, −x, −y) is at or above it in all four lanes: one vector compare. A point
    /// outside it cannot hit the record.
    /// </summary>
    internal ReadOnlySpan<Vector4> HitBoxes => _hitBoxes.AsSpan(0, _hitCount);

    internal void Clear()
    {
        _vertexCount = _indexCount = _commandCount = _layerCount = _hitCount = 0;
        Version++;
    }

    internal int BeginLayer(object source, int sortingOrder, int renderQueue, RenderTexture? target)
    {
        if (_layerCount == _layers.Length)
        {
            Array.Resize(ref _layers, _layerCount * 2);
            Array.Resize(ref _order, _layerCount * 2);
        }
        _layers[_layerCount] = new DrawLayer
        {
            Source = source, SortingOrder = sortingOrder, RenderQueue = renderQueue, Sequence = _layerCount,
            FirstCommand = _commandCount, FirstHit = _hitCount, Target = target,
        };
        return _layerCount++;
    }

    internal void EndLayer(int layer)
    {
        ref var l = ref _layers[layer];
        l.CommandCount = _commandCount - l.FirstCommand;
        l.HitCount = _hitCount - l.FirstHit;
    }

    /// <summary>Sorts the layers: sorting order, then render queue, then the order they were met (stable).</summary>
    internal void SortLayers()
    {
        for (var i = 0; i < _layerCount; i++) _order[i] = i;
        for (var i = 1; i < _layerCount; i++)
        {
            var x = _order[i];
            var j = i - 1;
            while (j >= 0 && Compare(_order[j], x) > 0)
            {
                _order[j + 1] = _order[j];
                j--;
            }
            _order[j + 1] = x;
        }
    }

    private int Compare(int a, int b)
    {
        ref var la = ref _layers[a];
        ref var lb = ref _layers[b];
        if (la.SortingOrder != lb.SortingOrder) return la.SortingOrder.CompareTo(lb.SortingOrder);
        if (la.RenderQueue != lb.RenderQueue) return la.RenderQueue.CompareTo(lb.RenderQueue);
        return la.Sequence.CompareTo(lb.Sequence);
    }

    /// <summary>Adds a mesh in local space, taken to the screen by <paramref name="localToScreen"/>.</summary>
    public void AddMesh(VertexHelper mesh, in Matrix4x4 localToScreen, Texture2D? texture, Color tint, float alpha, bool clip, Rect clipRect)
    {
        var verts = mesh.Vertices;
        var idx = mesh.Indices;
        if (verts.Length == 0 || idx.Length == 0) return;
        EnsureVertices(verts.Length);
        var baseVertex = _vertexCount;
        for (var i = 0; i < verts.Length; i++)
        {
            ref readonly var v = ref verts[i];
            var p = Vector3.Transform(v.Position, localToScreen);
            var c = v.Color;
            ref var d = ref _vertices[_vertexCount++];
            d.Position = new Vector2(p.X, p.Y);
            d.Uv = v.Uv;
            d.Color = new Color32(ToByte(c.R * tint.R), ToByte(c.G * tint.G), ToByte(c.B * tint.B), ToByte(c.A * alpha));
        }
        AddIndices(idx, baseVertex, texture, clip, clipRect);
    }

    /// <summary>Adds triangles already in screen space (renderers use it).</summary>
    public void AddTriangles(ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices, Texture2D? texture)
    {
        if (vertices.Length == 0 || indices.Length == 0) return;
        EnsureVertices(vertices.Length);
        var baseVertex = _vertexCount;
        vertices.CopyTo(_vertices.AsSpan(_vertexCount));
        _vertexCount += vertices.Length;
        AddIndices(indices, baseVertex, texture, false, default);
    }

    private void AddIndices(ReadOnlySpan<int> idx, int baseVertex, Texture2D? texture, bool clip, Rect clipRect)
    {
        if (_indexCount + idx.Length > _indices.Length) Array.Resize(ref _indices, Math.Max(_indices.Length * 2, _indexCount + idx.Length));
        var first = _indexCount;
        for (var i = 0; i < idx.Length; i++) _indices[_indexCount++] = idx[i] + baseVertex;

        var layerStart = _layerCount > 0 ? _layers[_layerCount - 1].FirstCommand : 0;
        if (_commandCount > layerStart)
        {
            ref var last = ref _commands[_commandCount - 1];
            if (ReferenceEquals(last.Texture, texture) && last.Clip == clip && (!clip || last.ClipRect == clipRect)
                && last.FirstIndex + last.IndexCount == first)
            {
                last.IndexCount += idx.Length;
                return;
            }
        }
        if (_commandCount == _commands.Length) Array.Resize(ref _commands, _commandCount * 2);
        _commands[_commandCount++] = new DrawCommand { Texture = texture, FirstIndex = first, IndexCount = idx.Length, Clip = clip, ClipRect = clipRect };
    }

    internal void AddHit(Graphic g, in Matrix4x4 localToScreen, bool clip, Rect clipRect, int sortingOrder, Camera? camera)
    {
        if (_hitCount == _hits.Length)
        {
            Array.Resize(ref _hits, _hitCount * 2);
            Array.Resize(ref _hitBoxes, _hitCount * 2);
        }
        _hitBoxes[_hitCount] = HitBox(g.RectTransform.Rect, localToScreen, clip, clipRect);
        _hits[_hitCount++] = new HitRecord { Graphic = g, LocalToScreen = localToScreen, Clip = clip, ClipRect = clipRect, SortingOrder = sortingOrder, Camera = camera };
    }

    private const float HitBoxSlack = 0.01f;

    private static Vector4 HitBox(Rect r, in Matrix4x4 m, bool clip, Rect clipRect)
    {
        var a = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var b = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        var c = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        var d = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)) - new Vector2(HitBoxSlack);
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)) + new Vector2(HitBoxSlack);
        if (clip)
        {
            min = Vector2.Max(min, new Vector2(clipRect.X, clipRect.Y));
            max = Vector2.Min(max, new Vector2(clipRect.XMax, clipRect.YMax));
        }
        // A box that is not finite (a degenerate placement) covers everything, so the exact test decides.
        if (!float.IsFinite(min.X) || !float.IsFinite(min.Y) || !float.IsFinite(max.X) || !float.IsFinite(max.Y))
            return new Vector4(float.NegativeInfinity);
        return new Vector4(min.X, min.Y, -max.X, -max.Y); // min above max when the clip leaves nothing: never hit

    }

    private void EnsureVertices(int more)
    {
        if (_vertexCount + more > _vertices.Length) Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, _vertexCount + more));
    }

    internal static byte ToByte(float f) => f <= 0 ? (byte)0 : f >= 1 ? (byte)255 : (byte)(f * 255f + 0.5f);
}
