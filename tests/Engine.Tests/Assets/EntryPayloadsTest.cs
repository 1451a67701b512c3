/*
 * Checks the sprite sheet entry of a bundle, a table of named rectangles followed by a PNG, from
 * encoder and decoder through to loaded sprites, and the build step that makes one from a
 * .sprites.json table. Tests call EntryPayloads directly or wrap a payload in a bundle, load from
 * it and look in the engine's log for the reason of a null asset. Spoilt sheets are good ones with
 * bytes overwritten at computed offsets. Those offsets rest on the current layout: layout number
 * at byte 4, table length at byte 6, table from byte 10, then the PNG.
 */
using System.Buffers.Binary;
using System.Numerics;
using Engine.Assets;
using Engine.Graphics;
using Engine.Tests.UI;
using Engine.UI;
using Tests.Shared;
using Tools.ResBuilder;

namespace Engine.Tests.Assets;

public sealed class EntryPayloadsTest : IDisposable
{
    private readonly TestEngine _engine = new(inMemoryStore: true);
    private readonly ContentFixture _content = new();

    public void Dispose()
    {
        _engine.Dispose();
        _content.Dispose();
    }

    private static readonly byte[] s_png16 = ContentFixture.Png(16, 16, (_, _) => (255, 255, 255, 255));

    /// <summary>A sheet entry as bundles wrote it before borders: table length, table with six floats per sprite, PNG.</summary>
    private static byte[] LayoutOneSheet(byte[] png, params (string Name, float[] Floats)[] sprites)
    {
        // The table is gathered in its own stream because its length has to stand in front of it
        // and is known only once the names are written.
        var meta = new MemoryStream();
        // One four-byte buffer serves for the count, the floats and the length. That works because
        // Write copies the bytes into the stream before the next value overwrites them.
        var num = new byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(num, (uint)sprites.Length);
        meta.Write(num);
        foreach (var (name, floats) in sprites)
        {
            BundleWriter.WriteName(meta, name);
            foreach (var f in floats)
            {
                BinaryPrimitives.WriteSingleLittleEndian(num, f);
                meta.Write(num);
            }
        }
        // The length counts the sprite count and the names as well as the floats, but not its own
        // four bytes.
        BinaryPrimitives.WriteUInt32LittleEndian(num, (uint)meta.Length);
        return [.. num, .. meta.ToArray(), .. png];
    }

    /// <summary>
    /// The bundle opens even when the sheet inside is corrupt, since the payload is decoded only
    /// when an asset is asked for. The tests below rely on this to see a null asset instead of a
    /// null bundle.
    /// </summary>
    private static AssetBundle Bundle(byte[] sheetPayload) =>
        AssetBundle.LoadFromMemory(new BundleWriter("t.resbin").Add(EntryKind.SpriteSheet, "sheet", sheetPayload).ToArray())!;

    [Fact]
    public void ABorderedSpriteGoesThroughTheBuilderAndSlicesAnImage()
    {
        // The picture and its table share the stem "frames", and the border in the table is
        // written left, bottom, right, top.
        File.WriteAllBytes(_content.PathOf("ui/Login.bundle/frames.png"), s_png16);
        _content.Write("ui/Login.bundle/frames.sprites.json",
            """[{"name":"panel","x":0,"y":2,"w":12,"h":8,"border":[2,3,4,1]},{"name":"plain","x":12,"y":0,"w":4,"h":4}]""");
        _content.Build();
        var bundle = AssetBundle.LoadFromFile(_content.BundlePath("ui/Login.resbin"))!;

        var panel = bundle.LoadAsset<Sprite>("panel")!;
        Assert.Equal(new Vector4(2, 3, 4, 1), panel.Border);
        // 2 px from the top of a 16 px image, 8 high: 6 px from the bottom.
        Assert.Equal(new Mathx.Rect(0, 6, 12, 8), panel.Rect);
        Assert.False(bundle.LoadAsset<Sprite>("plain")!.HasBorder);

        // The image is 100 x 50 and the sprite 12 x 8, so stretched and unstretched parts give
        // different numbers.
        var root = UITestKit.Root(720, 1280);
        var img = UITestKit.Box("I", root.Transform, 0, 0, 100, 50);
        img.Sprite = panel;
        img.Type = Image.ImageType.Sliced;
        var vs = img.GetMesh().Vertices.ToArray();
        // Nine slices of four vertices each.
        Assert.Equal(36, vs.Length);
        // Borders keep their pixel size while the middle stretches: left 2 gives x = 2, right 4
        // gives 100 - 4 = 96. In y, bottom 3 gives 3 and top 1 gives 50 - 1 = 49.
        Assert.Equal(new[] { 0f, 2f, 96f, 100f }, vs.Select(v => v.Position.X).Distinct().Order());
        Assert.Equal(new[] { 0f, 3f, 49f, 50f }, vs.Select(v => v.Position.Y).Distinct().Order());
        // Texture coordinates are cut inside the sprite's rectangle, not the whole picture: the
        // right cut is at 12 - 4 = 8 of 16. In y the rectangle runs from 6 to 14, so the cuts are
        // at 6 + 3 = 9 and 14 - 1 = 13.
        Assert.Equal(new[] { 0f, 2 / 16f, 8 / 16f, 12 / 16f }, vs.Select(v => v.Uv.X).Distinct().Order());
        Assert.Equal(new[] { 6 / 16f, 9 / 16f, 13 / 16f, 14 / 16f }, vs.Select(v => v.Uv.Y).Distinct().Order());
    }

