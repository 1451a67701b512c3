/*
 * Covers the caches that sit above loaded asset bundles (sprites, audio clips and render targets)
 * and the diagnostic log file. The sprite and clip tests write real bundles below the hot-fix
 * path, register them with LocalTable, and then ask the manager, checking both the result and
 * whether the bundle stays loaded. Sprites also need rows that map a name to an atlas and an
 * index. Script answers, language texts and the clock are replaced by hooks, so the results are
 * fixed.
 */
using System.Text;
using Client.Core;
using Client.Resources;
using Client.Tests.Core;
using Engine.Assets;
using Engine.Graphics;
using Engine.Scene;
using Engine.Storage;

namespace Client.Tests.Resources;

public class AssetCachesTest
{
    /// <summary>
    /// Encodes an image of one uniform colour, four bytes per pixel; the tests look at sprite names
    /// and lifetimes, not at pixels.
    /// </summary>
    internal static byte[] Png(int w, int h)
    {
        var rgba = new byte[w * h * 4];
        Array.Fill(rgba, (byte)200);
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(rgba, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>An atlas bundle "ResFile/Images/NAME": a sheet of two sprites and the atlas template listing them (or without its node).</summary>
    private static void Atlas(ResFixture fx, string name, bool withNode = true)
    {
        // The sheet is 4 by 2 pixels, so the two 2 by 2 rectangles below sit side by side, s0 at x
        // 0 and s1 at x 2.
        var png = Png(4, 2);
        var w = new BundleWriter("ResFile/Images/" + name + ".resbin")
            .AddSpriteSheet("sheet", png, [new SpriteRect("s0", 0, 0, 2, 2), new SpriteRect("s1", 2, 0, 2, 2)]);
        // The fragment begins with its own comma because it is pasted after the name property; the
        // empty variant then still leaves valid JSON.
        var node = withNode
            ? """, "components": [ { "type": "SpriteManager_Node", "fields": { "SpriteList": [ { "$asset": "s0" }, { "$asset": "s1" } ] } } ]"""
            : "";
        w.Add(EntryKind.Template, name, Encoding.UTF8.GetBytes($$"""{ "name": "{{name}}"{{node}} }"""));
        var path = Path.Combine(AppConst.hotFixBundlePath, "ResFile/Images/" + name + ".resbin");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        AtomicFile.WriteAllBytes(path, w.ToArray());
    }

    private static void Rows(params (string Sprite, string Atlas, int Index)[] rows)
    {
        // Rows go straight into the table's dictionary, so no table file is needed; a repeated
        // sprite name replaces the earlier row.
        foreach (var (s, a, i) in rows) SpriteTableManager.Instance.dicAllData[s] = new SpriteTableInfo(a, i);
    }

    [Fact]
    public void TwoSpritesOfOneAtlasLoadItOnceAndEveryMissIsLoggedAndNull()
    {
        using var fx = new ResFixture();
        Atlas(fx, "Icons");
        ResFixture.LocalTable(("ResFile/Images/Icons.resbin", null));
        // The atlas holds two sprites, so 0 and 1 are the valid indexes; "far" is one past the
        // end, "minus" is below the start, and "ghost" names an atlas with no bundle.
        Rows(("sword", "Icons", 0), ("shield", "Icons", 1), ("far", "Icons", 2), ("minus", "Icons", -1), ("ghost", "Gone", 0));
        var sm = SpriteManager.Instance;
        var sword = sm.GetSprite("sword");
        Assert.Equal("s0", sword!.Name);
        // Counted after the first load, so a second opening of the atlas would change the number.
        var opens = AssetBundle.GetAllLoadedAssetBundles().Count();
        File.Delete(Path.Combine(AppConst.hotFixBundlePath, "ResFile/Images/Icons.resbin"));
        Assert.Equal("s1", sm.GetSprite("shield")!.Name); // from the cache: the file is gone
        Assert.Equal(opens, AssetBundle.GetAllLoadedAssetBundles().Count());
        Assert.Empty(fx.Errors);

        Assert.Null(sm.GetSprite("far"));
        Assert.Null(sm.GetSprite("minus")); // a downloaded negative index is a miss like any other
        Assert.Null(sm.GetSprite("none"));
        Assert.Null(sm.GetSprite("ghost"));
        Assert.Null(sm.GetSprite(""));
        // The two messages belong to "far" and "minus", whose atlas exists but has no sprite at
        // that index.
        Assert.Equal(2, fx.Errors.Count(e => e.Contains("预制体Icons中没有图片")));
        Assert.Contains(fx.Errors, e => e.Contains("没有图片none"));
        Assert.Contains(fx.Errors, e => e.EndsWith("没有图片", StringComparison.Ordinal)); // the empty name's row is missing too
        Assert.Contains(fx.Errors, e => e.Contains("图片ghost关联的预制体Gone不存在"));
    }

    [Theory]
    [InlineData("Icons", "s0")]   // an atlas template: released, its sprites still good
    [InlineData("Broken", null)]  // a template without its node
    [InlineData("Empty", null)]   // a bundle without the atlas asset
    [InlineData("Sheet", "s0")]   // a plain sprite sheet at the table's path
    public void AnAtlasBundleIsReleasedRightAfterItsLoadWhateverItHolds(string atlas, string? sprite)
    {
        using var fx = new ResFixture();
        // The plain sheet lies directly at the atlas name plus extension, while the other cases
        // sit under ResFile/Images.
        var bundle = atlas == "Sheet" ? "Sheet.resbin" : "ResFile/Images/" + atlas + ".resbin";
        switch (atlas)
        {
            case "Icons": Atlas(fx, atlas); break;
            case "Broken": Atlas(fx, atlas, withNode: false); break;
            default:
            {
                var w = new BundleWriter(bundle);
                if (atlas == "Sheet") w.AddSpriteSheet("Sheet", Png(4, 2), [new SpriteRect("s0", 0, 0, 2, 2)]);
                else w.AddText("other", "x");
                var path = Path.Combine(AppConst.hotFixBundlePath, bundle);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                AtomicFile.WriteAllBytes(path, w.ToArray());
                break;
            }
        }
        ResFixture.LocalTable((bundle, null));
        Rows(("icon", atlas, 0));
        var got = SpriteManager.Instance.GetSprite("icon");
        Assert.Equal(sprite, got?.Name);
        // Releasing the bundle must not take its contents along: the sprite and its texture have
        // to stay usable for whoever received them.
        if (got is not null) Assert.True(got.IsAlive() && got.Texture.IsAlive());
        // Both sides are checked, the resource manager's own record and the engine's list of open
        // bundles, as either could keep the bundle alive.
        Assert.False(ResLoadDataManager.Instance.HasBundle(bundle));
        Assert.Null(AssetBundle.FindLoaded(bundle));
    }

    [Fact]
    public void AnAtlasWithoutItsNodeIsTriedOnceUntilTheTableIsReleasedAndTheLanguageRowComesFirst()
    {
        using var fx = new ResFixture();
        Atlas(fx, "Broken", withNode: false);
        Atlas(fx, "Icons");
        ResFixture.LocalTable(("ResFile/Images/Broken.resbin", null), ("ResFile/Images/Icons.resbin", null));
        // Two rows share the broken atlas, so the second lookup shows whether the failure was
        // remembered. The "icon_en" row has index 1, which tells it apart from the plain row at
        // index 0.
        Rows(("a", "Broken", 0), ("b", "Broken", 1), ("icon", "Icons", 0), ("icon_en", "Icons", 1));
        var sm = SpriteManager.Instance;
        Assert.Null(sm.GetSprite("a"));
        Assert.Null(sm.GetSprite("b"));
        // Two failed lookups but one error: the second did not build the atlas again.
        Assert.Single(fx.Errors, e => e.Contains("预制体生成有误"));
        // Releasing the table also forgets the failed atlas, so the next lookup tries it again and
        // logs a second error.
        sm.ReleaseSpriteTable();
        Assert.Null(sm.GetSprite("b"));
        Assert.Equal(2, fx.Errors.Count(e => e.Contains("预制体生成有误")));

        // With the language set to "en", asking for "icon" must find "icon_en" first and return
        // s1. These settings are static, so the finally block puts them back, or later tests would
        // look for language rows too.
        AppConst.SetIsInternation(1);
        AppConst.SetLanguage("en");
        try
        {
            Assert.Equal("s1", sm.GetSprite("icon")!.Name);
        }
        finally
        {
            AppConst.SetIsInternation(0);
            AppConst.SetLanguage("");
        }
    }

    [Fact]
    public void TheClipCleanUpFollowsTheScriptsAnswer()
    {
        using var fx = new ResFixture();
        var wav = Wav();
        foreach (var name in new[] { "a", "b" })
        {
            var path = Path.Combine(AppConst.hotFixBundlePath, "ResFile/" + name + ".resbin");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            AtomicFile.WriteAllBytes(path, new BundleWriter("ResFile/" + name + ".resbin").AddSound(name, "wav", wav).ToArray());
        }
        ResFixture.LocalTable(("ResFile/a.resbin", null), ("ResFile/b.resbin", null));
        var clips = AudioClipManager.Instance;
        Assert.NotNull(clips.GetClip("a"));
        Assert.NotNull(clips.GetClip("b"));
        var asked = new List<(string, int)>();
        // Answers one query by name: false for "a" keeps that clip, true for anything else lets it
        // go. The arguments are recorded to show that each cached clip was asked about once.
        HookedScriptBridge.Installed().OnQuery = (fn, args) =>
        {
            if (fn != "CheckSoundState") return null;
            asked.Add((args.GetString(0)!, args.GetInt(1)));
            var p = new DataPacket();
            PacketCells.SetBool(p, args.GetString(0) != "a");
            return p;
        };
        clips.ClearAll();
        Assert.Equal([("a", 2), ("b", 2)], asked);
        Assert.True(clips.IsCached("a"));
        Assert.False(clips.IsCached("b"));
        // Dropping the clip must also give up its bundle, not just the cache entry.
        Assert.False(ResLoadDataManager.Instance.HasBundle("ResFile/b.resbin"));

        HookedScriptBridge.Installed().OnQuery = null; // no answer: released
        clips.ClearAll();
        Assert.False(clips.IsCached("a"));
    }

    /// <summary>
    /// Builds the smallest useful WAV: a 44-byte header and 8 bytes of silence. The RIFF size
    /// counts what follows its first 8 bytes, so 36 + 8. The format is PCM, mono, 8000 samples a
    /// second at 16 bits, hence 16000 bytes a second and 2 bytes per sample. The casts to short
    /// matter because BinaryWriter picks the field width from the argument type, and the u8
    /// literals are written without the length prefix a string would get.
    /// </summary>
    private static byte[] Wav()
    {
        using var ms = new MemoryStream();
        using var bw = new BinaryWriter(ms);
        bw.Write("RIFF"u8); bw.Write(36 + 8); bw.Write("WAVE"u8);
        bw.Write("fmt "u8); bw.Write(16); bw.Write((short)1); bw.Write((short)1); bw.Write(8000); bw.Write(16000); bw.Write((short)2); bw.Write((short)16);
        bw.Write("data"u8); bw.Write(8); bw.Write(0L);
        bw.Flush();
        return ms.ToArray();
    }

    [Fact]
    public void OneRenderTargetOfTwoThousandFortyEightAPairPerKeyUntilCleared()
    {
        using var client = new TestClient();
        var m = RenderTextureManager.Instance;
        var x = m.GetRenderTexture("x");
        Assert.Same(x, m.GetRenderTexture("x"));
        Assert.Equal((2048, 2048, 16), (x.Width, x.Height, x.DepthBits));
        Assert.NotSame(x, m.GetRenderTexture("y"));
        var cam = new GameObject("cam").AddComponent<Camera>();
        var raw = new GameObject("raw", ui: true).AddComponent<Engine.UI.RawImage>();
        // A null camera must leave the image without a texture, not show a target that nothing
        // draws into.
        m.SetRenderTextrue(raw, null, "x");
        Assert.Null(raw.Texture);
        m.SetRenderTextrue(raw, cam, "x");
        Assert.Same(x, cam.TargetTexture);
        Assert.Same(x, raw.Texture);
        m.Clear();
        // Clear destroys the target itself, so a reference kept from before is dead and the same
        // key then yields a new one.
        Assert.False(x.IsAlive());
        Assert.NotSame(x, m.GetRenderTexture("x"));
    }

    /// <summary>
    /// The folder name comes from a language text, so it is checked before use: empty text, dots,
    /// separators and drive paths must produce an error and no file.
    /// </summary>
    [Theory]
    [InlineData("ResLog", true)]
    [InlineData("", false)]
    [InlineData("..", false)]
    [InlineData("a/b", false)]
    [InlineData("../../etc", false)]
    [InlineData("c:\\x", false)]
    public void TheDiagnosticFolderIsOnePlainNameElseNothingIsWritten(string folder, bool written)
    {
        using var client = new TestClient();
        var texts = new Dictionary<int, string>
        {
            [89824] = folder, [89825] = "{0}/{1} {2}:{3}:{4} {5}\n", [89826] = "scene ", [89829] = "heap {0}k lua {1}k {oops}\n",
            [89830] = "bundles:", [89831] = "\nassets:",
        };
        // Ids without an entry read as empty text.
        HookedScriptBridge.Installed().OnLanguageText = id => texts.GetValueOrDefault(id, "");
        var m = ClearAllResLogManager.Instance;
        m.newSceneID = 3;
        // A fixed clock makes the file name and the first line predictable.
        m.Now = () => new DateTime(2026, 3, 4, 5, 6, 7);
        HookedScriptBridge.Installed().OnLuaMemoryKb = () => 77;
        var file = m.Save("B1", "A1");
        Assert.Equal(written, file is not null);
        // The search covers the whole data folder, so a file written under some other name of
        // folder would still be noticed.
        var under = Directory.GetFiles(AppConst.LoaclDataPath, "*(0-3).txt", SearchOption.AllDirectories);
        if (!written)
        {
            Assert.Empty(under);
            Assert.Single(client.Errors, e => e.Contains("not one plain name"));
            return;
        }
        // The name holds month.day, the padded time and the scene pair; the first number is 0
        // because just newSceneID was set.
        Assert.Equal(Path.Combine(AppConst.LoaclDataPath, "ResLog", "3.4(05.06.07)(0-3).txt"), file);
        var bytes = File.ReadAllBytes(file!);
        // The file starts with the three-byte UTF-8 mark, which must be cut off before the text is
        // compared.
        Assert.Equal(Encoding.UTF8.GetPreamble(), bytes[..3]);
        var text = Encoding.UTF8.GetString(bytes[3..]);
        // The date placeholders take unpadded numbers, giving "5:6:7" here against "05.06.07" in
        // the file name.
        Assert.StartsWith("3/4 5:6:7 scene 3\nheap {0}k lua {1}k {oops}\nbundles:B1\nassets:A1", text); // a bad format stands as written
    }

    [Fact]
    public void TheDiagnosticNamesTheLastSceneChangeAndTheLuaMemory()
    {
        using var client = new TestClient();
        // Placeholder {5} of the first line receives the scene text and {1} of the memory line the
        // Lua figure, so the expected string holds little else.
        var texts = new Dictionary<int, string>
        {
            [89824] = "ResLog", [89825] = "{5}|", [89827] = "from ", [89828] = " to ", [89829] = "lua {1}k|",
        };
        HookedScriptBridge.Installed().OnLanguageText = id => texts.GetValueOrDefault(id, "");
        HookedScriptBridge.Installed().OnLuaMemoryKb = () => 77;
        // Two changes are needed for a full pair: after the second, 1001 is the scene left and
        // 2002 the one entered, in both the file name and the text.
        Client.World.GameSceneManager.Instance.SetSceneId(1001);
        Client.World.GameSceneManager.Instance.SetSceneId(2002);
        var m = ClearAllResLogManager.Instance;
        m.Now = () => new DateTime(2026, 3, 4, 5, 6, 7);
        var file = m.Save("", "")!;
        Assert.EndsWith("(1001-2002).txt", file);
        Assert.StartsWith("from 1001 to 2002|lua 77k|", Encoding.UTF8.GetString(File.ReadAllBytes(file)[3..]));
    }
}
