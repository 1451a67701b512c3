/*
 * Checks JPGEncoder, which scales a picture down, encodes it as JPEG and hands the bytes to a
 * callback. Png makes source pictures in memory, and FirstQuantValue reads the encoding quality
 * back out of the result. Tests of whole pictures open a TestEngine so that they can look at its
 * data folder or its error log. The last test feeds in damaged or foreign data and expects a
 * refusal.
 */
using Client.Net.Http;
using StbImageSharp;
using StbImageWriteSharp;

namespace Client.Tests.Net.Http;

public class JPGEncoderTest
{
    private static byte[] Png(int width, int height)
    {
        var pixels = new byte[width * height * 3];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                // Three bytes per pixel, row by row: at width 20, the pixel x = 3, y = 2 starts at
                // (2 × 20 + 3) × 3 = 129.
                var o = (y * width + x) * 3;
                pixels[o] = (byte)x;
                pixels[o + 1] = (byte)y;
                pixels[o + 2] = 128;
            }
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(pixels, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlue, stream);
        return stream.ToArray();
    }

    /// <summary>
    /// Relies on the callback having run by the time ImageCompress returns.
    /// </summary>
    private static byte[] Jpeg(int width, int height)
    {
        byte[]? jpeg = null;
        Assert.True(JPGEncoder.ImageCompress(Png(width, height), b => jpeg = b));
        return jpeg!;
    }

    /// <summary>The first value of the first quantisation table: 16 × (200 − 2q) / 100 for quality q ≥ 50, so 8 at quality 75.</summary>
    private static int FirstQuantValue(byte[] jpeg)
    {
        // Starts behind the two-byte start marker. After the table marker FF DB come two length
        // bytes and one byte for precision and table number, so the first value is at i + 5.
        for (var i = 2; i + 5 < jpeg.Length; i++)
        {
            if (jpeg[i] == 0xFF && jpeg[i + 1] == 0xDB) return jpeg[i + 5];
        }
        throw new InvalidDataException("no quantisation table");
    }

    /// <summary>
    /// The longer side is limited to 1200 and the other follows in proportion, rounded down: 3600 ×
    /// 5 shrinks to a third, and 5 / 3 gives 1. Pictures within the limit keep their size.
    /// </summary>
    [Theory]
    [InlineData(2400, 1000, 1200, 500)]
    [InlineData(800, 600, 800, 600)]
    [InlineData(1000, 2400, 500, 1200)]
    [InlineData(1200, 1200, 1200, 1200)]
    [InlineData(3600, 5, 1200, 1)]
    public void APictureIsScaledDownToAtMost1200PixelsAndEncodedAtQuality75(int width, int height, int expectedWidth, int expectedHeight)
    {
        using var engine = new global::Tests.Shared.TestEngine(inMemoryStore: true);
        byte[]? jpeg = null;

        Assert.True(JPGEncoder.ImageCompress(Png(width, height), b => jpeg = b));

        Assert.NotNull(jpeg);
        Assert.True(JPGEncoder.IsWholePicture(jpeg));
        var info = ImageInfo.FromStream(new MemoryStream(jpeg))!.Value;
        Assert.Equal((expectedWidth, expectedHeight), (info.Width, info.Height));
        Assert.Equal(8, FirstQuantValue(jpeg));
        // The result is passed on in memory only; no JPEG may be left in the data folder.
        Assert.Empty(Directory.GetFiles(engine.DataPath, "*.jpg", SearchOption.AllDirectories));
    }

    [Fact]
    public void ScalingSamplesTheSourceBilinearly()
    {
        // A 4 × 1 ramp halved: target pixel x samples the source at x / 2 of its width, with pixel
        // centres at half steps: x = 0 lands on the first pixel, x = 1 between the second and third.
        var src = new JPGEncoder.RgbImage(4, 1, new byte[] { 0, 0, 0, 100, 100, 100, 200, 200, 200, 250, 250, 250 });
        var scaled = JPGEncoder.ScaleTexture(src, 2, 1);
        // Target x = 1 samples at 0.5 × 4 − 0.5 = 1.5, halfway between 100 and 200, which gives
        // 150.
        Assert.Equal(new byte[] { 0, 0, 0, 150, 150, 150 }, scaled.Pixels);
    }

    public static IEnumerable<object[]> NotPictures()
    {
        yield return new object[] { Array.Empty<byte>() };
        yield return new object[] { "plain text, not a picture"u8.ToArray() };
        yield return new object[] { new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0, 16 } }; // a JPEG head and nothing after
        yield return new object[] { Png(20, 20)[..40] }; // a cut-off PNG
        var jpeg = Jpeg(64, 64);
        // Three fifths of the file keeps the headers intact, so a check of the header alone would
        // accept it.
        yield return new object[] { jpeg[..(jpeg.Length * 3 / 5)] }; // a JPEG cut inside its scan
        var gif = "GIF89a"u8.ToArray().Concat(new byte[40]).ToArray();
        yield return new object[] { gif }; // another format
    }

    [Theory]
    [MemberData(nameof(NotPictures))]
    public void DataThatIsNotAPictureFailsWithoutCallingBack(byte[] data)
    {
        using var engine = new global::Tests.Shared.TestEngine(inMemoryStore: true);
        var called = false;

        Assert.False(JPGEncoder.IsWholePicture(data));
        Assert.False(JPGEncoder.ImageCompress(data, _ => called = true));

        Assert.False(called);
        // The two calls above must log one error between them, not one each.
        Assert.Single(engine.Log.Errors);
    }
}
