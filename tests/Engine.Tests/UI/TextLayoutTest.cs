/*
 * Tests how text is turned into placed characters and lines, covering font fallback, markup,
 * wrapping, alignment, truncation and the Text control's mesh. Most tests call TextLayout.Populate
 * with Settings and need no engine; the last two use the Text control and run frames. The layout
 * keeps one entry for each source character, tags included, so the tests index it by position in
 * the original string.
 */
using Engine.Mathx;
using Engine.UI;

namespace Engine.Tests.UI;

public class TextLayoutTest
{
    /// <summary>
    /// Shared by the tests of this class. The order of the paths sets the faces: Latin is 0 and is
    /// asked first, Chinese is 1.
    /// </summary>
    private static readonly Font Fonts = FontLibrary.Load("test", FontLibrary.LatinPath, FontLibrary.CjkPath);

    /// <summary>
    /// The rectangle's top-left corner is at (0, 0) and Y falls towards -height, so line tops are
    /// zero or negative.
    /// </summary>
    private static TextSettings Settings(float width = 1000, float height = 1000, int size = 20) => new(Fonts, size, new Rect(0, -height, width, height));

    [Fact]
    public void MixedTextTakesLatinFromTheFirstFaceAndChineseFromTheFallback()
    {
        Assert.Equal(2, Fonts.Faces.Count);
        Assert.Equal(0, Fonts.FaceOf('A'));
        Assert.Equal(1, Fonts.FaceOf('背'));
        Assert.False(Fonts.Faces[1].HasGlyph('A') && Fonts.Faces[1].Advance('A') == Fonts.Faces[0].Advance('A'));
        // A Chinese character is about a full em wide, a Latin letter narrower.
        Assert.InRange(Fonts.Advance('背'), 0.9f, 1.1f);
        Assert.InRange(Fonts.Advance('i'), 0.2f, 0.4f);
    }

    [Fact]
    public void EveryCharacterHasAPlaceAndMarkupTakesNoRoom()
    {
        var layout = new TextLayout();
        const string text = "ab<color=#ff0000>cd</color>e";
        layout.Populate(text, Settings());
        var c = layout.Characters;
        Assert.Equal(text.Length, c.Length);
        var plain = new TextLayout();
        plain.Populate("abcde", Settings());
        Assert.Equal(plain.Width, layout.Width, 3);
        // The opening tag fills indices 2 to 16, so 'c' is at 17. The tag characters keep their
        // entries but are flagged as markup.
        Assert.True(c[2].IsMarkup);
        Assert.Equal(c[17].CursorPos.X, c[2].CursorPos.X, 3); // 'c' starts where the tag started
        Assert.Equal(Color.Red, c[17].Color);
        // After the closing tag 'e' goes back to the default colour.
        Assert.Equal(Color.White, c[^1].Color);
    }

    /// <summary>
    /// The counts equal the full text lengths: a misspelt tag, a closing tag with no opening one, a
    /// negative size and an unfinished tag all stay visible.
    /// </summary>
    [Theory]
    [InlineData("<colour=red>x", 13)]
    [InlineData("a</color>b", 10)]
    [InlineData("<size=-3>x", 10)]
    [InlineData("<b", 2)]
    public void UnknownOrBrokenTagsShowAsText(string text, int visibleChars)
    {
        var layout = new TextLayout();
        layout.Populate(text, Settings());
        var shown = 0;
        foreach (var ch in layout.Characters) if (!ch.IsMarkup) shown++;
        Assert.Equal(visibleChars, shown);
    }

    [Fact]
    public void SizeMarkupScalesTheCharacterAndTheLine()
    {
        var layout = new TextLayout();
        layout.Populate("a<size=40>b</size>c", Settings());
        var c = layout.Characters;
        // The tag takes indices 1 to 9, which puts 'b' at 10.
        Assert.Equal(40, c[10].Size);
        Assert.Equal(20, c[^1].Size);
        // The tallest character sets the height of the whole line; LineHeight is a factor of the
        // font size.
        Assert.Equal(40 * Fonts.LineHeight, layout.Lines[0].Height, 2);
    }

