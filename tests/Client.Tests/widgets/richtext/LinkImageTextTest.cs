/*
 * Exercises LinkImageText, the rich text that turns link and quad tags into coloured text, link
 * records and pooled images. Setting the text runs the rewriting passes at once, after which
 * GetPutOutText gives the rewritten string and GetHerfinfo the link records. The links' boxes
 * exist only after a mesh has been built, and LinkButton's underlines only after further frames,
 * so tests call Mesh and then Frame before reading them. RichTextFixture supplies the Lua item
 * data, a font whose letters are 10 wide at size 20, and the bubble parent.
 */
using System.Numerics;
using Client.Core;
using Client.Scripting;
using Client.Widgets;
using Engine.Graphics;
using Engine.Mathx;
using Engine.Scene;
using Engine.UI;
using static Client.Tests.Widgets.RichTexts.RichTextFixture;

namespace Client.Tests.Widgets.RichTexts;

public class LinkImageTextTest
{
    /// <summary>
    /// A row holds the input, the rewritten text and the expected links as "name=shown text". Links
    /// are listed by kind, not by place in the text: item links come before position links, and
    /// those before the hrefT kind, as the row with "here" ahead of the sword shows.
    /// </summary>
    public static TheoryData<string, string, string[]> Passes => new()
    {
        { "  plain text  ", "plain text", [] },
        { $"<a{Nb}hrefI=1001>x</a>", "<color=#800080FF>[Sword]</color>", ["1001=<color=#800080FF>[Sword]</color>"] },
        { $"<a{Nb}hrefI=1007>x</a> <a{Nb}hrefI=1011>y</a>", "<color=#FFFFFFFF>[Bow]</color> <color=#FF0000FF>[Axe]</color>",
            ["1007=<color=#FFFFFFFF>[Bow]</color>", "1011=<color=#FF0000FF>[Axe]</color>"] },
        { $"<a{Nb}hrefI=1005>x</a>", "<color=#FFFFFFFF>[Orb]</color>", ["1005=<color=#FFFFFFFF>[Orb]</color>"] }, // past the five colours: White
        { $"<a{Nb}hrefI=1050,3>x</a>", "<color=#FFA500FF>[Wing]</color>", ["1050,3=<color=#FFA500FF>[Wing]</color>"] }, // a wing's quality comes from the link
        { $"go <a{Nb}hrefP=12,34>here</a> then <a{Nb}hrefI=1001>x</a>!", "go here then <color=#800080FF>[Sword]</color>!",
            ["1001=<color=#800080FF>[Sword]</color>", "12,34=here"] },
        { $"<a hrefW=a.com,Site>x</a> ok", "<color=#00FF00FF>[Site]</color> ok", ["https://a.com=<color=#00FF00FF>[Site]</color>"] },
        { $"<a|hrefT=Join##42##>x</a>", "Enter", ["Join##42##=Enter"] },
        { $"  <a{Nb}hrefT=Team##7##>x</a> and <a{Nb}hrefP=1>there</a>  ", "Team and there", ["1=there", "Team##7##=Team"] },
        // One bad item link fails alone: its inner text, uncoloured, no record; the others stand.
        { $"<a{Nb}hrefI=12x>inner</a> <a{Nb}hrefI=1001>x</a>", "inner <color=#800080FF>[Sword]</color>", ["1001=<color=#800080FF>[Sword]</color>"] },
        { $"<a{Nb}hrefI=1050>x</a>", "x", [] }, // a wing without its quality
        { $"<a{Nb}hrefI=\u0663>x</a>", "x", [] }, // another script's digit is no number
        // What the chat codes escaped stays literal.
        { $"<<b></b>a{Nb}hrefI=1001>x</a>", $"<<b></b>a{Nb}hrefI=1001>x</a>", [] },
    };

