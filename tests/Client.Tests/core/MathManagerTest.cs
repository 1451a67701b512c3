/*
 * Pins MathManager's duration, angle, weighted-pick, random, masking, regex, size and clamping
 * helpers to exact results. The duration tests create a TestClient and then call Units, because
 * the unit letters and colour tags come from hooks on the installed script bridge. The regex round
 * trip depends on shared state: a removal fills MathManager.tempMatchs and the put-back uses it
 * up, so the two calls must run in that order.
 */
using System.Numerics;
using Client.Core;

namespace Client.Tests.Core;

public class MathManagerTest
{
    /// <summary>
    /// The ids map to short letters so an expected string shows which text was looked up. 90378
    /// gives "h" and 89822 gives "H", which tells the two hour units apart, and an unlisted id
    /// gives "?", which would break the comparison.
    /// </summary>
    private static void Units()
    {
        HookedScriptBridge.Installed().OnLanguageText = id => id switch
        {
            89646 => "d",
            89820 => "{0}D{1}H{2}M",
            89821 => "m",
            89521 => "s",
            90378 => "h",
            89822 => "H",
            _ => "?",
        };
        HookedScriptBridge.Installed().OnAddColor = (t, c) => "<" + c + ">" + t;
    }

    /// <summary>
    /// 90061 is 86400 + 3600 + 60 + 1, so type 0 shows "1d01:01:01" while type 5 folds the day into
    /// "25H". In type 4, 59 seconds still shows "1m" and zero shows "0m". An unknown type such as 9
    /// gives an empty string.
    /// </summary>
    [Theory]
    [InlineData(3725, 0, "01:02:05")]
    [InlineData(90061, 0, "1d01:01:01")]
    [InlineData(2592000, 0, "30d00:00")]
    [InlineData(185, 0, "03:05")]
    [InlineData(90061, 1, "1D01H01M")]
    [InlineData(3725, 2, "01:02")]
    [InlineData(65, 3, "01m05s")]
    [InlineData(5, 3, "05s")]
    [InlineData(59, 4, "1m")]
    [InlineData(0, 4, "0m")]
    [InlineData(7200, 4, "2h")]
    [InlineData(7260, 4, "2h01m")]
    [InlineData(120, 4, "02m")]
    [InlineData(90061, 5, "25H01m01s")]
    [InlineData(-5, 5, "0m")]
    [InlineData(10, 9, "")]
    public void DurationTexts(int time, int type, string expected)
    {
        using var client = new TestClient();
        Units();
        Assert.Equal(expected, MathManager.ChangeTimeToString(time, type));
    }

    /// <summary>
    /// The colour hook puts its number before the text, so each tag marks one coloured piece. Here
    /// type 5 turns 90061 into "01H", not the "25H" of the plain version.
    /// </summary>
    [Theory]
    [InlineData(90061, 5, 2, "<2>01H<2>01m<2>01s")]
    [InlineData(7200, 4, 1, "<1>02H")]
    [InlineData(65, 0, 3, "<3>01:<3>05")]
    public void ColouredDurationTexts(int time, int type, int color, string expected)
    {
        using var client = new TestClient();
        Units();
        Assert.Equal(expected, MathManager.ChangeTimeToStringWithColor(time, type, color));
    }

    /// <summary>
    /// The angle runs clockwise from +z and ignores y. Straight ahead gives 360, not 0. The final 3
    /// is the number of decimals compared.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 90f)]
    [InlineData(1f, 1f, 45f)]
    [InlineData(-1f, 0f, 270f)]
    [InlineData(0f, 1f, 360f)]
    [InlineData(0f, -1f, 180f)]
    public void CompassAngle(float x, float z, float expected) =>
        Assert.Equal(expected, MathManager.Vector2Angle(new Vector3(x, 5, z)), 3);

