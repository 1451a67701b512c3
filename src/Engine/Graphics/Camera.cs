using System.Numerics;
using Engine.Mathx;
using Engine.Platform;
using Engine.Scene;

namespace Engine.Graphics;

/// <summary>
/// An orthographic camera looking down the z axis: it shows <see cref="OrthographicSize"/> world
/// units above and below its position, onto the screen or onto <see cref="TargetTexture"/>.
/// Screen positions are pixels from the bottom-left.
/// </summary>
public sealed class Camera : Behaviour
{
    private float _orthographicSize = 5;

    public float OrthographicSize
    {
        get => _orthographicSize;
        set => _orthographicSize = value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "the size must be positive");
    }

    public Color BackgroundColor { get; set; } = Color.Black;

    /// <summary>Cameras draw in rising depth.</summary>
    public float Depth { get; set; }

    /// <summary>Draw into this texture instead of the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    public int PixelWidth => TargetTexture?.Width ?? Screen.Width;
    public int PixelHeight => TargetTexture?.Height ?? Screen.Height;

    /// <summary>Screen pixels per world unit.</summary>
    public float PixelsPerUnit => PixelHeight / (2f * _orthographicSize);

    /// <summary>The matrix that takes world positions to screen pixels.</summary>
    public Matrix4x4 WorldToScreenMatrix
    {
        get
        {
            var p = Transform.Position;
            var ppu = PixelsPerUnit;
            return Matrix4x4.CreateTranslation(-p.X, -p.Y, 0) * Matrix4x4.CreateScale(ppu, ppu, 1)
                * Matrix4x4.CreateTranslation(PixelWidth / 2f, PixelHeight / 2f, 0);
        }
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => Vector3.Transform(world, WorldToScreenMatrix);

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var p = Transform.Position;
        var ppu = PixelsPerUnit;
        return new Vector3((screen.X - PixelWidth / 2f) / ppu + p.X, (screen.Y - PixelHeight / 2f) / ppu + p.Y, p.Z + screen.Z);
    }
}
