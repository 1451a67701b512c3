/*
 * Checks which rectangles, pivots and borders the Sprite constructor refuses and which unusual
 * ones it keeps. BadSprites feeds the refusals, all cut from one 16 × 16 texture.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Mathx;

namespace Engine.Tests.Graphics;

public class SpriteTest
{
    /// <summary>
    /// Shared by the cases, since building a sprite only needs its size as a limit: x 13 plus width
    /// 4 reaches 17 and is refused.
    /// </summary>
    private static readonly Texture2D s_texture = new(16, 16);

    private const float NaN = float.NaN;
    private const float Inf = float.PositiveInfinity;

    // A sprite of the 16 × 16 texture: x, y, width, height, pivot x, pivot y, border left.
    public static TheoryData<string, float[]> BadSprites => new()
    {
        { "x not a number", [NaN, 0, 4, 4, 0.5f, 0.5f, 0] },
        { "y not a number", [0, NaN, 4, 4, 0.5f, 0.5f, 0] },
        { "width not a number", [0, 0, NaN, 4, 0.5f, 0.5f, 0] },
        { "height not a number", [0, 0, 4, NaN, 0.5f, 0.5f, 0] },
        { "infinite width", [0, 0, Inf, 4, 0.5f, 0.5f, 0] },
        { "x at minus infinity", [float.NegativeInfinity, 0, 4, 4, 0.5f, 0.5f, 0] },
        { "pivot x not a number", [0, 0, 4, 4, NaN, 0.5f, 0] },
        { "pivot y not a number", [0, 0, 4, 4, 0.5f, NaN, 0] },
        { "infinite pivot", [0, 0, 4, 4, Inf, 0.5f, 0] },
        { "border not a number", [0, 0, 4, 4, 0.5f, 0.5f, NaN] },
        { "past the right edge", [13, 0, 4, 4, 0.5f, 0.5f, 0] },
        { "empty", [0, 0, 0, 4, 0.5f, 0.5f, 0] },
    };

    [Theory]
    [MemberData(nameof(BadSprites))]
    public void ASpriteThatCannotBeCutIsRefused(string what, float[] v)
    {
        // The array packs the rectangle in 0 to 3, the pivot in 4 and 5 and the left border in 6.
        // ThrowsAny also accepts derived exception types.
        var e = Assert.ThrowsAny<ArgumentOutOfRangeException>(() =>
            new Sprite("s", s_texture, new Rect(v[0], v[1], v[2], v[3]), new Vector4(v[6], 0, 0, 0), new Vector2(v[4], v[5])));
        Assert.Contains("\"s\"", e.Message);
        // The text serves only to label the case in the test results.
        Assert.NotNull(what);
    }

    [Fact]
    public void APivotOutsideTheRectangleAndARectangleFillingTheTextureAreKept()
    {
        // Borders may use up the whole rectangle, here 8 + 8 and 0 + 16, and a pivot need only be
        // finite.
        var s = new Sprite("s", s_texture, new Rect(0, 0, 16, 16), new Vector4(8, 0, 8, 16), new Vector2(-1, 2));
        Assert.Equal(new Vector2(-1, 2), s.Pivot);
        Assert.Equal(new Vector4(0, 0, 1, 1), s.Uv);
    }
}