    /// <summary>
    /// The roll is compared with the running sum of weights, bounds included: with "a#50;b#50", 50
    /// still picks a and 51 picks b. An unreadable weight adds nothing, so in "a#x;b#10" a roll of
    /// 10 picks b and 11 is past the end.
    /// </summary>
    [Theory]
    [InlineData("a#50;b#50", 50, "a")]
    [InlineData("a#50;b#50", 51, "b")]
    [InlineData("a#x;b#10", 10, "b")]
    [InlineData("a#x;b#10", 11, "")]
    [InlineData(";#5;c#", 0, "")]
    [InlineData("", 0, "")]
    public void WeightedPicks(string content, int roll, string expected) =>
        Assert.Equal(expected, MathManager.PickByRoll(content, roll));

    [Fact]
    public void RandomStaysInItsRangeFromOneGeneratorAndTheLoginSeedReseedsIt()
    {
        using var client = new TestClient();
        MathManager.SetRandomSeed("u", "n", "p");
        // The seed is the sum of the character codes: 117 + 110 + 112 = 339.
        Assert.Equal('u' + 'n' + 'p', MathManager.nRandomSeed);
        var seen = new HashSet<int>();
        for (var i = 0; i < 2000; i++)
        {
            var r = MathManager.Random(3, 7);
            Assert.InRange(r, 3, 7);
            seen.Add(r);
        }
        // Both bounds are inclusive, so 3 to 7 must yield five values.
        Assert.Equal(5, seen.Count);
        // An inclusive upper bound of int.MaxValue must not overflow.
        Assert.Equal(int.MaxValue, MathManager.Random(int.MaxValue, int.MaxValue));
        // Many draws in the same clock tick are not all the same (a fresh generator per call would be).
        var burst = Enumerable.Range(0, 50).Select(_ => MathManager.Random(0, 1000000)).Distinct().Count();
        Assert.True(burst > 40);
    }

    [Theory]
    [InlineData(" a bad word ", "bad", "a *** word")]
    [InlineData("clean", "bad", "clean")]
    [InlineData(" x ", "", "x")]
    public void WordMasking(string source, string find, string expected) =>
        Assert.Equal(expected, MathManager.LuaGSub(source, find));

    [Fact]
    public void RemovedMatchesGoBackWhereTheyWere()
    {
        using var client = new TestClient();
        var text = "<b>hi</b> there <i>x</i>";
        var plain = MathManager.RemoveByRegexStr(text, "<[^>]+>");
        Assert.Equal("hi there x", plain);
        Assert.Equal(text, MathManager.BackByMatchs(plain));
        Assert.Empty(MathManager.tempMatchs);
        Assert.Equal("42", MathManager.StringRegularExtractor("item:42;", @"\d+"));
        Assert.Equal("", MathManager.StringRegularExtractor("none", @"\d+"));
    }

    /// <summary>
    /// Forty letters and a final "!" make the nested repeat backtrack exponentially. On a timeout
    /// the extractor returns an empty string, the removal returns its input unchanged, and an error
    /// is logged.
    /// </summary>
    [Fact]
    public void ACatastrophicPatternOnChatTextTimesOutInsteadOfHanging()
    {
        using var client = new TestClient();
        var chat = new string('a', 40) + "!";
        Assert.Equal("", MathManager.StringRegularExtractor(chat, "^(a+)+$"));
        Assert.Equal(chat, MathManager.RemoveByRegexStr(chat, "^(a+)+$"));
        Assert.Contains(client.Errors, e => e.Contains("timed out"));
    }

    /// <summary>
    /// 500 bytes rounds up to "1KB", yet 1536 bytes, one and a half KB, also shows "1KB". 1572864
    /// is 1.5 times 1048576 and keeps its fraction.
    /// </summary>
    [Theory]
    [InlineData(0L, "0K")]
    [InlineData(-5L, "0K")]
    [InlineData(500L, "1KB")]
    [InlineData(1536L, "1KB")]
    [InlineData(3L * 1048576, "3M")]
    [InlineData(1572864L, "1.5M")]
    public void SizeTexts(long bytes, string expected) => Assert.Equal(expected, MathManager.GetTotalMemoryString(bytes));

    [Theory]
    [InlineData(0f, -1f, 5f, 0f)]
    [InlineData(0f, 3f, 5f, 3f)]
    [InlineData(0f, 9f, 5f, 5f)]
    public void Clamping(float min, float v, float max, float expected) => Assert.Equal(expected, MathManager.RangeValue(min, v, max));
}
