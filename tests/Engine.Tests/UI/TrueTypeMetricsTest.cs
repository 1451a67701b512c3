/*
 * Tests reading font metrics from TrueType files, both the installed fonts and data that must be
 * refused. Parse throws with a reason when the data is bad, whereas FontLibrary.Load turns a
 * missing file into a usable font and a logged error.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class TrueTypeMetricsTest
{
    [Fact]
    public void ReadsTheInstalledFonts()
    {
        var latin = TrueTypeMetrics.Load(FontLibrary.LatinPath);
        var cjk = TrueTypeMetrics.Load(FontLibrary.CjkPath);
        Assert.True(latin.HasGlyph('A') && latin.HasGlyph('é'));
        Assert.False(latin.HasGlyph('背'));
        Assert.True(cjk.HasGlyph('背'));
        // Metrics are fractions of the font size, and the descent is negative because it lies
        // below the baseline.
        Assert.InRange(latin.Ascent, 0.6f, 1.1f);
        Assert.InRange(latin.Descent, -0.4f, -0.1f);
        Assert.True(latin.Advance('W') > latin.Advance('i'));
    }

    /// <summary>
    /// Supplies a name for the data, the bytes, and a part of the message that must come back.
    /// </summary>
    public static IEnumerable<object[]> BadFiles()
    {
        var good = File.ReadAllBytes(FontLibrary.LatinPath);
        yield return new object[] { "empty", Array.Empty<byte>(), "too short" };
        yield return new object[] { "collection", "ttcf\0\u0002\0\0\0\0\0\0"u8.ToArray(), "collection" };
        yield return new object[] { "not a font", "%PDF-1.4 hello world"u8.ToArray(), "not a TrueType" };
        // The start of a real font is intact, but tables it lists lie beyond the 2000 bytes kept.
        yield return new object[] { "cut short", good[..2000], "past the end" };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void BadFontFilesAreRefusedWithTheReason(string what, byte[] data, string reason)
    {
        var e = Assert.Throws<InvalidDataException>(() => TrueTypeMetrics.Parse(data, what));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void AMissingFontFileFallsBackToBuiltInMetricsAndIsLogged()
    {
        // The engine is needed here for its log, where the error is looked up.
        using var engine = new global::Tests.Shared.TestEngine(inMemoryStore: true);
        var font = FontLibrary.Load("missing", "/nonexistent/font.ttf");
        Assert.Single(font.Faces);
        Assert.True(font.Advance('x') > 0);
        Assert.Contains(engine.Log.Errors, e => e.Contains("/nonexistent/font.ttf"));
    }
}
