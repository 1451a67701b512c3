namespace Engine.Graphics;

/// <summary>
/// Copies between textures. The host fills <see cref="Host"/> to copy on the GPU; without one
/// (headless) a copy of a texture whose pixels are known is made on the CPU, each target pixel
/// the mean of the source pixels it covers, and otherwise only counted.
/// </summary>
public static class TextureBlit
{
    /// <summary>The host's copy: source into target, scaled to the target's size.</summary>
    public static Action<Texture2D, RenderTexture>? Host { get; set; }

    /// <summary>Copies made since start (or the last reset), whichever way they were made.</summary>
    public static int BlitCount { get; private set; }

    /// <summary>Copies <paramref name="source"/> into <paramref name="target"/>, scaled to the target's size.</summary>
    public static void Blit(Texture2D source, RenderTexture target)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(target);
        BlitCount++;
        if (Host is { } host)
        {
            host(source, target);
            return;
        }
        if (source.Pixels is { } src) target.SetPixels(Downscale(src, source.Width, source.Height, target.Width, target.Height));
    }

    private static byte[] Downscale(byte[] src, int sw, int sh, int tw, int th)
    {
        var dst = new byte[tw * th * 4];
        for (var ty = 0; ty < th; ty++)
        {
            var y0 = (int)((long)ty * sh / th);
            var y1 = Math.Max(y0 + 1, (int)((long)(ty + 1) * sh / th));
            for (var tx = 0; tx < tw; tx++)
            {
                var x0 = (int)((long)tx * sw / tw);
                var x1 = Math.Max(x0 + 1, (int)((long)(tx + 1) * sw / tw));
                int r = 0, g = 0, b = 0, a = 0, n = 0;
                for (var y = y0; y < y1; y++)
                for (var x = x0; x < x1; x++)
                {
                    var i = (y * sw + x) * 4;
                    r += src[i]; g += src[i + 1]; b += src[i + 2]; a += src[i + 3]; n++;
                }
                var o = (ty * tw + tx) * 4;
                dst[o] = (byte)(r / n); dst[o + 1] = (byte)(g / n); dst[o + 2] = (byte)(b / n); dst[o + 3] = (byte)(a / n);
            }
        }
        return dst;
    }

    internal static void ResetForTests()
    {
        Host = null;
        BlitCount = 0;
    }
}
