/*
 * Tests the quad tag, which reserves a blank space inside a line of text. The tag's first
 * character becomes a placeholder with the given size, and the rest of the tag counts as markup of
 * no width. Most tests inspect a TextLayout directly, and the last one checks the mesh that the
 * Text control builds from the same kind of tag.
 */
using Engine.Mathx;
using Engine.UI;

namespace Engine.Tests.UI;

public class TextQuadPlaceholderTest
{
    /// <summary>
    /// Made-up metrics keep the numbers exact: a letter is half the font size wide, so 10 at size
    /// 20.
    /// </summary>
    private static readonly Font Synthetic = new("synthetic", TrueTypeMetrics.Synthetic("synthetic"));

    private static TextSettings Settings(float width = 1000) => new(Synthetic, 20, new Rect(0, -1000, width, 1000));

    /// <summary>
    /// At font size 20 a size of 50% comes to 10. A size of 0 still makes a placeholder, just one
    /// without width.
    /// </summary>
    [Theory]
    [InlineData("<quad name=a size=28 width=1 />", 28)]
    [InlineData("<quad name=a size=2.9 width=1 />", 2)]   // decimals are cut
    [InlineData("<quad name=a size=50% width=1 />", 10)]  // a share of the font size
    [InlineData("<quad name=a size=0 width=1 />", 0)]
    public void AQuadTagReservesItsSizeAcrossAndIsOtherwiseMarkup(string tag, float size)
    {
        var layout = new TextLayout();
        layout.Populate("x" + tag + "y", Settings());
        var c = layout.Characters;
        Assert.True(c[1].IsPlaceholder);
        Assert.False(c[1].IsMarkup);
        Assert.Equal(size, c[1].Width);
        // The tag starts at index 1, after the "x", so its last character is at index tag.Length.
        for (var i = 2; i <= tag.Length; i++) Assert.True(c[i].IsMarkup);
        Assert.Equal(10 + size, c[^1].CursorPos.X, 3); // "y" after the letter and the reserved room
    }

    [Theory]
    [InlineData("<quad name=a size=\u0663 width=1 />")]   // another script's digit
    [InlineData("<quad name=a size=x width=1 />")]
    [InlineData("<quad size=4 width=1 />")]               // no name
    [InlineData("<<b></b>quad name=a size=4 width=1 />")] // escaped by the chat codes
    public void WhatIsNoQuadTagShowsAsText(string text)
    {
        var layout = new TextLayout();
        layout.Populate(text, Settings());
        foreach (var ch in layout.Characters) Assert.False(ch.IsPlaceholder);
    }

    [Fact]
    public void ATallQuadRaisesItsLineAndWrapsLikeAWideCharacter()
    {
        var layout = new TextLayout();
        layout.Populate("ab<quad name=a size=40 width=1 />", Settings());
        // The quad stands on the baseline and lifts the line's top to its full 40.
        Assert.Equal(40, layout.Lines[0].TopY - layout.Lines[0].Baseline, 3);
        // Four letters take 40 and the quad another 40, more than the 60 available, so the quad at
        // index 4 moves to the second line.
        layout.Populate("aaaa<quad name=a size=40 width=1 />", Settings(width: 60));
        Assert.Equal(2, layout.LineCount);
        Assert.Equal(1, layout.Characters[4].Line);
    }

    [Fact]
    public void TheTextControlGivesThePlaceholderFourCornersAndNoTriangles()
    {
        using var engine = new global::Tests.Shared.TestEngine(inMemoryStore: true);
        var root = UITestKit.Root(720, 1280);
        var go = UIFactory.Create("T", root.Transform);
        var text = go.AddComponent<Text>();
        text.Font = Synthetic;
        text.FontSize = 20;
        text.text = "<quad name=a size=28 width=1 />";
        engine.Frame();
        var vh = text.Mesh;
        // Vertices are still kept for all characters of the tag, so indexing by character holds,
        // but no indices are written and nothing is drawn.
        Assert.Equal(4 * text.text.Length, vh.CurrentVertCount);
        Assert.Equal(0, vh.CurrentIndexCount);
        // The corners run from top left (0) to top right (1), and the bottom left is 3. The
        // placeholder is the first character, so its corners are the first four vertices.
        var tl = vh.GetVertex(0).Position;
        var bl = vh.GetVertex(3).Position;
        Assert.Equal((28f, 28f), (vh.GetVertex(1).Position.X - tl.X, tl.Y - bl.Y));
    }
}
