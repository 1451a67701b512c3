/*
 * Pins down how WindowParams reads a loosely typed parameter array by position: an integer slot
 * that is absent, empty or of the wrong type gives the caller's fallback instead of an exception.
 */
using Client.UI;

namespace Client.Tests.UI;

public class WindowParamsTest
{
    /// <summary>
    /// Columns: the array, the index, what GetInt gives with fallback -1, and what Has answers. Has
    /// asks only whether the slot is filled, so "7" counts as present although GetInt falls back to
    /// -1.
    /// </summary>
    public static TheoryData<object?[]?, int, int, bool> Ints => new()
    {
        { new object?[] { 7L }, 0, 7, true },
        { new object?[] { (short)7 }, 0, 7, true },
        { new object?[] { 7 }, 0, 7, true },
        { new object?[] { (byte)7 }, 0, 7, true },
        { new object?[] { UIWindowShowMode.Only_InGame }, 0, 4, true },
        { new object?[] { 1L << 40 }, 0, -1, true },  // does not fit 32 bits
        { new object?[] { 7.0 }, 0, -1, true },       // a float is not an integer
        { new object?[] { "7" }, 0, -1, true },
        { new object?[] { null, 7L }, 0, -1, false }, // a hole
        { new object?[] { 7L }, 1, -1, false },       // beyond the array
        { null, 0, -1, false },
    };

    [Theory]
    [MemberData(nameof(Ints))]
    public void IntegerSlotsReadAlikeWhateverTheirWidth(object?[]? param, int index, int expected, bool present)
    {
        Assert.Equal(expected, WindowParams.GetInt(param, index, -1));
        Assert.Equal(present, WindowParams.Has(param, index));
    }

    [Fact]
    public void TheMessageBoxsFourteenSlotsWithHolesReadByPosition()
    {
        var p = new object?[14];
        p[0] = "title";
        p[3] = true;
        p[13] = 99L;
        Assert.Equal("title", WindowParams.GetString(p, 0));
        Assert.Null(WindowParams.GetString(p, 1));
        Assert.True(WindowParams.GetBool(p, 3));
        Assert.Equal(99L, WindowParams.GetLong(p, 13));
        // Index 14 is one past the last slot, so the fallback 5 comes back. Slot 0 below is
        // filled, but with a string, and gives -3.
        Assert.Equal(5L, WindowParams.GetLong(p, 14, 5));
        Assert.Equal(-3L, WindowParams.GetLong(p, 0, -3));
    }
}
