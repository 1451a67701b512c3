/*
 * Takes height grids through encoding, refusal of damaged bytes, reading from a bundle and
 * delivery to the map. The bytes begin with a 12-byte header, a mark and then width and depth as
 * little-endian integers at offsets 4 and 8, followed by the heights with j running fastest.
 * Sample supplies the grids, and Broken lists ways to spoil the encoded form. In the last test
 * decoding and delivery are separate steps, with the map's frame between them.
 */
using System.Buffers.Binary;
using Client.World;
using Engine.Assets;

namespace Client.Tests.World;

public class HeightGridLoaderTest
{
    private static (float[,] H, bool[,] B) Sample(int w, int d)
    {
        var h = new float[w, d];
        var b = new bool[w, d];
        for (var i = 0; i < w; i++)
            for (var j = 0; j < d; j++)
            {
                // Steps of 0.5 and 0.25 are exact in a float, so the round trip needs no
                // tolerance; they differ so that swapped indexes show.
                h[i, j] = i * 0.5f - j * 0.25f;
                b[i, j] = (i * 3 + j) % 4 == 0;
            }
        return (h, b);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 5)]
    [InlineData(17, 9)]
    public void AGridSurvivesItsBytesInIJOrder(int w, int d)
    {
        var (h, b) = Sample(w, d);
        var bytes = HeightGridLoader.Encode(h, b);
        // For 3 × 5 this is offset 12 + 2 · 5 · 4 = 52, the first height of the last i.
        Assert.Equal(h[w - 1, 0], BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(12 + (w - 1) * d * 4)));
        var grid = HeightGridLoader.Decode(bytes);
        Assert.Equal(h, grid.Heights);
        Assert.Equal(b, grid.Blocked);
    }

    /// <summary>
    /// The last case claims a width of 4 over the bytes of a 3 × 5 grid: mark and range pass, so
    /// only the length gives it away.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Broken => new()
    {
        { "not a height grid", b => [.. b.Take(8)] },
        { "not a height grid", b => { var c = (byte[])b.Clone(); c[0] = (byte)'X'; return c; } },
        { "cells", b => { var c = (byte[])b.Clone(); BinaryPrimitives.WriteInt32LittleEndian(c.AsSpan(4), 0); return c; } },
        { "cells", b => { var c = (byte[])b.Clone(); BinaryPrimitives.WriteInt32LittleEndian(c.AsSpan(8), 9000); return c; } },
        { "not", b => [.. b, 0] },
        { "not", b => [.. b.Take(b.Length - 1)] },
        { "not", b => { var c = (byte[])b.Clone(); BinaryPrimitives.WriteInt32LittleEndian(c.AsSpan(4), 4); return c; } },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void BytesThatCannotBePlacedAreRefused(string message, Func<byte[], byte[]> spoil)
    {
        var (h, b) = Sample(3, 5);
        var e = Assert.Throws<InvalidDataException>(() => HeightGridLoader.Decode(spoil(HeightGridLoader.Encode(h, b))));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void ABundleEntryIsReadWithoutOpeningTheBundleAndItsChecksumHeld()
    {
        var (h, b) = Sample(4, 4);
        var grid = HeightGridLoader.Encode(h, b);
        var bundle = new BundleWriter("ResFile/Scenes/1/height").Add(EntryKind.Bytes, "height", grid).AddText("note", "x").ToArray();
        Assert.Equal(grid, BundleEntryReader.ReadBinary(bundle, "height")!.Value.ToArray());
        Assert.Null(BundleEntryReader.ReadBinary(bundle, "note")); // a text entry is not a binary one
        Assert.Null(BundleEntryReader.ReadBinary(bundle, "other"));
        // The first 16 bytes locate the stored grid. Byte 20 is in its third height, behind the
        // header, so the layout stays readable and the checksum has to catch the damage.
        var at = bundle.AsSpan().IndexOf(grid.AsSpan(0, 16));
        bundle[at + 20] ^= 0xFF;
        Assert.Throws<BundleFormatException>(() => BundleEntryReader.ReadBinary(bundle, "height"));
    }

    [Fact]
    public void ADecodedGridReachesTheMapInALaterFrameAndMarksItsStep()
    {
        using var k = new WorldKit();
        var map = k.NewMap();
        // Must equal the scene passed to DecodeAsync, or the map would ignore the grid as stale.
        GameSceneManager.Instance.SceneId = 3;
        var (h, b) = Sample(8, 8);
        HeightGridLoader.RunJobsInline();
        HeightGridLoader.DecodeAsync(3, "test", HeightGridLoader.Encode(h, b));
        HeightGridLoader.DecodeAsync(3, "broken", [1, 2, 3]);
        Assert.Null(map.heights); // delivered on the map's frame, not in the call
        Assert.Equal(2, HeightGridLoader.Pending);
        k.Frame();
        Assert.Equal(0, HeightGridLoader.Pending);
        Assert.Equal(h, map.heights);
        Assert.True(GameMapManager.GetLoadMapStep(LoadStep.LoadHeight));
        Assert.Contains(k.Errors, e => e.StartsWith("height grid broken of scene 3", StringComparison.Ordinal));
    }
}
