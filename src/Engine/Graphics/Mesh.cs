using System.Numerics;
using Engine.Mathx;
using Engine.Scene;

namespace Engine.Graphics;

/// <summary>An axis-aligned box: centre and half size.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Extents)
{
    public Vector3 Size => Extents * 2;
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) / 2, (max - min) / 2);

    /// <summary>The box around the points; an empty box at the origin for none.</summary>
    public static Bounds Of(ReadOnlySpan<Vector3> points)
    {
        if (points.Length == 0) return default;
        var min = points[0];
        var max = points[0];
        foreach (var p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return FromMinMax(min, max);
    }

    /// <summary>The world box around this box carried by a matrix (its eight corners).</summary>
    public Bounds Transformed(in Matrix4x4 m)
    {
        Span<Vector3> corners = stackalloc Vector3[8];
        for (var i = 0; i < 8; i++)
        {
            var c = new Vector3((i & 1) == 0 ? Min.X : Max.X, (i & 2) == 0 ? Min.Y : Max.Y, (i & 4) == 0 ? Min.Z : Max.Z);
            corners[i] = Vector3.Transform(c, m);
        }
        return Of(corners);
    }
}

/// <summary>
/// Triangles: positions, optional normals, texture coordinates, colours, and for skinning the
/// joint indices and weights (four per vertex). The host uploads it; the engine keeps it as data.
/// </summary>
public sealed class Mesh : Assets.Asset
{
    private Vector3[] _vertices = Array.Empty<Vector3>();

    public Mesh(string name = "") : base(name) { }

    public Vector3[] Vertices
    {
        get => _vertices;
        set
        {
            _vertices = value ?? Array.Empty<Vector3>();
            RecalculateBounds();
        }
    }

    public Vector3[] Normals { get; set; } = Array.Empty<Vector3>();
    public Vector2[] Uv { get; set; } = Array.Empty<Vector2>();
    public Color[] Colors { get; set; } = Array.Empty<Color>();
    public int[] Triangles { get; set; } = Array.Empty<int>();

    /// <summary>Four joint indices per vertex (skinned meshes).</summary>
    public ushort[] Joints { get; set; } = Array.Empty<ushort>();

    /// <summary>Four weights per vertex (skinned meshes).</summary>
    public float[] Weights { get; set; } = Array.Empty<float>();

    public Bounds Bounds { get; private set; }

    public int VertexCount => _vertices.Length;

    /// <summary>Whatever the host keeps for the uploaded mesh.</summary>
    public object? NativeHandle { get; set; }

    public void RecalculateBounds() => Bounds = Bounds.Of(_vertices);
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? Mesh { get; set; }
    public Mesh? SharedMesh { get => Mesh; set => Mesh = value; }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with its materials (the desktop's 3-D cameras).</summary>
public class MeshRenderer : Renderer
{
    /// <summary>The world box of the mesh, or an empty box at the object without one.</summary>
    public virtual Bounds Bounds =>
        GameObject.GetComponent<MeshFilter>()?.Mesh is { } m ? m.Bounds.Transformed(Transform.LocalToWorld) : new Bounds(Transform.Position, Vector3.Zero);
}

/// <summary>A mesh bent by a skeleton of joints; the pose is data here (skinning is the host's).</summary>
public sealed class SkinnedMeshRenderer : MeshRenderer
{
    public Mesh? SharedMesh { get; set; }

    /// <summary>The joints, in the order the mesh's joint indices count them.</summary>
    public Transform[] Bones { get; set; } = Array.Empty<Transform>();

    /// <summary>Per joint, the matrix from the mesh's space into the joint's space at bind time.</summary>
    public Matrix4x4[] InverseBindMatrices { get; set; } = Array.Empty<Matrix4x4>();

    public Transform? RootBone { get; set; }

    public override Bounds Bounds =>
        SharedMesh is { } m ? m.Bounds.Transformed(Transform.LocalToWorld) : new Bounds(Transform.Position, Vector3.Zero);
}

/// <summary>A sheet sprite drawn in the world: colour, flips, and its place in the sorting layer.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    /// <summary>The world box of the sprite's rectangle (its pixels per unit, around its pivot).</summary>
    public Bounds Bounds
    {
        get
        {
            if (Sprite is not { } s) return new Bounds(Transform.Position, Vector3.Zero);
            var w = s.Rect.Width / s.PixelsPerUnit;
            var h = s.Rect.Height / s.PixelsPerUnit;
            var min = new Vector3(-s.Pivot.X * w, -s.Pivot.Y * h, 0);
            return Bounds.FromMinMax(min, min + new Vector3(w, h, 0)).Transformed(Transform.LocalToWorld);
        }
    }
}

public enum LightType
{
    Directional,
    Point,
    Spot,
}

/// <summary>A light as data: what the lit shader reads.</summary>
public sealed class Light : Behaviour
{
    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1;
    public float Range { get; set; } = 10;
    public float SpotAngle { get; set; } = 30;

    /// <summary>0 (no shadow) to 1 (full).</summary>
    public float ShadowStrength { get; set; } = 1;

    public int CullingMask { get; set; } = -1;
}

/// <summary>A line through points, its width and colour going from the start to the end values.</summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] _points = Array.Empty<Vector3>();

    public LineRenderer() => SharedMaterial = new Material("Engine/Line") { Name = "Line" };

    public int PositionCount
    {
        get => _points.Length;
        set => Array.Resize(ref _points, Math.Max(0, value));
    }

    public void SetPosition(int index, Vector3 position) => _points[index] = position;
    public Vector3 GetPosition(int index) => _points[index];

    public void SetPositions(ReadOnlySpan<Vector3> points) => _points = points.ToArray();

    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;

    /// <summary>Points in world space, else in the object's space.</summary>
    public bool UseWorldSpace { get; set; } = true;

    /// <summary>The width at a fraction 0..1 of the way along.</summary>
    public float WidthAt(float t) => StartWidth + (EndWidth - StartWidth) * Math.Clamp(t, 0, 1);

    public Color ColorAt(float t) => Color.Lerp(StartColor, EndColor, t);
}
