using Engine.Assets;

namespace Engine.Graphics;

/// <summary>
/// A picture the renderer can sample: either pixels held in memory (RGBA, 4 bytes a pixel,
/// rows from the top) or an opaque handle that a host filled in (a texture already on the GPU).
/// Texture coordinates run from (0, 0) at the bottom-left to (1, 1) at the top-right.
/// </summary>
public class Texture2D : Asset
{
    /// <summary>Largest width or height decoded; a larger declared size is refused before any pixel is allocated.</summary>
    public const int MaxSide = 16384;

    /// <summary>The default of <see cref="MaxPixels"/>: 8192 × 8192, the largest texture the game ships.</summary>
    public const long DefaultMaxPixels = 8192L * 8192;

    private static long s_maxPixels = DefaultMaxPixels;

    private byte[]? _pixels;

    public Texture2D(string name, int width, int height, byte[]? pixels) : this(width, height, pixels) => Name = name;

    public Texture2D(int width, int height, byte[]? pixels = null) : base("")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        if (pixels is not null && pixels.Length != width * height * 4)
            throw new ArgumentException($"{width}x{height} RGBA needs {width * height * 4} bytes, got {pixels.Length}", nameof(pixels));
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    /// <summary>
    /// Largest area (width × height) decoded, a setting: a picture that declares more is refused
    /// from its header, before any pixel is decoded or allocated (a small file can declare a huge
    /// picture of one colour). Each pixel takes 4 bytes once decoded.
    /// </summary>
    public static long MaxPixels
    {
        get => Interlocked.Read(ref s_maxPixels);
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            Interlocked.Exchange(ref s_maxPixels, value);
        }
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>RGBA bytes, rows from the top; null when the picture lives only in the host.</summary>
    public byte[]? Pixels => _pixels;

    /// <summary>What the host keeps for this texture (its GPU id); the engine never reads it.</summary>
    public object? NativeHandle { get; set; }

    /// <summary>Goes up whenever the pixels change, so a host knows to upload them again.</summary>
    public int Version { get; private set; }

    /// <summary>Replaces the pixels (same size).</summary>
    public void SetPixels(byte[] rgba)
    {
        if (rgba.Length != Width * Height * 4) throw new ArgumentException("pixel data does not match the texture size", nameof(rgba));
        _pixels = rgba;
        Version++;
    }

    /// <summary>A texture of one colour.</summary>
    public static Texture2D Solid(int width, int height, byte r, byte g, byte b, byte a = 255)
    {
        var px = new byte[width * height * 4];
        for (var i = 0; i < px.Length; i += 4)
        {
            px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a;
        }
        return new Texture2D(width, height, px);
    }

    /// <summary>The pixel at (x, y) counted from the top-left corner; clear when out of range or released.</summary>
    public Mathx.Color GetPixel(int x, int y)
    {
        var px = _pixels;
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height || px is null || px.Length == 0) return Mathx.Color.Clear;
        var i = (y * Width + x) * 4;
        return Mathx.Color.FromBytes(px[i], px[i + 1], px[i + 2], px[i + 3]);
    }

    protected override void ReleaseData() => _pixels = [];

    /// <summary>Decodes a PNG (or other common image) into a texture; null with <paramref name="error"/> set when the bytes are not a picture.</summary>
    public static Texture2D? Decode(byte[] encoded, out string error)
    {
        try
        {
            error = "";
            return Decode("", encoded);
        }
        catch (BundleFormatException e)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>
    /// Decodes a PNG (or any image StbImage reads) into RGBA pixels; a bad or oversized picture
    /// (past <see cref="MaxSide"/> or <see cref="MaxPixels"/>) is a <see cref="BundleFormatException"/>.
    /// </summary>
    public static Texture2D Decode(string name, byte[] encoded)
    {
        StbImageSharp.ImageResult image;
        try
        {
            var info = StbImageSharp.ImageInfo.FromStream(new MemoryStream(encoded, writable: false))
                ?? throw new BundleFormatException($"the image \"{name}\" is not in a known image format");
            if (info.Width <= 0 || info.Height <= 0 || info.Width > MaxSide || info.Height > MaxSide)
                throw new BundleFormatException($"the image \"{name}\" declares the size {info.Width}×{info.Height}; at most {MaxSide} a side is read");
            var maxPixels = MaxPixels;
            if ((long)info.Width * info.Height > maxPixels)
                throw new BundleFormatException($"the image \"{name}\" declares the size {info.Width}×{info.Height}, {(long)info.Width * info.Height} pixels; at most {maxPixels} are read");
            image = StbImageSharp.ImageResult.FromMemory(encoded, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not (OutOfMemoryException or BundleFormatException))
        {
            throw new BundleFormatException($"the image \"{name}\" cannot be decoded: {e.Message}");
        }
        return new Texture2D(name, image.Width, image.Height, image.Data);
    }

    public override string ToString() => $"Texture2D {Name} {Width}x{Height}";
}
