using StbImageSharp;
using StbImageWriteSharp;

namespace Client;

/// <summary>
/// Recompresses a picture to a JPEG whose longer side is at most 1200 pixels, at quality 75,
/// before the feedback form uploads it. Works in memory: nothing is written to disk.
/// </summary>
public static class JPGEncoder
{
    public const int MaxSide = 1200;
    public const int Quality = 75;

    /// <summary>A picture as rows of 8-bit RGB pixels, top row first.</summary>
    public sealed record RgbImage(int Width, int Height, byte[] Pixels);

    /// <summary>
    /// Decodes fileData, scales it down when its longer side exceeds 1200 (never up), encodes it as
    /// JPEG at quality 75 and calls action with the bytes before returning. Returns false, logs the
    /// reason and does not call action when fileData is not a picture it can decode.
    /// </summary>
    public static bool ImageCompress(byte[]? fileData, Action<byte[]> action)
    {
        if (fileData is not { Length: > 0 })
        {
            Debuger.LogError("ImageCompress: no picture data");
            return false;
        }
        RgbImage source;
        try
        {
            var decoded = ImageResult.FromMemory(fileData, StbImageSharp.ColorComponents.RedGreenBlue);
            if (decoded is null || decoded.Width <= 0 || decoded.Height <= 0) throw new InvalidOperationException("empty picture");
            source = new RgbImage(decoded.Width, decoded.Height, decoded.Data);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException or OverflowException)
        {
            Debuger.LogError("ImageCompress: the picture could not be decoded: " + e.Message);
            return false;
        }
        var (w, h) = TargetSize(source.Width, source.Height);
        var scaled = w == source.Width && h == source.Height ? source : ScaleTexture(source, w, h);
        action(Encode(scaled));
        return true;
    }

    /// <summary>factor = min(1200 / max(width, height), 1) in single precision; each side truncated.</summary>
    public static (int Width, int Height) TargetSize(int width, int height)
    {
        var factor = Math.Min(MaxSide / (float)Math.Max(width, height), 1f);
        return (Math.Max(1, (int)(factor * width)), Math.Max(1, (int)(factor * height)));
    }

    /// <summary>A picture of the target size; pixel (x, y) is the bilinear sample of the source at (x / targetWidth, y / targetHeight).</summary>
    public static RgbImage ScaleTexture(RgbImage source, int targetWidth, int targetHeight)
    {
        var dst = new byte[targetWidth * targetHeight * 3];
        var sw = source.Width;
        var sh = source.Height;
        var src = source.Pixels;
        for (var y = 0; y < targetHeight; y++)
        {
            var fy = Math.Clamp((float)y / targetHeight * sh - 0.5f, 0f, sh - 1);
            var y0 = (int)fy;
            var y1 = Math.Min(y0 + 1, sh - 1);
            var ty = fy - y0;
            for (var x = 0; x < targetWidth; x++)
            {
                var fx = Math.Clamp((float)x / targetWidth * sw - 0.5f, 0f, sw - 1);
                var x0 = (int)fx;
                var x1 = Math.Min(x0 + 1, sw - 1);
                var tx = fx - x0;
                var o = (y * targetWidth + x) * 3;
                for (var c = 0; c < 3; c++)
                {
                    float p00 = src[(y0 * sw + x0) * 3 + c], p10 = src[(y0 * sw + x1) * 3 + c];
                    float p01 = src[(y1 * sw + x0) * 3 + c], p11 = src[(y1 * sw + x1) * 3 + c];
                    var top = p00 + (p10 - p00) * tx;
                    var bottom = p01 + (p11 - p01) * tx;
                    dst[o + c] = (byte)Math.Clamp((int)MathF.Round(top + (bottom - top) * ty), 0, 255);
                }
            }
        }
        return new RgbImage(targetWidth, targetHeight, dst);
    }

    public static byte[] Encode(RgbImage image)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WriteJpg(image.Pixels, image.Width, image.Height, StbImageWriteSharp.ColorComponents.RedGreenBlue, stream, Quality);
        return stream.ToArray();
    }
}
