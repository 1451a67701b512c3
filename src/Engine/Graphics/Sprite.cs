using System.Numerics;
using Engine.Assets;
using Engine.Mathx;

namespace Engine.Graphics;

/// <summary>
/// A region of a texture: its rectangle in pixels (origin at the texture's bottom-left), the
/// nine-slice border (left, bottom, right, top, in pixels) and the pivot as a fraction of the rectangle.
/// </summary>
public sealed class Sprite : Asset
{
    public Sprite(string name, Texture2D texture, Rect rect, Vector4 border = default, Vector2? pivot = null, float pixelsPerUnit = 100) : base(name)
    {
        ArgumentNullException.ThrowIfNull(texture);
        // Each test is written so that NaN fails it.
        if (!(rect.Width > 0 && rect.Height > 0 && rect.X >= 0 && rect.Y >= 0 && rect.XMax <= texture.Width && rect.YMax <= texture.Height))
            throw new ArgumentOutOfRangeException(nameof(rect), $"sprite \"{name}\" rectangle {rect} lies outside its {texture.Width}x{texture.Height} texture");
        if (!(border.X >= 0 && border.Y >= 0 && border.Z >= 0 && border.W >= 0 && border.X + border.Z <= rect.Width && border.Y + border.W <= rect.Height))
            throw new ArgumentOutOfRangeException(nameof(border), $"sprite \"{name}\" border {border} does not fit its rectangle");
        var p = pivot ?? new Vector2(0.5f, 0.5f);
        if (!(float.IsFinite(p.X) && float.IsFinite(p.Y)))
            throw new ArgumentOutOfRangeException(nameof(pivot), $"sprite \"{name}\" pivot {p} is not a finite number");
        if (!(pixelsPerUnit > 0 && float.IsFinite(pixelsPerUnit)))
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), $"sprite \"{name}\" needs a positive finite number of pixels per unit, not {pixelsPerUnit}");
        Texture = texture;
        Rect = rect;
        Border = border;
        Pivot = p;
        PixelsPerUnit = pixelsPerUnit;
    }

    public Texture2D Texture { get; }
    public Rect Rect { get; }

    /// <summary>Left, bottom, right, top, in pixels.</summary>
    public Vector4 Border { get; }

    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }

    public Vector2 Size => new(Rect.Width, Rect.Height);

    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>The rectangle in texture coordinates: (u0, v0) bottom-left, (u1, v1) top-right.</summary>
    public Vector4 Uv => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.XMax / Texture.Width, Rect.YMax / Texture.Height);

    /// <summary>A sprite covering a whole texture.</summary>
    public static Sprite Whole(Texture2D texture, string? name = null, Vector4 border = default) =>
        new(name ?? texture.Name, texture, new Rect(0, 0, texture.Width, texture.Height), border);

    public override string ToString() => $"Sprite {Name}";
}
