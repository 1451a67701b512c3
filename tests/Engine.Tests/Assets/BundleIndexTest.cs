/*
 * Checks that the bundle reader refuses damaged or misleading input with a clear reason, and that
 * the writer's output is predictable. Many tests take the small bundle from Sample, change bytes
 * at known offsets and pass the result to BundleIndex.Parse, which throws, or to
 * AssetBundle.LoadFromMemory, which returns null and logs. Damage to the header or index stops the
 * opening, while damage to an entry's data shows when that entry is loaded. Image tests wrap a PNG
 * in a one-entry bundle or decode it directly. Two tests also measure allocation, since a refusal
 * must come before memory is reserved.
 */
using Engine.Graphics;
using System.Buffers.Binary;
using Engine.Assets;
using Tests.Shared;

namespace Engine.Tests.Assets;

public sealed class BundleIndexTest : IDisposable
{
    private readonly TestEngine _engine = new(inMemoryStore: true);

    public void Dispose() => _engine.Dispose();

    private static byte[] Sample() => new BundleWriter("t/sample.resbin")
        .AddText("a", "alpha")
        .Add(EntryKind.Bytes, "b", [1, 2, 3, 4, 5])
        .AddSound("s", "ogg", [7, 7])
        .ToArray();

    /// <summary>
    /// Recomputes the checksum at offset 28, which covers the 28 header bytes before it. Without
    /// this, an edited header would be refused for its checksum and never reach the check the edit
    /// is aimed at. Works in place and returns the same array.
    /// </summary>
    private static byte[] WithHeaderChecksum(byte[] b)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(28), Crc32.Compute(b.AsSpan(0, 28)));
        return b;
    }

    /// <summary>
    /// Each case has a label, the damage and a fragment the error must contain. The edits use these
    /// header offsets: version 4, flags 6, entry count 8, index length 12. The case "entry count
    /// changed" leaves the checksum stale, because that is the check it tests. The functions may
    /// write in place, since each run passes a new array from Sample.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damage => new()
    {
        { "empty", _ => [], "truncated" },
        { "shorter than the header", b => b[..10], "truncated" },
        { "last byte cut off", b => b[..^1], "truncated: the header declares" },
        { "a byte too many", b => [.. b, 0], "corrupt: the header declares" },
        { "signature changed", b => { b[1] = (byte)'X'; return b; }, "not a bundle" },
        { "old scrambled layout", b => [.. "qov"u8, .. b], "must be unscrambled first" },
        { "new scrambled layout", b => [.. "kvp"u8, .. b], "must be unscrambled first" },
        { "entry count changed", b => { b[8]++; return b; }, "header checksum" },
        { "newer version", b => { b[4] = 9; return WithHeaderChecksum(b); }, "unsupported format version 9" },
        { "flags set", b => { b[6] = 1; return WithHeaderChecksum(b); }, "unsupported flags" },
        { "index length past the end", b => { BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(12), 1_000_000); return WithHeaderChecksum(b); }, "runs past the end" },
        { "index byte changed", b => { b[BundleFormat.HeaderSize + 3] ^= 0x40; return b; }, "index checksum" },
        { "more entries than the index can hold", b => { BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(8), 4); return WithHeaderChecksum(b); }, "4 entries cannot fit" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void ADamagedBundleIsRefusedWithAClearReason(string what, Func<byte[], byte[]> damage, string reason)
    {
        var bytes = damage(Sample());
        var e = Assert.Throws<BundleFormatException>(() => BundleIndex.Parse(bytes));
        Assert.Contains(reason, e.Message);

        // The same bytes go through the public way in: no exception reaches the caller, and the
        // log carries the reason.
        Assert.Null(AssetBundle.LoadFromMemory(bytes));
        Assert.Contains(_engine.Log.Errors, l => l.Contains(reason));
        Assert.NotNull(what);
    }

    [Fact]
    public void EveryTruncationIsRefusedWithoutACrash()
    {
        var full = Sample();
        // Starts with empty input and stops one byte short of the full length, so the valid bundle
        // itself is not tried.
        for (var n = 0; n < full.Length; n++)
            Assert.Null(AssetBundle.LoadFromMemory(full[..n]));
    }

    [Fact]
    public void AnyChangedByteIsCaughtWhenOpeningOrWhenLoading()
    {
        var full = Sample();
        for (var i = 0; i < full.Length; i++)
        {
            var bytes = (byte[])full.Clone();
            // XOR with a non-zero value changes the byte whatever it held, so no pass of the loop
            // tests an intact bundle.
            bytes[i] ^= 0x5A;
            var bundle = AssetBundle.LoadFromMemory(bytes);
            if (bundle is null) continue;
            var loaded = bundle.GetAllAssetNames().Count(n => bundle.LoadAsset(n) is not null);
            // Sample has three entries, so a damaged bundle that still opens must fail to load at
            // least one of them.
            Assert.True(loaded < 3, $"a change at byte {i} went unnoticed");
            bundle.Unload(true);
        }
    }

    [Fact]
    public void ADamagedEntryFailsAloneAndTheOthersStillLoad()
    {
        var bytes = Sample();
        var index = BundleIndex.Parse(bytes);
        var a = index.Entries.Single(e => e.Name == "a");
        // Offset counts from the start of the file, so this flips one bit in the first data byte
        // of entry a. The index stays intact, which is why the bundle still opens and only the
        // load of a fails.
        bytes[a.Offset] ^= 1;

        var bundle = AssetBundle.LoadFromMemory(bytes)!;

        Assert.Null(bundle.LoadAsset("a"));
        Assert.Contains(_engine.Log.Errors, l => l.Contains("\"a\"") && l.Contains("checksum"));
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5 }, bundle.LoadAsset<TextAsset>("b")!.Bytes);
        Assert.Equal("ogg", bundle.LoadAsset<AudioClip>("s")!.Format);
    }

    /// <summary>
    /// The cuts follow the PNG layout: 8 signature bytes and a 25-byte IHDR chunk end at 33, and
    /// the length and type of IDAT end at 41. Keeping 40 bytes leaves no pixel data, and keeping 60
    /// leaves 19 bytes of the compressed stream.
    /// </summary>
    public static TheoryData<string, byte[], string> BadImages => new()
    {
        { "not an image", [1, 2, 3, 4], "not in a known image format" },
        { "wider than the limit", ContentFixture.Png(Texture2D.MaxSide + 1, 1, (_, _) => (0, 0, 0, 0)), "declares the size 16385×1" },
        { "cut-off PNG", ContentFixture.Png(4, 4, (_, _) => (1, 2, 3, 4))[..40], "the image \"img\"" },
        { "PNG cut inside its pixel data", ContentFixture.Png(64, 64, (x, y) => ((byte)(x * y), (byte)x, (byte)y, 255))[..60], "the image \"img\"" },
    };

    [Theory]
    [MemberData(nameof(BadImages))]
    public void AnImageThatCannotBeDecodedGivesNullAndAReason(string what, byte[] png, string reason)
    {
        var bundle = AssetBundle.LoadFromMemory(new BundleWriter("i.resbin").Add(EntryKind.Image, "img", png).ToArray())!;
        Assert.Null(bundle.LoadAsset<Texture2D>("img"));
        Assert.True(_engine.Log.Errors.Any(l => l.Contains(reason)), string.Join("\n", _engine.Log.Errors));
        Assert.NotNull(what);
    }

    [Fact]
    public void AnEntryCountTheFileCannotHoldIsRefusedBeforeAllocatingForIt()
    {
        // A few hundred bytes that declare a million entries (within the format's limit).
        var bytes = Sample();
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(8), BundleFormat.MaxEntries);
        WithHeaderChecksum(bytes);

        // The counter covers this thread only, so work on other threads does not disturb it. The
        // difference also includes the exception and the assertion. 64 KiB leaves room for those,
        // but not for a table of a million entries.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<BundleFormatException>(() => BundleIndex.Parse(bytes));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Contains($"{BundleFormat.MaxEntries} entries cannot fit in an index of", e.Message);
        Assert.True(allocated < 64 * 1024, $"{bytes.Length} bytes made the reader allocate {allocated} bytes");
    }

    [Fact]
    public void AnImageBombIsRefusedFromItsHeaderBeforeDecoding()
    {
        // A valid PNG of 16384 × 16384 zero pixels: within the side limit, a few kilobytes in the
        // bundle, and a gigabyte once decoded.
        var png = ContentFixture.BlankPng(Texture2D.MaxSide, Texture2D.MaxSide);
        var bundle = AssetBundle.LoadFromMemory(new BundleWriter("bomb.resbin").Add(EntryKind.Image, "img", png).ToArray())!;

        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(bundle.LoadAsset<Texture2D>("img"));
        Assert.Null(bundle.LoadAsset<Sprite>("img"));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The allowance grows with the compressed size, plus 1 MiB for fixed costs, and covers
        // both refused loads together.
        Assert.True(allocated < 16 * png.Length + (1 << 20), $"refusing a {png.Length}-byte image allocated {allocated} bytes");
        Assert.Contains(_engine.Log.Errors, l => l.Contains("\"img\"") && l.Contains("16384×16384") && l.Contains($"at most {Texture2D.DefaultMaxPixels} are read"));
    }

    [Theory]
    [InlineData(10, 10, true)]
    [InlineData(100, 1, true)]
    [InlineData(11, 10, false)]
    [InlineData(1, 101, false)]
    public void TheDecodedAreaIsASetting(int width, int height, bool decoded)
    {
        // The limit applies to width × height and is inclusive: 10 × 10 and 100 × 1 give 100 and
        // pass, while 11 × 10 gives 110 and 1 × 101 gives 101, and both are refused.
        Texture2D.MaxPixels = 100;
        var texture = Texture2D.Decode(ContentFixture.BlankPng(width, height), out var error);
        Assert.Equal(decoded, texture is not null);
        if (decoded) Assert.Equal((width, height), (texture!.Width, texture.Height));
        else Assert.Contains("at most 100 are read", error);
    }

    [Fact]
    public void TheSameContentAlwaysGivesTheSameBytes()
    {
        // Adds the entries of Sample in the opposite order, so equal bytes show that the writer
        // puts them into an order of its own.
        var reordered = new BundleWriter("t/sample.resbin").AddSound("s", "ogg", [7, 7]).Add(EntryKind.Bytes, "b", [1, 2, 3, 4, 5]).AddText("a", "alpha").ToArray();
        Assert.Equal(Sample(), reordered);
    }

    [Fact]
    public void TheWriterRefusesTwoEntriesOfOneName()
    {
        var w = new BundleWriter("x.resbin").AddText("a", "1");
        // The names clash although the kinds differ, and Add itself throws, before ToArray is
        // reached.
        Assert.Throws<ArgumentException>(() => w.Add(EntryKind.Bytes, "a", [1]));
    }
}