    [Fact]
    public void ASheetWrittenBeforeBordersStillLoadsWithZeroBorders()
    {
        // Sprite "b" has a pivot of 0.5, 0.5, which has to equal the default of a SpriteRect made
        // without one in the comparison below.
        var old = LayoutOneSheet(s_png16, ("a", [1, 2, 3, 4, 0, 1]), ("b", [4, 0, 12, 16, 0.5f, 0.5f]));

        var (rects, png) = EntryPayloads.DecodeSpriteSheet(old);
        Assert.Equal([new SpriteRect("a", 1, 2, 3, 4, 0, 1), new SpriteRect("b", 4, 0, 12, 16)], rects);
        // The decoder gives the place of the PNG within the payload, so a wrong table length would
        // show here as shifted bytes.
        Assert.Equal(s_png16, old[png]);

        var a = Bundle(old).LoadAsset<Sprite>("a")!;
        // The rectangle changes from top-based to bottom-based y, 16 - 2 - 4 = 10, while the pivot
        // is taken over unchanged.
        Assert.Equal((Vector4.Zero, new Mathx.Rect(1, 10, 3, 4), new Vector2(0, 1)), (a.Border, a.Rect, a.Pivot));
    }

    [Fact]
    public void TheCurrentLayoutRoundTripsBordersAndPng()
    {
        // One sprite has a pivot and border of its own and the other leaves both at their
        // defaults, so a reader that loses its place after the first row would spoil the second.
        SpriteRect[] sprites = [new("a", 0, 0, 10, 6, 0, 1, new Vector4(1, 2, 3, 4)), new("b", 1, 1, 2, 2)];
        var data = EntryPayloads.EncodeSpriteSheet(s_png16, sprites);
        var (rects, png) = EntryPayloads.DecodeSpriteSheet(data);
        Assert.Equal(sprites, rects);
        Assert.Equal(s_png16, data[png]);
    }

    [Fact]
    public void ANewerSheetLayoutIsRefusedAndOnlyThatSheetFails()
    {
        var data = EntryPayloads.EncodeSpriteSheet(s_png16, [new SpriteRect("a", 0, 0, 4, 4)]);
        // Only the layout number changes and the rest stays well formed, so the refusal can come
        // from nothing but that number.
        BinaryPrimitives.WriteUInt16LittleEndian(data.AsSpan(4), EntryPayloads.SpriteSheetLayout + 1);

        var e = Assert.Throws<BundleFormatException>(() => EntryPayloads.DecodeSpriteSheet(data));
        Assert.Contains($"unsupported sprite sheet layout {EntryPayloads.SpriteSheetLayout + 1}", e.Message);

        // The text entry beside the sheet shows that the failure stays with one entry and does not
        // close the bundle.
        var bundle = AssetBundle.LoadFromMemory(new BundleWriter("t.resbin")
            .Add(EntryKind.SpriteSheet, "sheet", data).AddText("note", "still here").ToArray())!;
        Assert.Null(bundle.LoadAsset<SpriteSheet>("sheet"));
        Assert.Equal("still here", bundle.LoadAsset<TextAsset>("note")!.Text);
        Assert.Contains(_engine.Log.Errors, l => l.Contains("unsupported sprite sheet layout"));
    }

    // A border that cannot slice a 4 x 4 rectangle: left, bottom, right, top.
    public static TheoryData<string, float, float, float, float> BadBorders => new()
    {
        { "left + right wider than the rectangle", 3, 0, 2, 0 },
        { "bottom + top taller than the rectangle", 0, 4, 0, 1 },
        { "a negative side", -1, 0, 0, 0 },
        { "a side that is not a number", float.NaN, 0, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(BadBorders))]
    public void ABorderThatDoesNotFitIsRefusedWhenWritingLoadingAndBuilding(string what, float l, float b, float r, float t)
    {
        var bad = new SpriteRect("a", 0, 0, 4, 4, Border: new Vector4(l, b, r, t));
        // The encoder refuses with ArgumentException, as the caller passed a bad value; the
        // decoder below reports the same border as a BundleFormatException, as the data is bad.
        Assert.Throws<ArgumentException>(() => EntryPayloads.EncodeSpriteSheet(s_png16, [bad]));

        // The same sprite written by hand: the last four floats of the table are the border.
        var data = EntryPayloads.EncodeSpriteSheet(s_png16, [bad with { Border = Vector4.Zero }]);
        // Byte 6 holds the table length and the table starts at 10, so 10 + length is its end, and
        // the border is the 16 bytes before it. This holds because the sheet has a single sprite.
        var borderAt = 10 + BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(6)) - 16;
        for (var i = 0; i < 4; i++) BinaryPrimitives.WriteSingleLittleEndian(data.AsSpan(borderAt + 4 * i), new[] { l, b, r, t }[i]);
        var e = Assert.Throws<BundleFormatException>(() => EntryPayloads.DecodeSpriteSheet(data));
        Assert.Contains("border of \"a\"", e.Message);
        Assert.Null(Bundle(data).LoadAsset<Sprite>("a"));
        Assert.Contains(_engine.Log.Errors, x => x.Contains("border of \"a\""));

