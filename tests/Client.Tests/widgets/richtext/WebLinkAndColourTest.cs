/*
 * Checks how text widgets turn markup and scripts into links, bubble sizes, colours, outlines and
 * underline strips. Tests that need Lua, the colour table or a bubble parent build a
 * RichTextFixture, while the others run on a bare TestClient. A typical test assigns text, runs a
 * frame or asks for the mesh, then compares exact numbers that follow from the synthetic font,
 * whose letters are half the font size wide. Some state is static (the link opener, the list of
 * opened addresses, the cached state of TextColorUtil), so tests replace it, reset it or measure
 * from a starting count.
 */
using System.Numerics;
using Client.Core;
using Client.Widgets;
using Engine.Mathx;
using Engine.Scene;
using Engine.UI;
using static Client.Tests.Widgets.RichTexts.RichTextFixture;

namespace Client.Tests.Widgets.RichTexts;

public class WebLinkAndColourTest
{
    /// <summary>
    /// Adds a web link text beside the fixture's own rich text, under the same bubble parent. At
    /// font size 20 a letter is 10 wide, so the default width of 2000 (axis 0) keeps a sentence on
    /// one line.
    /// </summary>
    private static WebLinkText Web(RichTextFixture f, float width = 2000)
    {
        var go = new GameObject("Notice", ui: true);
        go.Transform.SetParent(f.Parent.Transform, false);
        var t = go.AddComponent<WebLinkText>();
        t.Font = Synthetic;
        t.FontSize = 20;
        t.RectTransform.SetSizeWithCurrentAnchors(0, width);
        t.RectTransform.SetSizeWithCurrentAnchors(1, 200);
        return t;
    }

    /// <summary>
    /// The scheme alone does not decide: the last row is plain http and is still refused, its
    /// difference being the user part before the host.
    /// </summary>
    [Theory]
    [InlineData("https://a.example/news?id=1", true)]
    [InlineData("ftp://a.example/file", false)]
    [InlineData("mailto:someone@a.example", false)]
    [InlineData("http://user@a.example/", false)]
    public void AWebLinkGoesToThePlatformsBrowserAndNothingElseDoes(string address, bool opens)
    {
        using var client = new TestClient();
        // The list of opened addresses is static and may hold entries from earlier tests, so only
        // what is added after this count is compared.
        var before = Engine.Platform.AppInfo.OpenedUrls.Count;
        Assert.Equal(opens, LinkOpener.TryOpen(address));
        Assert.Equal(opens ? [new Uri(address).AbsoluteUri] : Array.Empty<string>(), Engine.Platform.AppInfo.OpenedUrls.Skip(before));
    }

    [Fact]
    public void WebLinksShowTheirLabelAndUnderlineOpensOnlyWebAddresses()
    {
        using var f = new RichTextFixture(flag: false);
        var opened = new List<string>();
        // Catches opened addresses in a list instead of the platform's browser; the fixture's
        // Dispose puts the opener back to null.
        LinkOpener.Opener = opened.Add;
        var t = Web(f);
        t.text = $"see <a{Nb}hrefW=a.example,News>x</a> and <a{Nb}hrefW=b.example>y</a> <a hrefW=c>z</a>";
        Assert.Equal("see <color=#6BFFAEFF>[News]</color> and <color=#6BFFAEFF>[http://b.example]</color> <a hrefW=c>z</a>", t.GetPutOutText());
        var links = t.GetHerfinfo();
        Assert.Equal(["http://a.example", "http://b.example"], links.Select(l => l.name));
        var vh = t.GetMesh();
        // The mesh holds four vertices per character of the output text, colour tags included, so
        // the underline quads start at this index.
        var glyphs = 4 * t.GetPutOutText().Length;
        Assert.Equal(glyphs + 4 * 2, vh.CurrentVertCount); // one underline quad per box
        var box = links[0].boxes[0];
        var ul = vh.GetVertex(glyphs).Position;
        // The underline is wider than the link's box: it starts 20 to the left and, by the next
        // check, ends 10 past the right edge.
        Assert.Equal(new Vector3(box.X - 20, box.Y + 4, 0), ul);
        Assert.Equal(box.X + box.Width + 10, vh.GetVertex(glyphs + 1).Position.X);
        Assert.Equal(Color.Green, vh.GetVertex(glyphs).Color);

        t.TapAt(new Vector2(box.X + 1, box.Y + 1));
        Assert.Equal(["http://a.example/"], opened);
        Assert.All(f.Errors, e => Assert.DoesNotContain("a.example", e));
    }