    [Theory]
    [MemberData(nameof(Passes))]
    public void PassesRewriteTheTagsAndEachLinksVerticesCoverItsShownText(string input, string output, string[] links)
    {
        using var f = new RichTextFixture(width: 2000);
        f.Text.text = input;
        Assert.Equal(output, f.Text.GetPutOutText());
        var vh = f.Mesh();
        // Characters of the colour tags get vertices too: "<color=#800080FF>[Sword]</color>" is 17
        // + 7 + 8 = 32 characters, so 128 vertices.
        Assert.Equal(4 * output.Length, vh.CurrentVertCount);
        var got = f.Text.GetHerfinfo().Select(h =>
        {
            // endIndex is the last vertex itself, so the count needs the + 1 and must be whole
            // groups of four. A lone sword link spans 0 to 127, giving Substring(0, 32). Select is
            // lazy: this check runs only when the comparison below walks the sequence.
            Assert.Equal(3, (h.endIndex + 1 - h.startIndex) % 4 == 0 ? 3 : -1);
            return h.name + "=" + output.Substring(h.startIndex / 4, (h.endIndex + 1 - h.startIndex) / 4);
        });
        Assert.Equal(links, got);
        // The inner text of a failed link is a player's words and must stay out of the log.
        Assert.All(f.Errors, e => Assert.DoesNotContain("inner", e));
    }

    [Fact]
    public void LinkColoursWebLinksWithoutALabelAndLogsWithoutThePlayersText()
    {
        using var f = new RichTextFixture(width: 2000);
        // Three outcomes in one text: an item link takes its quality's colour, a position link has
        // none and records Clear, and a web link lacking ",label" fails, which costs one logged
        // error.
        f.Text.text = $"<a{Nb}hrefI=1001>x</a><a{Nb}hrefP=1>p</a><a{Nb}hrefW=secret.example>x</a>";
        var links = f.Text.GetHerfinfo();
        Assert.Equal(Color.FromBytes(128, 0, 128), links[0].color);
        Assert.Equal(Color.Clear, links[1].color);
        Assert.Contains($"<a{Nb}hrefW=secret.example>x</a>", f.Text.GetPutOutText()); // left once, unchanged
        var error = Assert.Single(f.RichErrors);
        Assert.DoesNotContain("secret", error);

        f.Text.text = $"<a{Nb}hrefI=1x9>private words</a>";
        Assert.Equal("private words", f.Text.GetPutOutText());
        Assert.All(f.Errors, e => Assert.DoesNotContain("private", e));
    }

    /// <summary>
    /// Lines are the length divided by 400, rounded up, and the width is the length capped at 400.
    /// For 801 that is 3 lines and 400, so the text becomes 402 by 86 and its parent 440 by 91.
    /// </summary>
    [Theory]
    [InlineData(800, 2, 400)]
    [InlineData(801, 3, 400)]
    [InlineData(300, 1, 300)]
    [InlineData(400, 1, 400)]
    public void BubbleLinesAndWidthFollowTheEstimate(int length, int lines, float width)
    {
        using var f = new RichTextFixture();
        f.Flag!.CanChange = true;
        // A single quad makes the estimated length equal to its size, so the limits can be hit
        // exactly without counting letters.
        f.Text.text = $"<quad name=x size={length} width=1 />";
        Assert.Equal(length, f.Text.totalLength);
        Assert.Equal(lines, f.Text.m_Num);
        Assert.Equal(new Vector2(width + 2, 22 * lines + 20), f.Text.RectTransform.Size);
        Assert.Equal(new Vector2(width + 40, 22 * lines + 25), f.Parent.RectTransform!.Size);
        Assert.Equal(width + 40, f.Parent.GetComponent<LayoutElement>()!.PreferredWidth);
    }

    [Fact]
    public void BubbleOfTwoLinesIs64HighInFont20AndFixedOrEmptyBubblesStay()
    {
        using var f = new RichTextFixture();
        f.Flag!.CanChange = true;
        // 800 is exactly two lines: 22 * 2 + 20 = 64 for the text, 22 * 2 + 25 = 69 for the
        // parent.
        f.Text.text = new string('a', 80); // 80 letters of 10
        Assert.Equal((2, 64f), (f.Text.m_Num, f.Text.RectTransform.Size.Y));
        Assert.Equal(new Vector2(440, 69), f.Parent.RectTransform!.Size);

        // Two voice-title tags add a line break and a line.
        f.Text.text = "<quad name=chattitle_bg_unread size=0 width=1 /><quad name=chattitle_icon_unread size=0 width=1 />" + new string('a', 20);
        Assert.Contains("/>\n", f.Text.GetPutOutText());
        Assert.Equal(2, f.Text.m_Num);

        // 200 letters would need five lines and a height of 130, so an unchanged 64 shows that
        // FixedChange holds the size.
        f.Flag.FixedChange = true;
        f.Text.text = new string('a', 200);
        Assert.Equal(64f, f.Text.RectTransform.Size.Y);

        f.Flag.FixedChange = false;
        f.Flag.CanChange = false;
        // Zeroed so that the -10 read below can only come from the next update. With CanChange off
        // the width is not capped at 400 either.
        f.Text.RectTransform.AnchoredPosition = Vector2.Zero;
        f.Text.text = new string('a', 48); // 480 wide
        Assert.Equal(new Vector2(480, 34), f.Text.RectTransform.Size);
        Assert.Equal(-10, f.Text.RectTransform.AnchoredPosition.X);
    }

