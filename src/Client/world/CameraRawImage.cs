using System.Numerics;
using Client.Core;
using Engine.Graphics;
using Engine.Scene;
using Engine.UI;

namespace Client.World;

/// <summary>
/// Shows a camera's picture on the raw image of its object, in the image's place of the
/// interface's draw order: the camera draws into a render texture as large, in screen pixels, as
/// the image's rectangle, made again (after the frame's behaviours) whenever that size changes.
/// What the camera draws passes its image effects on the way, so a blurred camera shows blurred.
/// </summary>
[TemplateComponent]
[ScriptVisible]
public sealed class CameraRawImage : Behaviour
{
    /// <summary>The largest side of the texture, in pixels.</summary>
    public const int MaxSide = 4096;

    /// <summary>The camera shown; when not set, the first live one at or below this object (looked for again until one is there).</summary>
    public Camera? Camera;

    private RenderTexture? _texture;

    /// <summary>The texture the camera draws into now, or null before the first fit.</summary>
    public RenderTexture? Texture => _texture;

    protected override void LateUpdate() => Fit();

    /// <summary>Sizes the texture to the image's rectangle on the screen and hands it to the camera and the image.</summary>
    public void Fit()
    {
        var image = GameObject.GetComponent<RawImage>();
        if (!Camera.IsAlive()) Camera = GameObject.GetComponentInChildren<Camera>();
        if (!Camera.IsAlive() || image is null || GameObject.RectTransform is not { } rt) return;
        Span<Vector2> corners = stackalloc Vector2[4];
        RectTransformUtility.GetScreenCorners(rt, UISystem.FindCanvas(rt)?.EventCamera, corners);
        var min = Vector2.Min(Vector2.Min(corners[0], corners[1]), Vector2.Min(corners[2], corners[3]));
        var max = Vector2.Max(Vector2.Max(corners[0], corners[1]), Vector2.Max(corners[2], corners[3]));
        var w = Side(max.X - min.X);
        var h = Side(max.Y - min.Y);
        if (_texture is null || _texture.Width != w || _texture.Height != h)
            _texture = new RenderTexture(w, h) { Name = GameObject.Name };
        if (Camera.TargetTexture != _texture) Camera.TargetTexture = _texture;
        if (image.Texture != _texture) image.Texture = _texture;
    }

    private static int Side(float pixels) => float.IsFinite(pixels) ? Math.Clamp((int)MathF.Round(pixels), 1, MaxSide) : 1;
}