    // A letter weighs 10 + 0.5 here: 9 letters make L = 94.5, 39 make 409.5.
    [Theory]
    [InlineData(9, 1, 94, 33)]
    [InlineData(39, 2, 400, 76)]
    public void WebLinkBubbleLines(int letters, int lines, float width, float height)
    {
        using var f = new RichTextFixture(flag: false);
        var t = Web(f);
        var flag = t.GameObject.AddComponent<TextPrefabChangeFlag>();
        flag.CanChange = true;
        t.text = new string('a', letters);
        Assert.Equal(lines, t.m_Num);
        // The parent is the text size plus a fixed margin of 52 by 13. Nine letters give 94 + 52 =
        // 146 by 33 + 13 = 46; the two-line case gives 452 by 89.
        Assert.Equal(new Vector2(width + 52, height + 13), f.Parent.RectTransform!.Size);
        var tall = t.RectTransform.Size.Y;
        t.text = "a"; // shorter: the control keeps its height, the parent follows
        Assert.Equal(tall, t.RectTransform.Size.Y);
        Assert.Equal(new Vector2(10 + 52, 33 + 13), f.Parent.RectTransform.Size);
    }

    [Fact]
    public void GradientSplitsEachQuadIntoFourTrianglesTopCentreBottom()
    {
        using var c = new TestClient();
        var go = new GameObject("g", ui: true);
        go.RectTransform!.SetSizeWithCurrentAnchors(0, 100);
        go.RectTransform.SetSizeWithCurrentAnchors(1, 100);
        var t = go.AddComponent<Text>();
        t.Font = Synthetic;
        t.text = "A";
        var g = go.AddComponent<ThreeGradientColor>();
        var vh = t.GetMesh();
        // Four triangles without shared vertices give 12 vertices and 12 indices, where a plain
        // quad would have four vertices.
        Assert.Equal((12, 12), (vh.CurrentVertCount, vh.CurrentIndexCount));
        var ys = vh.Vertices.ToArray().Select(v => v.Position.Y).ToArray();
        var top = ys.Max();
        var bottom = ys.Min();
        foreach (var v in vh.Vertices.ToArray())
        {
            // Vertices are told apart by height alone: the highest are white, the lowest black,
            // and those between take the middle grey, 127.5 rounded up to 128.
            var expected = v.Position.Y == top ? Color.White : v.Position.Y == bottom ? Color.Black : Color.FromBytes(128, 128, 128);
            Assert.Equal(expected, v.Color);
        }
        // The expected bytes match a product divided by 256 and cut off, not by 255: 255 * 255 /
        // 256 gives 254 and 128 * 255 / 256 gives 127.
        Assert.Equal(Color.FromBytes(254, 127, 0, 254), ThreeGradientColor.Multiply((255, 128, 0, 255), (255, 255, 255, 255)));
        _ = g;
    }

    /// <summary>
    /// The copy happens during the frame, from the source's markup to the text on the component's
    /// own object. Hex 80 is 128 / 255 = 0.502, hence the comparison to three decimals.
    /// </summary>
    [Theory]
    [InlineData("<color=#FF8000FF>x</color>", 1, 0.502f, 0, 1)]
    [InlineData("<color=#FF8000>x</color>", 1, 0.502f, 0, 1)] // six digits: RRGGBB at full alpha
    public void ColourCopyReadsTheMarkupsDigits(string markup, float r, float g, float b, float a)
    {
        using var c = new TestClient();
        var src = new GameObject("src", ui: true).AddComponent<Text>();
        src.text = markup;
        var go = new GameObject("dst", ui: true);
        var own = go.AddComponent<Text>();
        go.AddComponent<ColorCompare>().targetText = src;
        c.Frame();
        Assert.Equal(r, own.Color.R, 3);
        Assert.Equal(g, own.Color.G, 3);
        Assert.Equal(b, own.Color.B, 3);
        Assert.Equal(a, own.Color.A, 3);
        Assert.Null(ColorCompare.convertColor("FF8000FF00FF"));
    }