    /// <summary>
    /// Fractions are cut off, and a percentage is taken of the font size: 50% of 20 is 10. The
    /// width attribute does not scale the image, since size 28 with width 28 still gives 28 by 28.
    /// </summary>
    [Theory]
    [InlineData("2.5", 2)]
    [InlineData("50%", 10)]
    [InlineData("28", 28)]
    [InlineData("0", 0)]
    public void QuadSizesAreWholeNumbersAndNothingThrows(string size, int expected)
    {
        using var f = new RichTextFixture();
        f.Text.text = $"<quad name=face size={size} width={size} />";
        var img = Assert.Single(f.Text.ImagesPool);
        Assert.Equal(new Vector2(expected, expected), img.RectTransform.Size);
        Assert.Empty(f.RichErrors);
    }

    [Fact]
    public void ImagesArePooledSizedAndSitOnTheirPlaceholders()
    {
        using var f = new RichTextFixture();
        var sheet = new SpriteSheet("sheet", Texture2D.Solid(64, 64, 255, 255, 255));
        sheet.Add("smile", new Rect(0, 0, 32, 32));
        RichTextSprites.AddSheet(sheet);
        // Two images already stand under the text before three tags arrive; the pool must end at
        // three, not five.
        for (var i = 0; i < 2; i++)
        {
            var child = new GameObject("old" + i, ui: true);
            child.Transform.SetParent(f.Text.Transform, false);
            child.AddComponent<Image>();
        }
        f.Text.text = "a<quad name=smile size=28 width=1 />b<quad name=smile size=28 width=1 /><quad name=smile size=28 width=1 />";
        Assert.Equal(3, f.Text.ImagesPool.Count);
        Assert.All(f.Text.ImagesPool, i => Assert.Same(sheet.Get("smile"), i.Sprite));
        var vh = f.Mesh();
        var img = f.Text.ImagesPool[0];
        var rect = f.Text.RectTransform.Rect;
        var corner = vh.GetVertex(4 * 1 + 3).Position; // the first tag starts at index 1
        // The image's position is measured from the top centre of the text's rectangle, while the
        // vertex is in the text's local space. Adding half the width and the top edge brings both
        // into the same space.
        Assert.Equal(corner.X, img.RectTransform.AnchoredPosition.X + rect.X + rect.Width / 2, 3);
        Assert.Equal(corner.Y - 4, img.RectTransform.AnchoredPosition.Y + rect.YMax, 3); // 28 in font 20: 4 lower

        f.Text.text = "<quad name=smile size=28 width=1 />";
        // The pool does not shrink: images without a tag are only disabled, ready for a longer
        // text.
        Assert.Equal([true, false, false], f.Text.ImagesPool.Select(i => i.Enabled));
    }

    [Fact]
    public void VoiceIconTurnsWhenOpposite()
    {
        using var f = new RichTextFixture();
        f.Flag!.isOpposite = true;
        f.Text.text = "<quad name=chattitle_icon_unread size=20 width=1 /><quad name=chattitle_bg_unread size=20 width=1 />";
        f.Mesh();
        var icon = f.Text.ImagesPool[0].RectTransform;
        // A rotation's W is the cosine of half its angle, so this recovers the angle and expects a
        // half turn.
        Assert.Equal(MathF.PI, 2 * MathF.Acos(icon.LocalRotation.W), 3);
        Assert.True(icon.AnchoredPosition.X > 0);
    }

