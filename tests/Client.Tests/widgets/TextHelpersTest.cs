/*
 * Pins down the exact answers of the string helpers in EngExtend, including those that their names
 * don't suggest. The first two tests call the static helpers directly; the other two go through
 * the wrappers on a GameObject, which need a client and depend on the object being alive.
 */
using System.Diagnostics;
using Client.Widgets;
using Engine.Scene;

namespace Client.Tests.Widgets;

public class TextHelpersTest
{
    private const string Six = "一二三四五六";

    /// <summary>
    /// The limit is a display width, not a number of characters. Each character of Six weighs 2, so
    /// 8 keeps four and 7 keeps three, as the fourth would reach 8. The modes 1 to 4 differ in what
    /// they weigh as 1 or 2, and a mode outside them gives an empty name.
    /// </summary>
    [Theory]
    [InlineData(Six, 1, 8, "一二三四")]
    [InlineData(Six, 2, 8, "一二三四")]
    [InlineData(Six, 3, 8, "一二三四")]
    [InlineData(Six, 4, 8, "一二三四")]
    [InlineData(Six, 1, 7, "一二三")]
    [InlineData(Six, 4, 7, "一二三")]
    [InlineData("abc?", 1, 4, "abc")]        // "?" weighs 2 in the ASCII mode
    [InlineData("abc?", 4, 4, "abc?")]
    [InlineData("abc?", 2, 4, "abc?")]       // GB counts in UTF-8
    [InlineData("\u00E9\u00E9", 3, 2, "\u00E9\u00E9")] // é is 1 in the Unicode mode
    [InlineData("\u0101\u0101", 3, 2, "\u0101")]        // ā is 2
    [InlineData("ab", 0, 9, "")]
    [InlineData("ab", 5, 9, "")]
    [InlineData("", 1, 4, "")]
    [InlineData("a\U0001F600b", 4, 2, "a")]       // a pair weighs 2 and is dropped whole
    [InlineData("a\U0001F600b", 4, 3, "a\U0001F600")] // or kept whole
    [InlineData("\U0001F600\U0001F600", 1, 1, "")]    // the keep limit never halves a pair
    public void NamesAreCutToTheirDisplayWidth(string text, int mode, int limit, string expected) =>
        Assert.Equal(expected, EngExtend.Ex_GetSplitName(text, mode, limit));

    [Fact]
    public void WidthsCountsAndOrdinalComparisons()
    {
        Assert.Equal("", EngExtend.Ex_GetSplitName(null, 1, 4));
        // Counts display width, 1 + 1 + 2 = 4; Ex_GetByteCount below counts the same text in
        // UTF-8, 1 + 1 + 3 = 5.
        Assert.Equal(4, EngExtend.Ex_GetByteLenght("ab中"));
        Assert.Equal(2, EngExtend.Ex_GetByteLenght("\U0001F600"));
        Assert.Throws<ArgumentNullException>(() => EngExtend.Ex_GetByteLenght(null!));
        // Only the shorter length is compared, so "ab" and "abc" match either way round, but an
        // empty text matches only an empty prefix.
        Assert.False(EngExtend.Ex_StartsWith("", "a"));
        Assert.True(EngExtend.Ex_StartsWith("", ""));
        Assert.True(EngExtend.Ex_StartsWith("ab", "abc"));
        Assert.True(EngExtend.Ex_StartsWith("abc", "ab"));
        Assert.Equal("cdef", EngExtend.EX_Substring("abcdef", 2));
        // Drops as many characters as the second string has, whether or not they occur in the
        // text.
        Assert.Equal("cdef", EngExtend.EX_RepSubstring("abcdef", "xy"));
        Assert.Throws<ArgumentOutOfRangeException>(() => EngExtend.EX_Substring("ab", 3));
        Assert.Equal("12", EngExtend.EX_MattchStringValue("lv:12", "lv:"));
        Assert.Equal("", EngExtend.EX_MattchStringValue("lv:12", "hp:"));
        // Answers whether the second string occurs in the first, except that two empty strings
        // give false.
        Assert.False(EngExtend.EX_StringEquial("", ""));
        Assert.True(EngExtend.EX_StringEquial("abc", "b"));
    }

    [Fact]
    public void ScriptWrappersOnASceneObject()
    {
        using var c = new TestClient();
        var go = new GameObject("g");
        // The second argument is a set of separator characters, and empty parts are kept. Ex_Trim
        // treats its argument as a set too.
        Assert.Equal(["a", "", "b"], go.Ex_Split("a,,b", ",;")!);
        Assert.Equal("", go.Ex_StringReplace("abc", "b", ""));
        Assert.Equal("aXc", go.Ex_StringReplace("abc", "b", "X"));
        Assert.Equal("b", go.Ex_Trim("xxbyx", "xy"));
        Assert.Equal("12", go.Ex_StringMatch("lv12", "[0-9]+"));
        Assert.Equal(5, go.Ex_GetByteCount("ab中"));
        // On a destroyed object the wrappers don't throw; they answer null, an empty string or 0
        // without doing the work.
        GameObject.DestroyImmediate(go);
        Assert.Null(go.Ex_Split("a", ","));
        Assert.Equal("", go.Ex_Trim("x", "x"));
        Assert.Equal(0, go.Ex_GetByteCount("abc"));
    }

    [Fact]
    public void ARunawayPatternAnswersEmptyWithinTheTimeOut()
    {
        using var c = new TestClient();
        var go = new GameObject("g");
        var sw = Stopwatch.StartNew();
        // The nested repetition can split the forty letters in a huge number of ways, and the
        // final "!" makes each fail. The match is given up, reported as one error and answered
        // with an empty string.
        Assert.Equal("", go.Ex_StringMatch(new string('a', 40) + "!", "(a+)+$"));
        Assert.InRange(sw.Elapsed.TotalSeconds, 0, 5);
        Assert.Single(c.Errors);
    }
}
