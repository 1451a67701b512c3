using Client.Core;
using StbImageSharp;
using StbImageWriteSharp;

namespace Client.Net.Http;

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
        if (!IsWholePicture(fileData))
        {
            Debuger.LogError("ImageCompress: not a whole PNG or JPEG picture (" + fileData.Length + " bytes)");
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

    /// <summary>
    /// Whether the data is a PNG or JPEG whose structure is complete: every chunk or segment lies
    /// inside the data and the picture ends where its format says. The decoder is only given such
    /// data: a cut-off picture can make it loop for ever, and any other format is refused.
    /// </summary>
    public static bool IsWholePicture(ReadOnlySpan<byte> data) => IsWholePng(data) || IsWholeJpeg(data);

    private static bool IsWholePng(ReadOnlySpan<byte> d)
    {
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (d.Length < 8 || !d[..8].SequenceEqual(signature)) return false;
        bool header = false, image = false;
        var i = 8;
        while (i + 12 <= d.Length)
        {
            var length = (long)((uint)d[i] << 24 | (uint)d[i + 1] << 16 | (uint)d[i + 2] << 8 | d[i + 3]);
            if (length > d.Length - i - 12) return false;
            var type = d.Slice(i + 4, 4);
            if (type.SequenceEqual("IHDR"u8)) header = i == 8;
            else if (type.SequenceEqual("IDAT"u8)) image = true;
            else if (type.SequenceEqual("IEND"u8)) return header && image;
            i += 12 + (int)length;
        }
        return false;
    }

    private static bool IsWholeJpeg(ReadOnlySpan<byte> d)
    {
        if (d.Length < 4 || d[0] != 0xFF || d[1] != 0xD8) return false;
        var frame = false;
        var i = 2;
        while (i + 1 < d.Length)
        {
            if (d[i] != 0xFF) return false;
            while (i + 1 < d.Length && d[i + 1] == 0xFF) i++; // fill bytes
            if (i + 1 >= d.Length) return false;
            var marker = d[i + 1];
            if (marker == 0xD9) return false; // ends before any scan
            if (marker is >= 0xD0 and <= 0xD7 or 0x01)
            {
                i += 2;
                continue;
            }
            if (i + 3 >= d.Length) return false;
            var length = d[i + 2] << 8 | d[i + 3];
            if (length < 2 || i + 2 + length > d.Length) return false;
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC) frame = true;
            if (marker == 0xDA) return frame && i + 2 + length + 2 <= d.Length && d[^2] == 0xFF && d[^1] == 0xD9;
            i += 2 + length;
        }
        return false;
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
