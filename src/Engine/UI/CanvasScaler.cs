using System.Numerics;
using Engine.Platform;
using Engine.Scene;

namespace Engine.UI;

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>
/// Sets a root canvas's scale factor: either a constant, or so that a reference resolution fits the
/// screen, matching its width (0), its height (1) or a blend in between (on a logarithmic scale).
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    private Vector2 _reference = new(800, 600);

    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ConstantPixelSize;

    public float ScaleFactor { get; set; } = 1;

    public Vector2 ReferenceResolution
    {
        get => _reference;
        set => _reference = value.X > 0 && value.Y > 0 && float.IsFinite(value.X) && float.IsFinite(value.Y)
            ? value : throw new ArgumentOutOfRangeException(nameof(value), "the reference resolution must be positive");
    }

    /// <summary>0 matches the width, 1 the height.</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>The scale factor for a screen of the given size.</summary>
    public float ComputeScale(int width, int height)
    {
        if (UiScaleMode == ScaleMode.ConstantPixelSize) return ScaleFactor > 0 ? ScaleFactor : 1;
        if (width <= 0 || height <= 0) return 1;
        var match = Math.Clamp(MatchWidthOrHeight, 0, 1);
        var logW = MathF.Log2(width / _reference.X);
        var logH = MathF.Log2(height / _reference.Y);
        return MathF.Pow(2, logW + (logH - logW) * match);
    }

    /// <summary>Applies the scale to the canvas on this object.</summary>
    public void Apply()
    {
        if (GameObject.GetComponent<Canvas>() is not { } canvas || !canvas.IsRootCanvas) return;
        var cam = canvas.RenderMode == RenderMode.ScreenSpaceCamera && canvas.WorldCamera.IsAlive() ? canvas.WorldCamera : null;
        canvas.ScaleFactor = ComputeScale(cam?.PixelWidth ?? Screen.Width, cam?.PixelHeight ?? Screen.Height);
        canvas.UpdateRootRect();
    }

    protected override void OnEnable() => Apply();
}
