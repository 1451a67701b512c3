/*
 * Pins the exact results of UIDataMgr's helpers: byte sizes, durations, MD5 digests, Unix time,
 * coin amounts, login names, chat codes, sprites and the main camera. The arithmetic and digest
 * helpers are called directly, while those that need language texts, colour words or an error log
 * run inside a ScriptingFixture with the Lua tables loaded first. The sprite test goes furthest:
 * it builds a bundle on disk, registers it in the sprite table, then reads the same sprites from
 * C# and from Lua. Every fixture is disposed at the end of its test, and nothing is carried from
 * one test to the next through fields of this class.
 */
using Client.Core;
using Client.Tests.Scripting;
using Client.UI;

namespace Client.Tests.UI;

public class UIDataMgrTest
{
    /// <summary>
    /// The no-break space that the converter writes between "&lt;a" and "href". It is spelled as an
    /// escape because in a literal it would look just like the ordinary space that other cases use
    /// on purpose.
    /// </summary>
    private const string Nb = "\u00A0";

    /// <summary>Language units and formats, and a colour table that knows the word key "red".</summary>
    private const string Tables = """
        LanguageMnager = { Get = function(id)
          local t = { [89883] = UNIT_W or '}万', [89882] = '}亿', [89646] = '天', [90378] = '小时', [90004] = '分', [89521] = '秒',
                      [89881] = '{0}分钟', [89880] = '{0}小时{1}分' }
          return t[id] or ''
        end }
        ColorManager = {
          hasWordColor = function(k) return k == 'red' end,
          WordColorText = function(k) return 5 end,
          StringAddColor = function(s, c) return '<color=#FF0000FF>' .. s .. '</color>' end,
        }
        """;

    /// <summary>
    /// Starts Lua without the sample scripts and loads the small tables above in their place. The
    /// caller disposes the result. LanguageMnager.Get builds its table on each call, so UNIT_W may
    /// still be set after this returns and takes effect at the next lookup.
    /// </summary>
    private static ScriptingFixture Fixture()
    {
        var f = new ScriptingFixture(withSamples: false);
        f.Lua.DoString(Tables);
        return f;
    }

    /// <summary>
    /// Kilobytes are neither cut nor rounded half up: 1023 bytes already give 1K, where cutting
    /// would give 0K, and 1536 bytes (1.5 K) still give 1K, not 2K. From 1048576 bytes on the unit
    /// is M, and a fraction that vanishes is not written: 1053000 / 1048576 is about 1.004 and
    /// reads 1M, while 1572864 reads 1.5M.
    /// </summary>
    [Theory]
    [InlineData(0L, "0K")]
    [InlineData(1023L, "1K")]
    [InlineData(1536L, "1K")]
    [InlineData(524288L, "512K")]
    [InlineData(1048576L, "1M")]
    [InlineData(1572864L, "1.5M")]
    [InlineData(1053000L, "1M")]
    public void ByteSizes(long bytes, string expected) => Assert.Equal(expected, UIDataMgr.GetMemoryString(bytes));

    /// <summary>
    /// Form 2 is hours, minutes and seconds, form 1 minutes and seconds, form 0 hours and minutes.
    /// 3725 is 3600 + 2 * 60 + 5, so form 1 gives 02:05 and loses the hour. Whole days are taken
    /// off first: 90000 - 86400 leaves 3600, which reads 01:00:00, and exactly one day reads as
    /// zero.
    /// </summary>
    [Theory]
    [InlineData(3725L, 2, "01:02:05")]
    [InlineData(3725L, 1, "02:05")]
    [InlineData(3725L, 0, "01:02")]
    [InlineData(90000L, 2, "01:00:00")]
    [InlineData(59L, 1, "00:59")]
    [InlineData(86399L, 2, "23:59:59")]
    [InlineData(86400L, 2, "00:00:00")]
    public void ClockDurationsDropTheDays(long t, int form, string expected) => Assert.Equal(expected, UIDataMgr.timeToString(t, form));