        // The invariant culture keeps a decimal comma out of the JSON. NaN has no JSON number
        // form, so it goes in as a quoted string.
        var json = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"[{l}, {b}, {r}, {t}]").Replace("NaN", "\"NaN\"");
        _content.Write("ui/Login.bundle/icons.sprites.json", $$"""[{"name":"sword","x":0,"y":0,"w":4,"h":4,"border":{{json}}}]""");
        var built = Assert.Throws<BuildException>(() => _content.Build());
        Assert.Contains("icons.sprites.json", built.Message);
        // A failed build must leave no output folder at all; the case's label is shown if it does.
        Assert.False(Directory.Exists(_content.Output), what);
    }

    [Theory]
    [InlineData("[1, 1, 1]", "takes four numbers")]
    [InlineData("\"wide\"", "icons.sprites.json")]
    public void AMalformedBorderInTheSpriteTableFailsTheBuild(string border, string message)
    {
        _content.Write("ui/Login.bundle/icons.sprites.json", $$"""[{"name":"sword","x":0,"y":0,"w":4,"h":4,"border":{{border}}}]""");
        var e = Assert.Throws<BuildException>(() => _content.Build());
        Assert.Contains(message, e.Message);
    }

    // Which of the ten floats of a sprite (x, y, width, height, pivot x, pivot y, border) is spoilt.
    public static TheoryData<string, int, float> NonFiniteSprites => new()
    {
        { "x not a number", 0, float.NaN },
        { "y not a number", 1, float.NaN },
        { "width not a number", 2, float.NaN },
        { "infinite height", 3, float.PositiveInfinity },
        { "pivot x not a number", 4, float.NaN },
        { "pivot y at minus infinity", 5, float.NegativeInfinity },
    };

    [Theory]
    [MemberData(nameof(NonFiniteSprites))]
    public void ASheetWithANonFiniteRectangleOrPivotIsACorruptEntry(string what, int field, float value)
    {
        var good = new SpriteRect("a", 0, 0, 4, 4);
        var data = EntryPayloads.EncodeSpriteSheet(s_png16, [good]);
        // The single sprite's ten floats are the last 40 bytes of the table. Field 3, the height,
        // then lies 4 * 3 = 12 bytes further on.
        var floatsAt = 10 + BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(6)) - 40;
        BinaryPrimitives.WriteSingleLittleEndian(data.AsSpan(floatsAt + 4 * field), value);

        var e = Assert.Throws<BundleFormatException>(() => EntryPayloads.DecodeSpriteSheet(data));
        Assert.StartsWith("corrupt sprite sheet: the ", e.Message);
        Assert.Contains("\"a\"", e.Message);
        var bundle = AssetBundle.LoadFromMemory(new BundleWriter("t.resbin")
            .Add(EntryKind.SpriteSheet, "sheet", data).AddText("note", "still here").ToArray())!;
        // The sprite, the sheet by name and the listing of all sprites are separate ways in, and
        // none may hand out part of a corrupt sheet or throw.
        Assert.Null(bundle.LoadAsset<Sprite>("a"));
        Assert.Null(bundle.LoadAsset("sheet"));
        Assert.Empty(bundle.LoadAllAssets<Sprite>());
        Assert.Equal("still here", bundle.LoadAsset<TextAsset>("note")!.Text);
        Assert.Contains(_engine.Log.Errors, l => l.Contains("corrupt sprite sheet") && l.Contains("\"a\""));

        // Nor can such a sprite be written.
        var spoilt = new[] { good.X, good.Y, good.Width, good.Height, good.PivotX, good.PivotY };
        spoilt[field] = value;
        var bad = good with { X = spoilt[0], Y = spoilt[1], Width = spoilt[2], Height = spoilt[3], PivotX = spoilt[4], PivotY = spoilt[5] };
        Assert.Throws<ArgumentException>(() => EntryPayloads.EncodeSpriteSheet(s_png16, [bad]));
        Assert.NotNull(what);
    }

    [Fact]
    public void ARectangleOutsideItsImageFailsTheSheetInsteadOfThrowing()
    {
        // Width 17 is one pixel more than the picture has. The table itself is well formed, so the
        // fault shows only when it is compared with the image.
        var old = LayoutOneSheet(s_png16, ("big", [0, 0, 17, 4, 0.5f, 0.5f]));
        Assert.Null(Bundle(old).LoadAsset<SpriteSheet>("sheet"));
        Assert.Contains(_engine.Log.Errors, l => l.Contains("corrupt sprite sheet") && l.Contains("big"));
    }
}
