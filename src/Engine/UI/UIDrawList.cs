using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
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

/// <summary>Where one layer's data sits in the draw list's arrays.</summary>
internal struct DrawSegment
{
    public int FirstVertex, VertexCount, FirstIndex, IndexCount, FirstCommand, CommandCount, FirstHit, HitCount;

    public readonly int VertexEnd => FirstVertex + VertexCount;
    public readonly int IndexEnd => FirstIndex + IndexCount;
    public readonly int CommandEnd => FirstCommand + CommandCount;
    public readonly int HitEnd => FirstHit + HitCount;
}

/// <summary>
/// Everything the user interface draws in one frame, in order: layers sorted by sorting order,
/// then render queue, then the order they were met; inside a layer, the hierarchy order.
/// Built headless by the engine; the windowed host draws it. Arrays are reused from frame to frame:
/// the canvases' layers keep their data in place from one build to the next, and a build rewrites
/// only what changed (renderers' layers, after the canvases', are filled again every build).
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

    /// <summary>Where the next data would go: the end of every array (a segment of nothing).</summary>
    internal DrawSegment End => new()
    {
        FirstVertex = _vertexCount, FirstIndex = _indexCount, FirstCommand = _commandCount, FirstHit = _hitCount,
    };

    internal void Clear()
    {
        _vertexCount = _indexCount = _commandCount = _layerCount = _hitCount = 0;
        Version++;
    }

    /// <summary>A new build over the data kept from the last: the layers are listed again.</summary>
    internal void BeginBuild()
    {
        _layerCount = 0;
        Version++;
    }

    /// <summary>Drops every vertex, index, command and hit record from <paramref name="end"/> on.</summary>
    internal void Truncate(in DrawSegment end)
    {
        _vertexCount = end.FirstVertex;
        _indexCount = end.FirstIndex;
        _commandCount = end.FirstCommand;
        _hitCount = end.FirstHit;
    }

    internal int BeginLayer(object source, int sortingOrder, int renderQueue, RenderTexture? target)
    {
        var at = NewLayer();
        _layers[at] = new DrawLayer
        {
            Source = source, SortingOrder = sortingOrder, RenderQueue = renderQueue, Sequence = at,
            FirstCommand = _commandCount, FirstHit = _hitCount, Target = target,
        };
        return at;
    }

    internal void EndLayer(int layer)
    {
        ref var l = ref _layers[layer];
        l.CommandCount = _commandCount - l.FirstCommand;
        l.HitCount = _hitCount - l.FirstHit;
    }

    /// <summary>Lists a layer whose data is already in place.</summary>
    internal void AddLayer(object source, int sortingOrder, int renderQueue, RenderTexture? target, in DrawSegment data)
    {
        var at = NewLayer();
        _layers[at] = new DrawLayer
        {
            Source = source, SortingOrder = sortingOrder, RenderQueue = renderQueue, Sequence = at,
            FirstCommand = data.FirstCommand, CommandCount = data.CommandCount, FirstHit = data.FirstHit, HitCount = data.HitCount, Target = target,
        };
    }

    private int NewLayer()
    {
        if (_layerCount == _layers.Length)
        {
            Array.Resize(ref _layers, _layerCount * 2);
            Array.Resize(ref _order, _layerCount * 2);
        }
        return _layerCount++;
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
        WriteVertices(baseVertex, verts, localToScreen, tint, alpha);
        _vertexCount += verts.Length;
        AddIndices(idx, baseVertex, texture, clip, clipRect);
    }

    /// <summary>Writes a mesh's vertices taken to the screen over those at <paramref name="at"/>.</summary>
    internal void WriteVertices(int at, ReadOnlySpan<UIVertex> verts, in Matrix4x4 localToScreen, Color tint, float alpha)
    {
        var into = _vertices.AsSpan(at, verts.Length);
        for (var i = 0; i < verts.Length; i++)
        {
            ref readonly var v = ref verts[i];
            var p = Vector3.Transform(v.Position, localToScreen);
            var c = v.Color;
            ref var d = ref into[i];
            d.Position = new Vector2(p.X, p.Y);
            d.Uv = v.Uv;
            d.Color = new Color32(ToByte(c.R * tint.R), ToByte(c.G * tint.G), ToByte(c.B * tint.B), ToByte(c.A * alpha));
        }
    }

    /// <summary>Writes a mesh's triangles, its vertices starting at <paramref name="baseVertex"/>, over the indices at <paramref name="at"/>.</summary>
    internal void WriteIndices(int at, ReadOnlySpan<int> idx, int baseVertex)
    {
        var into = _indices.AsSpan(at, idx.Length);
        for (var i = 0; i < idx.Length; i++) into[i] = idx[i] + baseVertex;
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

    /// <summary>Adds a graphic's share of another list as it is there: its vertices, and its triangles moved to the copies.</summary>
    internal void AddCopy(UIDrawList from, int firstVertex, int vertexCount, int firstIndex, int indexCount, Texture2D? texture, bool clip, Rect clipRect)
    {
        if (vertexCount == 0 || indexCount == 0) return;
        EnsureVertices(vertexCount);
        var baseVertex = _vertexCount;
        from._vertices.AsSpan(firstVertex, vertexCount).CopyTo(_vertices.AsSpan(_vertexCount));
        _vertexCount += vertexCount;
        AddIndices(from._indices.AsSpan(firstIndex, indexCount), baseVertex - firstVertex, texture, clip, clipRect);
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
        SetHit(_hitCount++, g, localToScreen, clip, clipRect, sortingOrder, camera);
    }

    /// <summary>Writes the hit record at <paramref name="at"/> and its box.</summary>
    internal void SetHit(int at, Graphic g, in Matrix4x4 localToScreen, bool clip, Rect clipRect, int sortingOrder, Camera? camera)
    {
        _hitBoxes[at] = HitBox(g.RectTransform.Rect, localToScreen, clip, clipRect);
        _hits[at] = new HitRecord { Graphic = g, LocalToScreen = localToScreen, Clip = clip, ClipRect = clipRect, SortingOrder = sortingOrder, Camera = camera };
    }

    /// <summary>
    /// Puts the data of <paramref name="source"/> (from another list) in place of <paramref name="old"/>
    /// and moves whatever follows by the difference in length, its triangles and commands renumbered.
    /// Returns where the new data sits.
    /// </summary>
    internal DrawSegment Replace(in DrawSegment old, UIDrawList from, in DrawSegment source)
    {
        var dv = source.VertexCount - old.VertexCount;
        var di = source.IndexCount - old.IndexCount;
        var dc = source.CommandCount - old.CommandCount;
        var dh = source.HitCount - old.HitCount;

        EnsureVertices(Math.Max(0, dv));
        MoveTail(_vertices, old.VertexEnd, _vertexCount, dv);
        _vertexCount += dv;
        from._vertices.AsSpan(source.FirstVertex, source.VertexCount).CopyTo(_vertices.AsSpan(old.FirstVertex));

        if (_indexCount + di > _indices.Length) Array.Resize(ref _indices, Math.Max(_indices.Length * 2, _indexCount + di));
        MoveTail(_indices, old.IndexEnd, _indexCount, di);
        _indexCount += di;
        if (dv != 0)
            foreach (ref var i in _indices.AsSpan(old.IndexEnd + di, _indexCount - old.IndexEnd - di)) i += dv;
        var rebase = old.FirstVertex - source.FirstVertex;
        var src = from._indices.AsSpan(source.FirstIndex, source.IndexCount);
        var dst = _indices.AsSpan(old.FirstIndex, source.IndexCount);
        for (var k = 0; k < src.Length; k++) dst[k] = src[k] + rebase;

        if (_commandCount + dc > _commands.Length) Array.Resize(ref _commands, Math.Max(_commands.Length * 2, _commandCount + dc));
        MoveTail(_commands, old.CommandEnd, _commandCount, dc);
        _commandCount += dc;
        if (di != 0)
            foreach (ref var c in _commands.AsSpan(old.CommandEnd + dc, _commandCount - old.CommandEnd - dc)) c.FirstIndex += di;
        var moveIndex = old.FirstIndex - source.FirstIndex;
        var srcCommands = from._commands.AsSpan(source.FirstCommand, source.CommandCount);
        var dstCommands = _commands.AsSpan(old.FirstCommand, source.CommandCount);
        for (var k = 0; k < srcCommands.Length; k++)
        {
            dstCommands[k] = srcCommands[k];
            dstCommands[k].FirstIndex += moveIndex;
        }

        if (_hitCount + dh > _hits.Length)
        {
            var size = Math.Max(_hits.Length * 2, _hitCount + dh);
            Array.Resize(ref _hits, size);
            Array.Resize(ref _hitBoxes, size);
        }
        MoveTail(_hits, old.HitEnd, _hitCount, dh);
        MoveTail(_hitBoxes, old.HitEnd, _hitCount, dh);
        _hitCount += dh;
        from._hits.AsSpan(source.FirstHit, source.HitCount).CopyTo(_hits.AsSpan(old.FirstHit));
        from._hitBoxes.AsSpan(source.FirstHit, source.HitCount).CopyTo(_hitBoxes.AsSpan(old.FirstHit));

        return new DrawSegment
        {
            FirstVertex = old.FirstVertex, VertexCount = source.VertexCount, FirstIndex = old.FirstIndex, IndexCount = source.IndexCount,
            FirstCommand = old.FirstCommand, CommandCount = source.CommandCount, FirstHit = old.FirstHit, HitCount = source.HitCount,
        };
    }

    private static void MoveTail<T>(T[] array, int from, int count, int by)
    {
        if (by != 0 && count > from) Array.Copy(array, from, array, from + by, count - from);
    }

    /// <summary>Makes <paramref name="into"/> hold exactly what this list holds.</summary>
    internal void CopyTo(UIDrawList into)
    {
        into.Clear();
        into._vertices = (DrawVertex[])_vertices.Clone();
        into._indices = (int[])_indices.Clone();
        into._commands = (DrawCommand[])_commands.Clone();
        into._layers = (DrawLayer[])_layers.Clone();
        into._order = (int[])_order.Clone();
        into._hits = (HitRecord[])_hits.Clone();
        into._hitBoxes = (Vector4[])_hitBoxes.Clone();
        (into._vertexCount, into._indexCount, into._commandCount, into._layerCount, into._hitCount) = (_vertexCount, _indexCount, _commandCount, _layerCount, _hitCount);
    }

    /// <summary>Whether this list holds exactly what <paramref name="other"/> holds; else the first difference.</summary>
    internal string? Difference(UIDrawList other)
    {
        if (_layerCount != other._layerCount) return $"{_layerCount} layers, not {other._layerCount}";
        for (var i = 0; i < _layerCount; i++)
        {
            ref var a = ref _layers[i];
            ref var b = ref other._layers[i];
            if (!ReferenceEquals(a.Source, b.Source) || a.SortingOrder != b.SortingOrder || a.RenderQueue != b.RenderQueue || a.Sequence != b.Sequence
                || a.FirstCommand != b.FirstCommand || a.CommandCount != b.CommandCount || a.FirstHit != b.FirstHit || a.HitCount != b.HitCount
                || !ReferenceEquals(a.Target, b.Target))
                return $"layer {i} ({a.Source}) differs from {b.Source}";
            if (_order[i] != other._order[i]) return $"draw order differs at {i}";
        }
        if (_vertexCount != other._vertexCount) return $"{_vertexCount} vertices, not {other._vertexCount}";
        if (_indexCount != other._indexCount) return $"{_indexCount} indices, not {other._indexCount}";
        if (_commandCount != other._commandCount) return $"{_commandCount} commands, not {other._commandCount}";
        if (_hitCount != other._hitCount) return $"{_hitCount} hit records, not {other._hitCount}";
        for (var i = 0; i < _vertexCount; i++)
        {
            ref var a = ref _vertices[i];
            ref var b = ref other._vertices[i];
            if (!Bits(a).SequenceEqual(Bits(b))) return $"vertex {i}: {a.Position} {a.Uv} {a.Color}, not {b.Position} {b.Uv} {b.Color}";
        }
        if (!Indices.SequenceEqual(other.Indices)) return "the triangles differ";
        for (var i = 0; i < _commandCount; i++)
        {
            ref var a = ref _commands[i];
            ref var b = ref other._commands[i];
            if (!ReferenceEquals(a.Texture, b.Texture) || a.FirstIndex != b.FirstIndex || a.IndexCount != b.IndexCount || a.Clip != b.Clip || a.ClipRect != b.ClipRect)
                return $"command {i} differs";
        }
        for (var i = 0; i < _hitCount; i++)
        {
            ref var a = ref _hits[i];
            ref var b = ref other._hits[i];
            if (!ReferenceEquals(a.Graphic, b.Graphic) || !Bits(a.LocalToScreen).SequenceEqual(Bits(b.LocalToScreen)) || a.Clip != b.Clip || a.ClipRect != b.ClipRect
                || a.SortingOrder != b.SortingOrder || !ReferenceEquals(a.Camera, b.Camera) || !Bits(_hitBoxes[i]).SequenceEqual(Bits(other._hitBoxes[i])))
                return $"hit record {i} ({a.Graphic}) differs";
        }
        return null;
    }

    private static ReadOnlySpan<byte> Bits<T>(in T value) where T : struct =>
        MemoryMarshal.AsBytes(MemoryMarshal.CreateReadOnlySpan(ref Unsafe.AsRef(in value), 1));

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
