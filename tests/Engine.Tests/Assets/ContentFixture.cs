/*
 * Supplies source content for the builder and media files made in code, so tests need no stored
 * binary samples. The constructor writes the sources under a temporary root; Build must run before
 * BundlePath leads to an existing file, and Dispose removes the whole root. PathOf and Write let a
 * test add or change sources before it builds. The static Png, BlankPng and Wav methods touch no
 * files but assemble bytes in memory, and both PNG makers share PngOf for the chunks.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Tools.ResBuilder;

namespace Engine.Tests.Assets;

/// <summary>
/// A small content folder in a temporary place: a UI bundle with a text, an image, a sprite
/// sheet, a sound, bytes and a window template; a font bundle the template refers to; and one
/// single-file table bundle. <see cref="Build"/> packs it with the builder.
/// </summary>
public sealed class ContentFixture : IDisposable
{
    /// <summary>
    /// Covers references to objects and components by path, and to assets by name, in the same
    /// bundle (sword, logo) or in another one through $bundle. FixturePanel and the FixtureButton
    /// under Body refer to each other, so neither can be filled in completely before the other
    /// exists.
    /// </summary>
    public const string WindowJson = """
    {
      "name": "Window", "ui": true, "layer": 5, "tag": "Popup",
      "components": [
        { "type": "RectTransform", "fields": { "SizeDelta": [200, 100] } },
        { "type": "FixturePanel", "fields": {
            "Title": "hello", "Speed": 2.5, "Count": 7, "Mode": "Wide", "Tint": "#FF000080",
            "Items": [1, 2, 3],
            "Target": { "$object": "Body/Button" },
            "Button": { "$component": "Body/Button", "$type": "FixtureButton" },
            "Self": { "$object": "" },
            "Icon": { "$asset": "sword" },
            "Logo": { "$asset": "logo" },
            "Face": { "$asset": "main", "$bundle": "fonts/main.resbin" } } }
      ],
      "children": [
        { "name": "Body", "children": [
            { "name": "Button", "components": [ { "type": "FixtureButton", "fields": { "Label": "OK", "Owner": { "$component": "", "$type": "FixturePanel" } } } ] }
        ] },
        { "name": "Hidden", "active": false, "components": [ { "type": "FixtureButton", "enabled": false } ] }
      ]
    }
    """;

    public ContentFixture()
    {
        // The random part keeps fixtures apart, so tests running at the same time do not share or
        // delete each other's files.
        Root = Path.Combine(Path.GetTempPath(), "resbin-fixture-" + Guid.NewGuid().ToString("N"));
        Content = Path.Combine(Root, "content");
        Output = Path.Combine(Root, "out");
        // Write adds no byte order mark, so the one spelled out here is the only one in the file.
        // AssetBundleTest expects the text back without it.
        Write("ui/Login.bundle/title.txt", "\uFEFFWelcome, 勇者");
        // x reaches 3 and y reaches 1, so the products peak at 180 and 200, fit in a byte and give
        // each pixel its own colour.
        File.WriteAllBytes(PathOf("ui/Login.bundle/logo.png"), Png(4, 2, (x, y) => ((byte)(x * 60), (byte)(y * 200), 9, 255)));
        File.WriteAllBytes(PathOf("ui/Login.bundle/icons.png"), Png(8, 4, (x, y) => x < 4 ? ((byte)255, (byte)0, (byte)0, (byte)255) : ((byte)0, (byte)0, (byte)255, (byte)255)));
        // Each rectangle covers one single-coloured half of icons.png. Only shield sets a pivot.
        Write("ui/Login.bundle/icons.sprites.json", """[{"name":"sword","x":0,"y":0,"w":4,"h":4},{"name":"shield","x":4,"y":0,"w":4,"h":4,"pivot":[0,1]}]""");
        File.WriteAllBytes(PathOf("ui/Login.bundle/click.wav"), Wav(8000, 1, 400));
        File.WriteAllBytes(PathOf("ui/Login.bundle/data.bytes"), [0, 1, 2, 250]);
        Write("ui/Login.bundle/Window.template.json", WindowJson);
        File.WriteAllBytes(PathOf("fonts/main.bundle/main.ttf"), [0, 1, 0, 0, 9, 9, 9]);
        Write("Res/Table/sprite_key_table.txt", "name\tprefab\tindex\nsword\tui/Login/icons\t0\n");
        Write(PackManifest.FileName, """{ "packs": { "ui": 2, "fonts": 1 }, "dependencies": { "Res/Table/sprite_key_table.resbin": ["ui/Login.resbin"] } }""");
    }

    public string Root { get; }

    public string Content { get; }

    public string Output { get; }

    public string BundlePath(string bundle) => Path.Combine(Output, ResBuilder.BundleFolder, bundle);

    public BuildResult Build(ScrambleLayout scramble = ScrambleLayout.None, bool sandboxList = false) =>
        ResBuilder.Build(new BuildOptions { ContentFolder = Content, OutputFolder = Output, Scramble = scramble, WriteSandboxList = sandboxList });

    /// <summary>
    /// Creates the parent folder as a side effect, so the caller can write to the returned path at
    /// once.
    /// </summary>
    public string PathOf(string rel)
    {
        var path = Path.Combine(Content, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        return path;
    }

    public void Write(string rel, string text) => File.WriteAllText(PathOf(rel), text, new UTF8Encoding(false));

    public void Dispose()
    {
        // Cleaning up is best effort: a locked or already missing folder must not fail a test that
        // has passed.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>An 8-bit RGBA PNG, one filter byte (none) per row.</summary>
    public static byte[] Png(int w, int h, Func<int, int, (byte R, byte G, byte B, byte A)> pixel)
    {
        var raw = new MemoryStream();
        for (var y = 0; y < h; y++)
        {
            raw.WriteByte(0);
            for (var x = 0; x < w; x++)
            {
                var (r, g, b, a) = pixel(x, y);
                raw.Write([r, g, b, a]);
            }
        }
        var z = new MemoryStream();
        // The stream must be disposed before z is read, because that writes the last compressed
        // block and the closing checksum. leaveOpen keeps z usable afterwards.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) zs.Write(raw.ToArray());
        // IHDR holds width, height, bit depth and colour type. The last three bytes stay 0:
        // standard compression, standard filtering and no interlacing. PNG numbers are big-endian,
        // unlike those in Wav.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = 8;
        ihdr[9] = 6;
        return PngOf(ihdr, z.ToArray());
    }

    private static byte[] PngOf(byte[] ihdr, byte[] idat)
    {
        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10]);
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", idat);
        Chunk(png, "IEND", []);
        return png.ToArray();

        static void Chunk(Stream s, string type, byte[] data)
        {
            // The length counts the data alone, while the checksum covers type and data but not
            // the length. IHDR with its 13 bytes therefore takes 4 + 4 + 13 + 4 = 25 bytes.
            var head = new byte[8];
            BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
            Encoding.ASCII.GetBytes(type).CopyTo(head, 4);
            s.Write(head);
            s.Write(data);
            var crc = new byte[4];
            BinaryPrimitives.WriteUInt32BigEndian(crc, Engine.Assets.Crc32.Compute([.. head.AsSpan(4), .. data]));
            s.Write(crc);
        }
    }

    /// <summary>
    /// A 1-bit greyscale PNG of one colour: a few kilobytes that declare any size, and decode
    /// to 4 bytes a pixel.
    /// </summary>
    public static byte[] BlankPng(int w, int h)
    {
        var z = new MemoryStream();
        using (var zs = new ZLibStream(z, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            // Eight pixels share a byte and a partly filled byte is rounded up: width 11 needs 1 +
            // 2 = 3 bytes, and width 16384 needs 2049. One zeroed row serves for the whole image.
            var row = new byte[1 + (w + 7) / 8]; // filter byte (none), then the bits
            for (var y = 0; y < h; y++) zs.Write(row);
        }
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = 1;
        ihdr[9] = 0;
        return PngOf(ihdr, z.ToArray());
    }

    /// <summary>A 16-bit PCM WAV of silence.</summary>
    public static byte[] Wav(int rate, int channels, int frames)
    {
        // Two bytes per sample: 400 frames in one channel give 800 bytes of data and a file of
        // 844. The array starts zeroed, which is already silence, so only the header is filled in.
        var dataLen = frames * channels * 2;
        var b = new byte[44 + dataLen];
        Encoding.ASCII.GetBytes("RIFF").CopyTo(b, 0);
        // The RIFF size leaves out its own 8-byte chunk header, so the 844-byte file declares 836.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + dataLen);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(b, 8);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        // Bytes per second, 16000 for 8000 mono frames. It must agree with the rate above and the
        // frame size below.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        Encoding.ASCII.GetBytes("data").CopyTo(b, 36);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), dataLen);
        return b;
    }
}