    /// <summary>
    /// Short input is filled with zeros on the left: 80FF reads as 000080FF, which is blue 128 and
    /// alpha 255. Six digits are the exception, since they get alpha FF appended instead.
    /// </summary>
    [Theory]
    [InlineData("FF", 0, 0, 0, 255)]              // one number: its top byte is red, so two digits are alpha alone
    [InlineData("80FF", 0, 0, 128, 255)]
    [InlineData(" 1234567 ", 1, 35, 69, 103)]     // seven digits, blanks around them
    [InlineData("ff8000", 255, 128, 0, 255)]      // six: RRGGBB at full alpha, either case
    [InlineData("00000000", 0, 0, 0, 0)]
    public void ColourDigitsOfAnyLengthUpToEightAreOneHexadecimalNumber(string digits, int r, int g, int b, int a)
    {
        var c = ColorCompare.convertColor(digits)!.Value;
        Assert.Equal((r, g, b, a), ((int)MathF.Round(c.R * 255), (int)MathF.Round(c.G * 255), (int)MathF.Round(c.B * 255), (int)MathF.Round(c.A * 255)));
    }

    /// <summary>
    /// Null means no colour was read. Blanks around digits are accepted, but blanks alone, a sign,
    /// a letter beyond F or a ninth digit are not.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("FF0000FF00FF00FF")] // two tags' digits run together
    [InlineData("123456789")]        // nine digits
    [InlineData("FF00GG")]
    [InlineData("-1")]
    public void ColourDigitsThatAreNoHexadecimalNumberOfAtMostEightLeaveTheColourAlone(string digits) =>
        Assert.Null(ColorCompare.convertColor(digits));

    [Fact]
    public void ColourStylesFallBackToWhiteTextAndTheOutlineReplacesTheStandardOne()
    {
        using var f = new RichTextFixture(flag: false);
        // Clears static state left by other tests, so the colours come from this fixture's Lua
        // table; the reset at the end does the same for tests that follow.
        StaticState.Reset(typeof(TextColorUtil));
        var go = new GameObject("Label", ui: true);
        go.Transform.SetParent(f.Parent.Transform, false);
        var t = go.AddComponent<Text>();
        go.AddComponent<Outline>();
        var u = go.AddComponent<TextColorUtil>();
        u.colorStyle = (TextColorUtil.ColorStyle)99;
        u.outline = true;
        f.Scripts.Client.Frame();
        // This grey equals row 63 of the fixture's colour table. An index missing from that table
        // would give pure white, so the two outcomes can be told apart.
        Assert.Equal(new Color(0.9f, 0.9f, 0.9f, 1), t.Color);
        Assert.Null(go.GetComponent<Outline>());
        var o = go.GetComponent<TextOutline>()!;
        Assert.Equal((new Color(0, 0, 0, 0.39f), new Vector2(1, -1)), (o.EffectColor, o.EffectDistance));
        // Replacing the standard outline is also reported as an error line that begins with the
        // object's path.
        Assert.Contains(f.Errors, e => e == "Bubble/Label对象上有个outline组件 等待去除别害怕！");
        StaticState.Reset(typeof(TextColorUtil));
    }
}