    [Fact]
    public void WrappedLinkGetsTwoBoxesTapsFindTheFirstAndUnderlinesFollow()
    {
        using var f = new RichTextFixture(width: 100);
        f.Text.text = $"aaaaaaa<a{Nb}hrefI=1001>x</a> <a{Nb}hrefP=5>bb</a>"; // 70 + "[Sword]" (70) wraps at 100
        var vh = f.Mesh();
        var links = f.Text.GetHerfinfo();
        // A link gets one box for each line it touches, in the text's local coordinates, which are
        // also what TapAt takes.
        Assert.Equal(2, links[0].boxes.Count);
        string? tapped = null;
        f.Text.onHrefClick.AddListener(n => tapped = n);
        var second = links[0].boxes[1];
        Assert.True(f.Text.TapAt(new Vector2(second.X + 1, second.Y + 1)));
        Assert.Equal("1001", tapped);
        Assert.False(f.Text.TapAt(new Vector2(-1000, -1000)));

        f.Scripts.Client.Frame(2);
        var lb = f.Text.GameObject.GetComponent<LinkButton>()!;
        // Numbering restarts with each link: two lines for the wrapped item link, then one for the
        // position link.
        Assert.Equal(["underline0", "underline1", "underline0"], lb.Underlines.Select(u => u.GameObject.Name));
        Assert.All(lb.Underlines.Take(2), u => Assert.Equal((2f, Color.FromBytes(128, 0, 128)), (u.RectTransform.Size.Y, u.Color)));
        Assert.Equal((int)links[0].boxes[0].Width, lb.Underlines[0].RectTransform.Size.X);
        Assert.Equal(0, lb.Underlines[2].Color.A); // a position link's line does not show

        var before = lb.Underlines[0];
        f.Text.text = $"bbbbbbb<a{Nb}hrefI=1001>y</a> <a{Nb}hrefP=6>cc</a>"; // same character count
        f.Mesh();
        f.Scripts.Client.Frame();
        // New text of the same shape must reuse the line objects instead of building them again.
        Assert.Same(before, lb.Underlines[0]);
        _ = vh;
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f)] // centred
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f)]             // the chat bubbles': top-left anchor and pivot
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f)]         // stretched over the parent
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]             // bottom-left
    public void EachUnderlineLiesUnderItsBoxWhateverTheTextsAnchorsAndPivot(float minX, float minY, float maxX, float maxY, float pivotX, float pivotY)
    {
        // The narrow width splits the link over two lines, so the second box is checked as well as
        // the first.
        using var f = new RichTextFixture(width: 100);
        var rt = f.Text.RectTransform;
        rt.AnchorMin = new Vector2(minX, minY);
        rt.AnchorMax = new Vector2(maxX, maxY);
        rt.Pivot = new Vector2(pivotX, pivotY);
        f.Text.text = $"aaaaaaa<a{Nb}hrefI=1001>x</a>"; // wraps: two boxes
        f.Mesh();
        f.Scripts.Client.Frame(2);
        var boxes = f.Text.GetHerfinfo()[0].boxes;
        var lines = f.Text.GameObject.GetComponent<LinkButton>()!.Underlines;
        Assert.Equal(boxes.Count, lines.Count);
        Span<Vector3> corners = stackalloc Vector3[4];
        for (var i = 0; i < boxes.Count; i++)
        {
            lines[i].RectTransform.GetWorldCorners(corners);
            // Brought back into the text's space, where the boxes are. The line's bottom is
            // LineHeight under the box's bottom, so its top edge touches the box whatever the
            // anchors do.
            var bottomLeft = f.Text.Transform.InverseTransformPoint(corners[0]);
            Assert.Equal(boxes[i].X, bottomLeft.X, 2);
            Assert.Equal(boxes[i].Y - LinkButton.LineHeight, bottomLeft.Y, 2);
        }
    }

    [Fact]
    public void OverlappingLinksReportTheOneRecordedFirst()
    {
        using var f = new RichTextFixture(width: 2000);
        f.Text.text = $"<a{Nb}hrefP=9>at <a{Nb}hrefI=1001>x</a></a>"; // the item link stands inside the position link's text
        f.Mesh();
        var links = f.Text.GetHerfinfo();
        // The outer position link opens first but is recorded second, because item links are
        // handled in an earlier pass. Its box encloses the item's, so the tap lies in both and the
        // record order decides.
        Assert.Equal(["1001", "9"], links.Select(l => l.name));
        var box = links[0].boxes[0];
        Assert.True(links[1].boxes[0].X <= box.X && links[1].boxes[0].XMax >= box.XMax);
        string? tapped = null;
        f.Text.onHrefClick.AddListener(n => tapped = n);
        f.Text.TapAt(new Vector2(box.X + 1, box.Y + 1));
        Assert.Equal("1001", tapped);
    }

    [Fact]
    public void AScriptSettingThisTextMidPassRunsTheUpdateAgainOnceItEnds()
    {
        using var f = new RichTextFixture(width: 2000);
        f.Scripts.Lua.SetGlobal("SELF", f.Text);
        // The wrapper sets the same text from inside the item lookup, while the first update is
        // still running. The new text holds no item link, so the repeated update does not call the
        // lookup again and the loop ends.
        f.Scripts.Lua.DoString($$"""
            local inner = onGetItemAllData
            onGetItemAllData = function(d) SELF.text = "<a{{Nb}}hrefP=3>moved</a>" return inner(d) end
            """);
        // The lookup table holds a function value, so the wrapper is stored here as well as in the
        // Lua global.
        GameDataLoad.Instance.GameDataLoadTab["onGetItemAllData"] = f.Scripts.Lua.DoString("return onGetItemAllData")![0];
        f.Text.text = $"<a{Nb}hrefI=1001>x</a>";
        Assert.Equal("moved", f.Text.GetPutOutText());
        Assert.Equal("3", Assert.Single(f.Text.GetHerfinfo()).name);
    }

    [Fact]
    public void TestHrefOpensOnlyWebAddressesAndSendsEveryOtherLinkTo20004()
    {
        using var f = new RichTextFixture(width: 2000);
        var opened = new List<string>();
        // Replaces the real opener, so addresses are collected and no browser starts.
        LinkOpener.Opener = opened.Add;
        var bridge = f.Text.GameObject.AddComponent<testHref>();
        var sent = new List<string?>();
        EventConnLua.Instance.RegistEvent((int)EventNameDefine.EventNameDefineEnum.EVENT_CHAT_INFO_HREF_CLICK, "probe", p => sent.Add(p?.GetString(0)));
        f.Text.onHrefClick.Invoke("https://a.example/x");
        f.Text.onHrefClick.Invoke("1001,3");
        f.Text.onHrefClick.Invoke("http");                 // a position value holding "http"
        f.Text.onHrefClick.Invoke("javascript:http://x");  // another scheme
        f.Text.onHrefClick.Invoke("https://");             // no host
        // Only an http or https address with a host is opened; the other four names go out
        // unchanged as the event's first parameter, and an opened one sends no event.
        Assert.Equal(["https://a.example/x"], opened);
        Assert.Equal(["1001,3", "http", "javascript:http://x", "https://"], sent);
        bridge.Enabled = false;
        f.Text.onHrefClick.Invoke("1");
        // Disabling the component stops its listening, so the count stays at four.
        Assert.Equal(4, sent.Count);
    }

    [Fact]
    public void AScriptSettingAnotherRichTextMidPassLeavesThisOneWhole()
    {
        using var f = new RichTextFixture(width: 2000);
        var other = new GameObject("Other", ui: true).AddComponent<LinkImageText>();
        other.Font = Synthetic;
        f.Scripts.Lua.SetGlobal("OTHER", other);
        // Here the lookup updates a second rich text to its end in the middle of this one's pass.
        // If the passes shared working state, the outer text would lose "head" or gain the other's
        // link, so both results are compared in full.
        f.Scripts.Lua.DoString($$"""
            local inner = onGetItemAllData
            onGetItemAllData = function(d) OTHER.text = "<a{{Nb}}hrefP=9>zz</a> tail" return inner(d) end
            """);
        GameDataLoad.Instance.GameDataLoadTab["onGetItemAllData"] = f.Scripts.Lua.DoString("return onGetItemAllData")![0];
        f.Text.text = $"head <a{Nb}hrefI=1001>x</a> end";
        Assert.Equal("head <color=#800080FF>[Sword]</color> end", f.Text.GetPutOutText());
        Assert.Equal("zz tail", other.GetPutOutText());
        Assert.Equal("1001", Assert.Single(f.Text.GetHerfinfo()).name);
    }
}
