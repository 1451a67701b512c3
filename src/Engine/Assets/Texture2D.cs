namespace Engine.Assets;

/// <summary>A decoded image: width, height and RGBA pixels, 4 bytes a pixel, rows from the top.</summary>
public sealed class Texture2D : Asset
{
    /// <summary>Largest width or height decoded; a larger declared size is refused before any pixel is allocated.</summary>
    public const int MaxSide = 16384;

    private byte[] _pixels;

    public Texture2D(string name, int width, int height, byte[] pixels) : base(name)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "an image has a positive size");
        if (pixels.Length != (long)width * height * 4) throw new ArgumentException("the pixel data does not match the size", nameof(pixels));
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Pixels => _pixels;

    /// <summary>The pixel at (x, y) from the top-left corner.</summary>
    public Mathx.Color GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height || _pixels.Length == 0) return Mathx.Color.Clear;
        var i = (y * Width + x) * 4;
        return Mathx.Color.FromBytes(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    protected override void ReleaseData() => _pixels = [];

    /// <summary>Decodes a PNG (or any image StbImage reads) into RGBA pixels.</summary>
    public static Texture2D Decode(string name, byte[] encoded)
    {
        StbImageSharp.ImageResult image;
        try
        {
            var info = StbImageSharp.ImageInfo.FromStream(new MemoryStream(encoded, writable: false))
                ?? throw new BundleFormatException($"the image \"{name}\" is not in a known image format");
            if (info.Width <= 0 || info.Height <= 0 || info.Width > MaxSide || info.Height > MaxSide)
                throw new BundleFormatException($"the image \"{name}\" declares the size {info.Width}×{info.Height}; at most {MaxSide} a side is read");
            image = StbImageSharp.ImageResult.FromMemory(encoded, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not (OutOfMemoryException or BundleFormatException))
        {
            throw new BundleFormatException($"the image \"{name}\" cannot be decoded: {e.Message}");
        }
        return new Texture2D(name, image.Width, image.Height, image.Data);
    }
}