    /// <summary>
    /// A Chinese character is about 20 wide at size 20, so five fit into 100 and the twelve need
    /// three lines, although the text has no spaces.
    /// </summary>
    [Theory]
    [InlineData("hello world again", 120, 2)]
    [InlineData("hello world again", 1000, 1)]
    [InlineData("背包物品背包物品背包物品", 100, 3)]
    [InlineData("line\nbreak", 1000, 2)]
    public void WrapsAtSpacesAndBetweenChineseCharacters(string text, float width, int lines)
    {
        var layout = new TextLayout();
        layout.Populate(text, Settings(width));
        Assert.Equal(lines, layout.LineCount);
        foreach (var l in layout.Lines) Assert.True(l.Width <= width + 0.01f, $"line of {l.Width} in {width}");
    }

    [Fact]
    public void WrappedWordMovesWholeToTheNextLine()
    {
        var layout = new TextLayout();
        layout.Populate("hello world", Settings(80));
        var c = layout.Characters;
        // Index 6 is the 'w' of "world", which starts the second line at the left edge.
        Assert.Equal(1, c[6].Line);
        Assert.Equal(0, c[6].CursorPos.X, 3);
        Assert.Equal(0, c[5].Line); // the space stays at the end of the first line
    }

    /// <summary>
    /// The fraction is the share of the free space left before the line, across and down.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1)]
    public void AlignmentPlacesTheLineInTheRectangle(TextAnchor anchor, float fraction)
    {
        var layout = new TextLayout();
        var s = Settings(400, 200);
        s.Alignment = anchor;
        layout.Populate("abc", s);
        var line = layout.Lines[0];
        Assert.Equal((400 - line.Width) * fraction, layout.Characters[0].CursorPos.X, 2);
        var expectedTop = -(200 - line.Height) * fraction;
        Assert.Equal(expectedTop, line.TopY, 2);
    }

    [Fact]
    public void TruncationDropsLinesBelowTheRectangle()
    {
        var layout = new TextLayout();
        // A height of 30 has room for one line at size 20 but not for two.
        var s = Settings(1000, 30);
        layout.Populate("one\ntwo\nthree", s);
        Assert.Equal(3, layout.LineCount);
        Assert.Equal(1, layout.VisibleLineCount);
        // The three letters of "one" and its line break make 4. Truncation lowers the visible
        // counts, while LineCount still covers the full text.
        Assert.Equal(4, layout.VisibleCharacterCount);
        s.VerticalOverflow = VerticalWrapMode.Overflow;
        layout.Populate("one\ntwo\nthree", s);
        Assert.Equal(3, layout.VisibleLineCount);
    }

    [Fact]
    public void TextControlHasFourVerticesPerCharacterAndAPreferredSize()
    {
        using var engine = new global::Tests.Shared.TestEngine(inMemoryStore: true);
        var root = UITestKit.Root(720, 1280);
        var go = UIFactory.Create("T", root.Transform);
        var text = go.AddComponent<Text>();
        text.Font = Fonts;
        text.text = "<b>背包</b> Items";
        engine.Frame();
        // Tag characters get vertices too, so the vertices of character i start at 4 * i. Here 15
        // characters make 60.
        Assert.Equal(text.text.Length * 4, text.Mesh.CurrentVertCount);
        var oneLine = text.PreferredWidth;
        Assert.True(oneLine > 0);
        // Half the width forces a second line, so the preferred height must exceed one and a half
        // lines.
        go.RectTransform!.SizeDelta = new System.Numerics.Vector2(oneLine / 2, 100);
        Assert.True(text.PreferredHeight > Fonts.LineHeight * text.FontSize * 1.5f);
    }

    [Fact]
    public void NewCharactersRebuildTheAtlasAndAnnounceIt()
    {
        using var engine = new global::Tests.Shared.TestEngine(inMemoryStore: true);
        // This test loads its own font under another name, because the shared one may already hold
        // characters from other tests and the counts below must start from nothing.
        var font = FontLibrary.Load("fresh", FontLibrary.LatinPath, FontLibrary.CjkPath);
        var rebuilt = 0;
        // The event is static and reports rebuilds of other fonts as well, so the handler filters
        // by font.
        Font.TextureRebuilt += f => { if (f == font) rebuilt++; };
        var root = UITestKit.Root(720, 1280);
        var text = UIFactory.Create("T", root.Transform).AddComponent<Text>();
        text.Font = font;
        text.text = "abc";
        engine.Frame();
        // A second frame with unchanged text must not rebuild again.
        engine.Frame();
        Assert.Equal(1, rebuilt);
        text.text = "abc 新字";
        engine.Frame();
        Assert.Equal(2, rebuilt);
        // The six are a, b, c, the space and the two new characters; repeated ones are not counted
        // again.
        Assert.Equal(6, font.CharacterCount);
    }
}