    [Fact]
    public void UnitDurationsAndLanguageFormats()
    {
        using var f = Fixture();
        // Zero has no unit to show, so the result is the empty text and not a zero with a unit.
        Assert.Equal("", UIDataMgr.timeToString(0, false));
        // One unit is written, the largest that fits, and the rest is dropped: 61 seconds lose
        // their 1 second, 3725 lose 2 minutes and 5 seconds, and two days and 5 seconds read as
        // two days.
        Assert.Equal("1分", UIDataMgr.timeToString(61, false));
        Assert.Equal("1小时", UIDataMgr.timeToString(3725, true));
        Assert.Equal("2天", UIDataMgr.timeToString(2 * 86400 + 5, false));
        // The text comes from a language format here: 125 / 60 gives 2 for the minutes format.
        // 3725 seconds reach an hour, so the format with two places is filled with 1 and 2.
        Assert.Equal("2分钟", UIDataMgr.timeToStringStr(125, 1));
        Assert.Equal("1小时2分", UIDataMgr.timeToStringStr(3725, 1));
        // Form 0 gives null, not the empty text, so a caller has to tell the two apart.
        Assert.Null(UIDataMgr.timeToStringStr(3725, 0));
    }

    /// <summary>
    /// The digest is compared with exact case, so it has to stay in lower-case hexadecimal.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    public void Md5AgainstPublishedDigests(string text, string digest) => Assert.Equal(digest, UIDataMgr.GetMD5(text));

    /// <summary>
    /// The input is in ticks of 100 ns, 10,000 to the millisecond and 10,000,000 to the second; the
    /// flag picks milliseconds. Only an exact half goes to the even neighbour: 25,000 ticks are 2.5
    /// ms and give 2, but one tick more is past the half and gives 3. In seconds, 1.5 gives 2 and
    /// 3.5 gives 4.
    /// </summary>
    [Theory]
    [InlineData(15_000L, true, 2L)]   // 1.5 ms: to the even 2
    [InlineData(25_000L, true, 2L)]   // 2.5 ms: to the even 2, not 3
    [InlineData(25_001L, true, 3L)]
    [InlineData(24_999L, true, 2L)]
    [InlineData(5_000_000L, false, 0L)]  // 0.5 s: to 0
    [InlineData(15_000_000L, false, 2L)]
    [InlineData(35_000_000L, false, 4L)]
    public void UnixTimeHalvesGoToTheEvenNeighbour(long ticks, bool ms, long expected) => Assert.Equal(expected, UnixClock.Round(ticks, ms));

    [Fact]
    public void UnixTimeNowIsNearTheWallClock()
    {
        // Taken before the calls under test, so the ranges must also cover the time that passes
        // until they run.
        var expected = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        Assert.InRange(UIDataMgr.GetMilliseconds(true), expected - 1000, expected + 1000);
        // The range is two seconds wide on each side because the division here cuts the fraction
        // while the clock rounds, which alone can make them differ by one.
        Assert.InRange(UIDataMgr.GetMilliseconds(false), expected / 1000 - 2, expected / 1000 + 2);
    }

    /// <summary>
    /// Below 10,000 the number is written bare, whatever p is. From 10,000 it is divided by 10,000,
    /// and from 100,000,000 by that number, with p decimals: 123456 gives 12.3456, so 12.35, 12.3
    /// or 12 for p of 2, 1 or 0. The unit is chosen before rounding, which is why 99999999 reads
    /// 10000.0 of the smaller unit and does not move up to the larger one.
    /// </summary>
    [Theory]
    [InlineData(9999L, 2, "}万", "9999")]
    [InlineData(10000L, 2, "}万", "1.00万")]
    [InlineData(99999999L, 1, "}万", "10000.0万")]
    [InlineData(100000000L, 2, "}万", "1.00亿")]
    [InlineData(123456L, 0, "}万", "12万")]
    [InlineData(123456L, 2, "万", "12.35万")]   // a unit text without its brace
    [InlineData(123456L, 2, "", "12.35")]       // no unit text at all
    [InlineData(123456L, 1, "}}x{", "12.3}x{")] // only the one leading brace goes; braces beyond are text
    public void CoinAmountsWithAndWithoutTheBrace(long n, int p, string unit, string expected)
    {
        using var f = Fixture();
        // Get reads this global at each lookup, so setting it after the tables were loaded is
        // early enough.
        f.Lua.SetGlobal("UNIT_W", unit);
        Assert.Equal(expected, UIDataMgr.Instance.GetCoinNumValue(n, p));
        // Both methods must give the same text for the same amount; a change to one has to be made
        // in the other too.
        Assert.Equal(expected, UIDataMgr.Instance.GetCoinNumDataValue(n, p));
    }

