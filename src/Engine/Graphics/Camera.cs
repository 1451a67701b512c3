using System.Numerics;
using Engine.Mathx;
using Engine.Platform;
using Engine.Scene;

namespace Engine.Graphics;

/// <summary>What a camera hands its post-render hook: its picture and where the result goes.</summary>
/// <param name="camera">The camera that drew.</param>
/// <param name="source">The camera's picture, the size of its pixel rectangle.</param>
/// <param name="destination">The camera's target texture, or null for the screen.</param>
public delegate void PostRenderHook(Camera camera, RenderTexture source, RenderTexture? destination);

/// <summary>
/// A camera: perspective or orthographic, looking along its local +z with +y up and +x to the
/// right. It draws the layers of <see cref="CullingMask"/> into its viewport (<see cref="Rect"/>, a
/// part of the screen or of <see cref="TargetTexture"/>); cameras draw in rising
/// <see cref="Depth"/>. Screen positions are pixels from the bottom-left of the screen (or the
/// target texture); the z of a screen point is the distance in front of the camera, along its
/// forward axis, in world units.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>The tag of the camera <see cref="Main"/> answers.</summary>
    public const string MainCameraTag = "MainCamera";

    private static readonly List<Camera> s_live = new();

    private float _orthographicSize = 5;
    private float _fieldOfView = 60;
    private float _near = 0.3f;
    private float _far = 1000;
    private float? _aspect;
    private Rect _rect = new(0, 0, 1, 1);

    /// <summary>True: parallel projection of <see cref="OrthographicSize"/>; false: perspective of <see cref="FieldOfView"/>.</summary>
    public bool Orthographic { get; set; } = true;

    /// <summary>Half the height of the view, in world units (orthographic).</summary>
    public float OrthographicSize
    {
        get => _orthographicSize;
        set => _orthographicSize = value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "the size must be positive");
    }

    /// <summary>The vertical field of view in degrees, above 0 and below 180 (perspective).</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = value > 0 && value < 180 ? value : throw new ArgumentOutOfRangeException(nameof(value), "the field of view lies between 0 and 180 degrees");
    }

    public float NearClipPlane
    {
        get => _near;
        set => _near = value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "the near plane must be positive");
    }

    public float FarClipPlane
    {
        get => _far;
        set => _far = value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "the far plane must be positive");
    }

    /// <summary>Width over height of the view: that of the pixel rectangle unless set.</summary>
    public float Aspect
    {
        get => _aspect ?? (PixelHeight > 0 ? (float)PixelWidth / PixelHeight : 1f);
        set => _aspect = value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "the aspect must be positive");
    }

    /// <summary>Back to the pixel rectangle's aspect.</summary>
    public void ResetAspect() => _aspect = null;

    public Color BackgroundColor { get; set; } = Color.Black;

    /// <summary>Cameras draw in rising depth; see <see cref="AllCameras"/>.</summary>
    public float Depth { get; set; }

    /// <summary>Bit n set: objects on layer n are drawn. Everything by default.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Draw into this texture instead of the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Called after the camera drew, with its picture.</summary>
    public PostRenderHook? PostRender { get; set; }

    /// <summary>
    /// With a hook, true leaves the destination to the hook alone: the camera's own picture is
    /// not put there, only what the hook writes (a scaled copy, for example).
    /// </summary>
    public bool PostRenderReplacesOutput { get; set; }

    /// <summary>The viewport as fractions of the screen (or target texture), clamped to 0..1.</summary>
    public Rect Rect
    {
        get => _rect;
        set
        {
            var x0 = Clamp01(value.X);
            var y0 = Clamp01(value.Y);
            var x1 = Clamp01(value.X + value.Width);
            var y1 = Clamp01(value.Y + value.Height);
            _rect = new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
        }
    }

    /// <summary>The viewport in pixels of the screen (or target texture).</summary>
    public Rect PixelRect
    {
        get
        {
            var (w, h) = (TargetWidth, TargetHeight);
            return new Rect(_rect.X * w, _rect.Y * h, _rect.Width * w, _rect.Height * h);
        }
        set
        {
            var (w, h) = ((float)TargetWidth, (float)TargetHeight);
            Rect = new Rect(value.X / w, value.Y / h, value.Width / w, value.Height / h);
        }
    }

    public int TargetWidth => TargetTexture?.Width ?? Screen.Width;
    public int TargetHeight => TargetTexture?.Height ?? Screen.Height;

    /// <summary>The viewport's width in whole pixels.</summary>
    public int PixelWidth => (int)MathF.Round(_rect.Width * TargetWidth);

    /// <summary>The viewport's height in whole pixels.</summary>
    public int PixelHeight => (int)MathF.Round(_rect.Height * TargetHeight);

    /// <summary>Screen pixels per world unit (orthographic).</summary>
    public float PixelsPerUnit => PixelRect.Height / (2f * _orthographicSize);

    /// <summary>The first live camera tagged <see cref="MainCameraTag"/>, else none.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in s_live) if (c.GameObject.Tag == MainCameraTag) return c;
            return null;
        }
    }

    /// <summary>The live cameras in drawing order: rising depth, then the order they became live.</summary>
    public static IReadOnlyList<Camera> AllCameras
    {
        get
        {
            var list = s_live.ToArray();
            var order = new int[list.Length];
            for (var i = 0; i < order.Length; i++) order[i] = i;
            Array.Sort(order, (a, b) => list[a].Depth != list[b].Depth ? list[a].Depth.CompareTo(list[b].Depth) : a.CompareTo(b));
            var sorted = new Camera[list.Length];
            for (var i = 0; i < order.Length; i++) sorted[i] = list[order[i]];
            return sorted;
        }
    }

    /// <summary>Whether objects on <paramref name="layer"/> (0..31) are drawn by this camera.</summary>
    public bool ShowsLayer(int layer) => layer is >= 0 and < 32 && (CullingMask & (1 << layer)) != 0;

    /// <summary>World to the camera's own space (+z forward), ignoring the camera's scale.</summary>
    public Matrix4x4 WorldToCameraMatrix =>
        Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Transform.Rotation));

    /// <summary>
    /// The matrix that takes world positions to screen pixels. Orthographic: an affine matrix
    /// whose z is the distance in front. Perspective: homogeneous, divide x and y by w (the
    /// distance in front); <see cref="WorldToScreenPoint"/> does that.
    /// </summary>
    public Matrix4x4 WorldToScreenMatrix
    {
        get
        {
            var r = PixelRect;
            Matrix4x4 project;
            if (Orthographic)
            {
                var sx = r.Width / (2f * _orthographicSize * Aspect);
                var sy = r.Height / (2f * _orthographicSize);
                project = new Matrix4x4(
                    sx, 0, 0, 0,
                    0, sy, 0, 0,
                    0, 0, 1, 0,
                    r.X + r.Width / 2f, r.Y + r.Height / 2f, 0, 1);
            }
            else
            {
                var f = 1f / MathF.Tan(_fieldOfView * MathF.PI / 360f);
                var sx = f / Aspect * r.Width / 2f;
                var sy = f * r.Height / 2f;
                project = new Matrix4x4(
                    sx, 0, 0, 0,
                    0, sy, 0, 0,
                    r.X + r.Width / 2f, r.Y + r.Height / 2f, 1, 1,
                    0, 0, 0, 0);
            }
            return WorldToCameraMatrix * project;
        }
    }

    /// <summary>Screen pixels of a world point; z is its distance in front of the camera (negative behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var c = Vector3.Transform(world, WorldToCameraMatrix);
        var v = ToViewport(c);
        var r = PixelRect;
        return new Vector3(r.X + v.X * r.Width, r.Y + v.Y * r.Height, c.Z);
    }

    /// <summary>A world point in viewport fractions (0..1 across the viewport); z as for the screen.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world) => ToViewport(Vector3.Transform(world, WorldToCameraMatrix));

    /// <summary>The world point under a screen pixel, <c>screen.Z</c> in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewport(screen));

    public Vector3 ViewportToWorldPoint(Vector3 viewport) => CameraToWorld(FromViewport(viewport));

    /// <summary>
    /// The ray through a screen pixel: perspective, from the camera's position through the pixel;
    /// orthographic, from the pixel's point on the camera plane along the forward axis. Either way
    /// it starts at the near plane.
    /// </summary>
    public Ray ScreenPointToRay(Vector2 screen) => ViewportPointToRay(ScreenToViewport(new Vector3(screen, 0)));

    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var near = CameraToWorld(FromViewport(viewport with { Z = _near }));
        var far = CameraToWorld(FromViewport(viewport with { Z = _near + 1 }));
        return new Ray(near, far - near);
    }

    /// <summary>Runs the post-render hook on the camera's picture; the host calls it after drawing.</summary>
    /// <returns>Whether the camera's own picture still goes to the destination.</returns>
    public bool RunPostRender(RenderTexture source)
    {
        var hook = PostRender;
        if (hook is null) return true;
        try { hook(this, source, TargetTexture); }
        catch (Exception e) { Diagnostics.EngineLog.Error($"post-render hook of {GameObject.Name}: {e.Message}"); }
        return !PostRenderReplacesOutput;
    }

    /// <summary>Whether an image effect on the camera's object changes its picture now (<see cref="IImageEffect"/>).</summary>
    public bool HasImageEffects
    {
        get
        {
            var comps = GameObject.ComponentList;
            for (var i = 0; i < comps.Count; i++)
                if (IsActiveEffect(comps[i], out _)) return true;
            return false;
        }
    }

    /// <summary>
    /// The fraction of its pixel size that the camera's picture is drawn in when image effects pass
    /// over it: the largest <see cref="IImageEffect.ImageScale"/> of its active effects, 1 without any.
    /// The host scales the result back up to the camera's rectangle.
    /// </summary>
    public float ImageEffectScale
    {
        get
        {
            var scale = 0f;
            var comps = GameObject.ComponentList;
            for (var i = 0; i < comps.Count; i++)
            {
                if (!IsActiveEffect(comps[i], out var e)) continue;
                var s = e.ImageScale;
                scale = MathF.Max(scale, s > 0 && s <= 1 ? s : 1);
            }
            return scale > 0 ? scale : 1;
        }
    }

    /// <summary>
    /// Runs the active image effects of the camera's object over its picture, in the order of the
    /// components; the host calls it after drawing, before <see cref="RunPostRender"/>. Gives the
    /// final picture: <paramref name="source"/> itself when none ran, else a temporary texture
    /// (<see cref="RenderTexture.GetTemporary"/>) the caller releases. A failing effect is logged and
    /// leaves the picture as it was before it.
    /// </summary>
    public RenderTexture RunImageEffects(RenderTexture source)
    {
        var picture = source;
        var comps = GameObject.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            if (!IsActiveEffect(comps[i], out var effect)) continue;
            var next = RenderTexture.GetTemporary(source.Width, source.Height);
            try
            {
                effect.OnRenderImage(this, picture, next);
            }
            catch (Exception e)
            {
                Diagnostics.EngineLog.Error($"image effect {comps[i].GetType().Name} of {GameObject.Name}: {e.Message}");
                RenderTexture.ReleaseTemporary(next);
                continue;
            }
            if (picture != source) RenderTexture.ReleaseTemporary(picture);
            picture = next;
        }
        return picture;
    }

    private static bool IsActiveEffect(Component c, out IImageEffect effect)
    {
        effect = null!;
        if (c is not IImageEffect e || c is Behaviour { IsActiveAndEnabled: false }) return false;
        try
        {
            if (!e.ImageEffectActive) return false;
        }
        catch (Exception x)
        {
            Diagnostics.EngineLog.Error($"image effect {c.GetType().Name} of {c.GameObject.Name}: {x.Message}");
            return false;
        }
        effect = e;
        return true;
    }

    private Vector3 ScreenToViewport(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3(r.Width > 0 ? (screen.X - r.X) / r.Width : 0.5f, r.Height > 0 ? (screen.Y - r.Y) / r.Height : 0.5f, screen.Z);
    }

    // Camera space (+z forward) to viewport fractions.
    private Vector3 ToViewport(Vector3 c)
    {
        float hx, hy;
        if (Orthographic)
        {
            hy = _orthographicSize;
            hx = hy * Aspect;
        }
        else
        {
            var depth = MathF.Abs(c.Z) > 1e-6f ? c.Z : 1e-6f;
            hy = depth * MathF.Tan(_fieldOfView * MathF.PI / 360f);
            hx = hy * Aspect;
        }
        return new Vector3((c.X / hx + 1) / 2, (c.Y / hy + 1) / 2, c.Z);
    }

    private Vector3 FromViewport(Vector3 v)
    {
        var hy = Orthographic ? _orthographicSize : v.Z * MathF.Tan(_fieldOfView * MathF.PI / 360f);
        var hx = hy * Aspect;
        return new Vector3((v.X * 2 - 1) * hx, (v.Y * 2 - 1) * hy, v.Z);
    }

    private Vector3 CameraToWorld(Vector3 c) => Vector3.Transform(c, Transform.Rotation) + Transform.Position;

    private static float Clamp01(float v) => float.IsNaN(v) ? 0 : Math.Clamp(v, 0f, 1f);

    protected override void OnEnable() => s_live.Add(this);

    protected override void OnDisable() => s_live.Remove(this);

    internal static void ResetForTests() => s_live.Clear();
}