public class MultipleLinkTest
{
    [Fact]
    public void OneStripPerLineUnderThePlainTextAndRebuildsLeaveNoTexturesBehind()
    {
        using var c = new TestClient();
        var root = UIFactory.CreateRoot("Root", new Vector2(720, 1280));
        var go = UIFactory.Create("Plain", root.Transform);
        go.RectTransform!.SizeDelta = new Vector2(100, 200);
        var t = go.AddComponent<Text>();
        t.Font = RichTextFixture.Synthetic;
        t.FontSize = 24;
        t.text = "aaaaaaaaaaaa"; // 144 wide: two lines at 100
        var stray = UIFactory.Create("Stray", go.Transform);
        var link = go.AddComponent<MultipleLink>();
        c.Frame(3);
        Assert.False(stray.IsAlive());
        Assert.Equal(["underline0", "underline1"], link.Lines.Select(l => l.GameObject.Name));
        // Strips take the text's whole preferred width, cut to an integer, and not the width of
        // their own line; they also share one position, below the preferred height.
        Assert.All(link.Lines, l => Assert.Equal(new Vector2((int)t.PreferredWidth, 2), l.RectTransform.Size));
        Assert.Equal(link.Lines[0].RectTransform.AnchoredPosition, link.Lines[1].RectTransform.AnchoredPosition);
        Assert.True(link.Lines[0].RectTransform.AnchoredPosition.Y < -t.PreferredHeight);

        var first = link.Textures.ToArray();
        for (var i = 0; i < 100; i++)
        {
            // Alternates between 12 and 21 letters, 144 and 252 wide, so the strips have to be
            // rebuilt for a different text length.
            t.text = new string('a', 12 + i % 2 * 9); // a new character count every time
            c.Frame();
        }
        Assert.All(first, tex => Assert.False(tex.IsAlive()));
        Assert.Equal(link.Lines.Count, link.Textures.Count);
        // As many children as strips means that no strip of an earlier rebuild is left under the
        // text.
        Assert.Equal(link.Lines.Count, go.Transform.ChildCount);
        var last = link.Textures.ToArray();
        GameObject.DestroyImmediate(go);
        Assert.All(last, tex => Assert.False(tex.IsAlive())); // the strips' textures die with the component
    }
}

public class RichTextScriptsTest
{
    [Fact]
    public void ScriptsReachTheStringHelpersTheRichTextAndItsListeners()
    {
        using var f = new RichTextFixture(width: 2000);
        f.Scripts.Lua.SetGlobal("RICH", f.Text);
        // With two dollar signs only doubled braces insert a value, so the single braces of Lua
        // tables stay as they are.
        var r = f.Scripts.Lua.DoString($$"""
            local got = {}
            local function onTap(n) got[#got + 1] = n end
            RICH.text = "<a{{Nb}}hrefP=7,8>here</a>  a b"
            RICH.onHrefClick:AddListener(onTap)
            RICH.onHrefClick:Invoke("one")
            RICH.onHrefClick:RemoveListener(onTap)
            RICH.onHrefClick:Invoke("two")
            local h = RICH:GetHerfinfo():ToArray()[1]
            local parts = RICH.GameObject:Ex_Split("a,,b", ",")
            return RICH:GetPutOutText(), h.name, h.startIndex, h.endIndex, #got, got[1], RICH:ReplaceBlankSpace("a b"),
                CS.EngExtend.Ex_GetSplitName("一二三四五六", 1, 7), CS.EngExtend.Ex_GetByteLenght("ab中"), #parts,
                CS.EngExtend.EX_MattchStringValue("lv:12", "lv:")
            """)!;
        // Lua integers arrive as long. The end index 15 is the last of 4 * 4 vertices of "here";
        // "one" is the only tap because the listener was removed before "two". The byte length 4
        // counts the Chinese character as two, and the empty piece between the commas is kept,
        // giving three parts.
        Assert.Equal(["here  a b", "7,8", 0L, 15L, 1L, "one", "a\u3000b", "一二三", 4L, 3L, "12"], r);
    }

    /// <summary>
    /// No colour table is loaded here, and the reset keeps a cached one from hiding that. The
    /// failed lookup must leave the colour unchanged and log an error without stopping the outline
    /// from being added.
    /// </summary>
    [Fact]
    public void AStyleLookupBeforeTheColourTableFailsAndTheOutlineStillComes()
    {
        using var c = new TestClient();
        StaticState.Reset(typeof(TextColorUtil));
        var go = new GameObject("Label", ui: true);
        var t = go.AddComponent<Text>();
        var before = t.Color;
        var u = go.AddComponent<TextColorUtil>();
        u.outline = true;
        c.Frame();
        Assert.Equal(before, t.Color);
        Assert.Contains(c.Errors, e => e.StartsWith("TextColorUtil", StringComparison.Ordinal));
        Assert.NotNull(go.GetComponent<TextOutline>());
    }
}