    /// <summary>
    /// The limit is a weight of 16. A letter weighs 1 and a Chinese character 2, so 16 letters or 8
    /// characters fit. The surrogate pair weighs 4: after 12 letters it just fills the limit and
    /// the following x is dropped, while after 13 letters it would make 17 and is left out whole.
    /// </summary>
    [Theory]
    [InlineData("中文中文中文中文", "中文中文中文中文")]
    [InlineData("中文中文中文中文中", "中文中文中文中文")]
    [InlineData("abcdefghijklmnopq", "abcdefghijklmnop")]
    [InlineData("abcdefghijklmno\U0001F600", "abcdefghijklmno")] // the pair does not fit: cut before it, never between
    [InlineData("abcdefghijkl\U0001F600x", "abcdefghijkl\U0001F600")]
    [InlineData("abcdefghijklm\U0001F600", "abcdefghijklm")]
    [InlineData("", "")]
    public void LoginNamesAreCutByWeightAndNeverInsideAPair(string name, string expected)
    {
        var cut = UIDataMgr.LoginNameChange(name);
        Assert.Equal(expected, cut);
        // A name ending in a high surrogate would hold half a character. The check on the length
        // comes first because the empty name has no last character.
        Assert.False(cut.Length > 0 && char.IsHighSurrogate(cut[^1]));
    }

    public static TheoryData<string, string> ChatCases => new()
    {
        // the examples
        { "a[emoticons:5]b", "a<quad name=5 size=28 width=1 />b" },
        { "[item:1001,3]", "<a" + Nb + "hrefI=1001,3></a>" },
        { "[position:12,30,40]", "<a" + Nb + "hrefP=12,30,40></a>" },
        { "x[videoicons:v_1]", "x<quad name=v_1 size=0 width=1 />" },
        { "[requestteam:T##7##]", "<a" + Nb + "hrefT=T##7##></a>" },
        { "[words:k,w] no close [words:k", "<a" + Nb + "hrefW=k,w></a> no close [words:k" },
        { "[item:5] [words:k", "<a" + Nb + "hrefI=5></a> [words:k" }, // a [words: without "]" stops that pass only
        { "  plain text \t", "plain text" },
        { "", "" },
        // colour words: a known key becomes its coloured word, others stay links
        { "[words:red,火]", "<color=#FF0000FF>火</color>" },
        { "[words:site,官网]", "<a" + Nb + "hrefW=site,官网></a>" },
        // malformed payloads stay plain
        { "[emoticons:x anim=Effects/Big]", "[emoticons:x anim=Effects/Big]" },
        { "[emoticons:a b]", "[emoticons:a b]" },
        { "[emoticons:]", "[emoticons:]" },
        { "[videoicons:v/1]", "[videoicons:v/1]" },
        { "[item:1001 hrefW=x]", "[item:1001 hrefW=x]" },
        { "[item:1001,3>x]", "[item:1001,3>x]" },
        { "[position:1;2] [position:3,4]", "[position:1;2] <a" + Nb + "hrefP=3,4></a>" },
        // injected tags are escaped so the rich text shows them as text
        { "<a" + Nb + "hrefW=evil.example,点我>x</a>", "<" + ChatCodes.Escape + "a" + Nb + "hrefW=evil.example,点我>x</a>" },
        { "<a hrefI=1001,5></a>", "<" + ChatCodes.Escape + "a hrefI=1001,5></a>" },
        { "<a|hrefT=team></a>", "<" + ChatCodes.Escape + "a|hrefT=team></a>" },
        { "<quad name=x size=28 width=1 anim=Effects/Big/>", "<" + ChatCodes.Escape + "quad name=x size=28 width=1 anim=Effects/Big/>" },
        { "[words:" + "<a" + Nb + "hrefW=red,x></a>]", "<a" + Nb + "hrefW=<" + ChatCodes.Escape + "a" + Nb + "hrefW=red,x></a>></a>" },
        // colour and size markup pass; other words starting with "<a" are not tags
        { "<color=#00FF00FF>绿</color><size=30>大</size>", "<color=#00FF00FF>绿</color><size=30>大</size>" },
        { "<abc> <a>", "<abc> <a>" },
    };

    [Theory]
    [MemberData(nameof(ChatCases))]
    public void ChatCodesBecomeTagsAndNothingElseDoes(string text, string expected)
    {
        using var f = Fixture();
        Assert.Equal(expected, UIDataMgr.SToCNormalWordsChange(text));
        // A payload that is refused is ordinary text, not an error, so nothing may be logged for
        // any row.
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// A missing "]" costs the whole message: even the "ok " before the open code is lost. A
    /// [words: code is the exception, as the rows of ChatCases show; it leaves the text standing.
    /// </summary>
    [Theory]
    [InlineData("a[emoticons:5")]
    [InlineData("[item:1")]
    [InlineData("ok [requestteam:x")]
    public void ACodeWithoutItsBracketLogsAndGivesTheEmptyText(string text)
    {
        using var f = Fixture();
        Assert.Equal("", UIDataMgr.SToCNormalWordsChange(text));
        // The log entry must carry the full input, so that the message that was dropped can be
        // found again. More text follows the line break, hence the comparison of the start.
        Assert.Contains(f.Errors, e => e.StartsWith("SToCNormalWordsChange报错:" + text + "\n", StringComparison.Ordinal));
    }

    [Fact]
    public void TheEscapedTextShowsAsWrittenAndTheTagPatternsNoLongerMatch()
    {
        var escaped = ChatCodes.Neutralise("<a hrefW=x,y>t</a><quad name=a size=1 width=1 />");
        // The character class takes a no-break space, a bar or a plain space, so all three
        // separators count as a link tag and have to be broken up. ChatCases holds a row for each.
        Assert.DoesNotMatch("<a[\u00A0| ]href[IWPT]=", escaped);
        Assert.DoesNotMatch("<quad name=", escaped);
        // what the text control draws: the escape is markup it consumes
        Assert.Equal("<a hrefW=x,y>t</a><quad name=a size=1 width=1 />", escaped.Replace(ChatCodes.Escape, ""));
    }

    /// <summary>
    /// The lower bound matters as much as the upper one: a .NET expression without a time limit
    /// reports -1 ms, which is not above zero.
    /// </summary>
    [Fact]
    public void TheColourWordExpressionHasAMatchTimeout() =>
        Assert.True(UIDataMgr.s_WordHrefRegex.MatchTimeout > TimeSpan.Zero && UIDataMgr.s_WordHrefRegex.MatchTimeout < TimeSpan.FromSeconds(5));

    [Fact]
    public void TheMarksAndCareerEmblemsAreTheNamedSpritesAndScriptsReadAndWriteThem()
    {
        using var fx = new Client.Tests.Resources.ResFixture();
        var names = UIDataMgr.NpcStateSpriteNames.Concat(UIDataMgr.CareerSelectSpriteNames).Concat(UIDataMgr.CareerCreateSpriteNames).ToArray();
        // One strip holds all sprites, 2 by 2 pixels each, so sprite i starts at x = 2 * i and the
        // image is 2 * names.Length wide.
        var png = Client.Tests.Resources.AssetCachesTest.Png(2 * names.Length, 2);
        var w = new Engine.Assets.BundleWriter("ResFile/Images/Marks.resbin")
            .AddSpriteSheet("sheet", png, names.Select((n, i) => new Engine.Assets.SpriteRect(n, 2 * i, 0, 2, 2)));
        // The order of this list has to be that of names, because the sprite table below finds a
        // sprite by its position in SpriteList.
        var list = string.Join(", ", names.Select(n => $$"""{ "$asset": "{{n}}" }"""));
        w.Add(Engine.Assets.EntryKind.Template, "Marks", System.Text.Encoding.UTF8.GetBytes(
            $$"""{ "name": "Marks", "components": [ { "type": "SpriteManager_Node", "fields": { "SpriteList": [ {{list}} ] } } ] }"""));
        var path = Path.Combine(AppConst.hotFixBundlePath, "ResFile/Images/Marks.resbin");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        Engine.Storage.AtomicFile.WriteAllBytes(path, w.ToArray());
        Client.Tests.Resources.ResFixture.LocalTable(("ResFile/Images/Marks.resbin", null));
        // Links each sprite name to the Marks template and its place in the list. This and the
        // bundle on disk must be ready before the manager's sprites are read below.
        for (var i = 0; i < names.Length; i++) Client.Resources.SpriteTableManager.Instance.dicAllData[names[i]] = new Client.Resources.SpriteTableInfo("Marks", i);

        var m = UIDataMgr.Instance;
        Assert.Equal(UIDataMgr.NpcStateSpriteNames, m.mNpcStateImg.Select(sp => sp!.Name));
        Assert.Equal(UIDataMgr.CareerSelectSpriteNames, new[] { m.mZS, m.mFS, m.mDZ }.Select(sp => sp!.Name));
        Assert.Equal(UIDataMgr.CareerSelectSpriteNames, m.CareerIcon.Select(sp => sp!.Name));
        Assert.Equal(UIDataMgr.CareerCreateSpriteNames, m.CareenIconLogin.Select(sp => sp!.Name));
        var lua = Client.Scripting.LuaComponent.luaEnv;
        // The values are read into a local before the assignments, so the first result shows the
        // sprites as loaded. Arrays count from 1 on the Lua side: CareerIcon[1] is the first
        // sprite. Assigning a Lua table replaces the whole list, so its length becomes 1.
        var r = lua.DoString("""
            local m = CS.UIDataMgr.Instance
            local read = m.mNpcStateImg:ToArray()[2].Name .. "|" .. m.mDZ.Name .. "|" .. m.CareerIcon[1].Name .. "|" .. m.CareenIconLogin:ToArray()[3].Name
            m.mZS = m.mFS
            m.CareerIcon = { m.mDZ }
            return read, m.mZS.Name, #m.CareerIcon
            """)!;
        Assert.Equal("maininterface_icon_npcsubmit|chaptericon_icon_loginselect_ck|chaptericon_icon_loginselect_zs|createrole_icon_ck", r[0]);
        Assert.Equal("chaptericon_icon_loginselect_fs", r[1]);
        Assert.Equal(1L, r[2]);
        Assert.Empty(fx.Errors);
    }

    [Fact]
    public void TheMainCameraIsTheEntrysGameCameraNotTheEnginesMainOne()
    {
        using var c = new TestClient();
        // This camera carries the engine's main tag, so the engine prefers it. With the game
        // camera alone both lookups could give the same object and the test would prove nothing.
        var tagged = new Engine.Scene.GameObject("Tagged") { Tag = Engine.Graphics.Camera.MainCameraTag }.AddComponent<Engine.Graphics.Camera>();
        var game = new Engine.Scene.GameObject(Client.World.Global.CameraObjectName).AddComponent<Engine.Graphics.Camera>();
        Assert.Same(tagged, Engine.Graphics.Camera.Main);
        Assert.Same(game, UIDataMgr.Instance.mMainCam);
    }
}

