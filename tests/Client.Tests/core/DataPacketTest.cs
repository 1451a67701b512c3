/*
 * Tests DataPacket, a list of typed cells written through a cursor and read back by position. Each
 * setter fills the next cell and returns the packet for chaining; Clear rewinds the cursor and
 * empties the values but keeps the cells. Write and ReadAll turn the kinds into names, so one
 * theory can compare each write with the reads of all kinds. The other tests fix exact values, the
 * cursor against the cell count, position limits and the conversion to bool.
 */
using Client.Core;
using Engine.Scene;

namespace Client.Tests.Core;

public class DataPacketTest
{
    /// <summary>One value of each kind, as a write and a check that position 0 reads it back.</summary>
    public static IEnumerable<object[]> Kinds()
    {
        // These names must match the cases in Write and the words in ReadAll. A name unknown to
        // Write would write nothing and read as "-".
        yield return new object[] { "bool" };
        yield return new object[] { "char" };
        yield return new object[] { "short" };
        yield return new object[] { "int" };
        yield return new object[] { "uint" };
        yield return new object[] { "long" };
        yield return new object[] { "float" };
        yield return new object[] { "string" };
        yield return new object[] { "go" };
        yield return new object[] { "packet" };
        yield return new object[] { "object" };
        yield return new object[] { "index" };
    }

    /// <summary>
    /// Shared by the theory cases, which check only that something comes back, not which object it
    /// is.
    /// </summary>
    private static readonly object s_object = new();
    private static readonly DataPacket s_nested = new();

    private static void Write(DataPacket p, string kind, GameObject go)
    {
        // Each value differs from the zero of its kind, because ReadAll cannot tell a written zero
        // from an unwritten cell.
        switch (kind)
        {
            case "bool": p.SetBool(true); break;
            case "char": p.SetChar('字'); break;
            case "short": p.SetShort(-3); break;
            case "int": p.SetInt(-70000); break;
            case "uint": p.SetUInt(4_000_000_000); break;
            case "long": p.SetLong(long.MinValue); break;
            case "float": p.SetFloat(1.5f); break;
            case "string": p.SetString("s"); break;
            case "go": p.SetGo(go); break;
            case "packet": p.SetPacket(s_nested); break;
            case "object": p.SetObject(s_object); break;
            case "index": p.SetPacketIndex(42); break;
        }
    }

    /// <summary>Every kind's read at a position, as text; zero values read as "-".</summary>
    private static string ReadAll(DataPacket p, short idx)
    {
        // Collects the name of each kind that reads non-zero, so a value leaking into a second
        // kind would give two names.
        var parts = new List<string>();
        if (p.GetBool(idx)) parts.Add("bool");
        if (p.GetChar(idx) != '\0') parts.Add("char");
        if (p.GetShort(idx) != 0) parts.Add("short");
        if (p.GetInt(idx) != 0) parts.Add("int");
        if (p.GetUInt(idx) != 0) parts.Add("uint");
        if (p.GetLong(idx) != 0) parts.Add("long");
        if (p.GetFloat(idx) != 0) parts.Add("float");
        if (p.GetString(idx) is not null) parts.Add("string");
        if (p.GetGo(idx) is not null) parts.Add("go");
        if (p.GetPacket(idx) is not null) parts.Add("packet");
        if (p.GetObject(idx) is not null) parts.Add("object");
        if (p.GetPacketIndex(idx) != 0) parts.Add("index");
        return parts.Count == 0 ? "-" : string.Join(' ', parts);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void AWriteFillsOnlyItsOwnKindAndEveryOtherReadGivesZero(string kind)
    {
        using var client = new TestClient();
        var go = new GameObject("cell");
        var p = new DataPacket();
        Write(p, kind, go);
        // Equality with the single name proves two things: its own read works and the other eleven
        // give zero.
        Assert.Equal(kind, ReadAll(p, 0));
        // Position 1 was never written, so it must read zero for each kind without throwing.
        Assert.Equal("-", ReadAll(p, 1));
        p.Clear();
        Assert.Equal("-", ReadAll(p, 0));
    }

    [Fact]
    public void ValuesComeBackExactlyAsWritten()
    {
        using var client = new TestClient();
        var go = new GameObject("cell");
        var nested = new DataPacket();
        var obj = new object();
        // The values sit at positions 0 to 11 in the order of the chain, which leaves the cursor
        // at 12. Most numbers are the limits of their type, so a narrower store would change them.
        var p = new DataPacket()
            .SetBool(true).SetChar('字').SetShort(short.MinValue).SetInt(int.MinValue).SetUInt(uint.MaxValue).SetLong(long.MaxValue)
            .SetFloat(float.Epsilon).SetString("文本").SetGo(go).SetPacket(nested).SetObject(obj).SetPacketIndex(-9);
        Assert.Equal(12, p.nNonius);
        Assert.True(p.GetBool(0));
        Assert.Equal('字', p.GetChar(1));
        Assert.Equal(short.MinValue, p.GetShort(2));
        Assert.Equal(int.MinValue, p.GetInt(3));
        Assert.Equal(uint.MaxValue, p.GetUInt(4));
        Assert.Equal(long.MaxValue, p.GetLong(5));
        Assert.Equal(float.Epsilon, p.GetFloat(6));
        Assert.Equal("文本", p.GetString(7));
        Assert.Same(go, p.GetGo(8));
        Assert.Same(nested, p.GetPacket(9));
        Assert.Same(obj, p.GetObject(10));
        Assert.Equal(-9, p.GetPacketIndex(11));
    }

    [Fact]
    public void ClearKeepsTheCellsSoCountIsTheHighWaterMarkOfTheCursor()
    {
        var p = new DataPacket();
        Assert.Equal((0, 0), (p.Count, p.nNonius));
        // The same instance must come back from the chain, not a copy.
        Assert.Same(p, p.SetInt(7).SetString("a").SetBool(true));
        Assert.Equal((3, 3), (p.Count, p.nNonius));
        Assert.Equal((7, "a", true), (p.GetInt(0), p.GetString(1), p.GetBool(2)));
        // Reading a cell as another kind gives that kind's zero: the 7 is not turned into text,
        // nor "a" into a number.
        Assert.Null(p.GetString(0));
        Assert.Equal(0, p.GetInt(1));

        p.Clear();
        // Count keeps the three cells while the cursor goes back to 0, so the two differ from here
        // on.
        Assert.Equal((3, 0), (p.Count, p.nNonius));
        Assert.Equal(0, p.GetInt(0));
        p.SetInt(8);
        Assert.Equal((3, 1), (p.Count, p.nNonius));
        Assert.Equal(8, p.GetInt(0));
        // The cell at position 2 still exists, but the true written before Clear must be gone from
        // it.
        Assert.False(p.GetBool(2));

        // The cursor stands at 1, so five more writes bring it to 6. Two of them reuse cells 1 and
        // 2, and three add new ones.
        p.SetNull(5);
        Assert.Equal((6, 6), (p.Count, p.nNonius));
    }

    [Fact]
    public void ClearOnAnEmptyCursorChangesNothingAndANestedPacketKeepsItsValues()
    {
        var nested = new DataPacket().SetInt(5);
        var p = new DataPacket().SetPacket(nested).SetPacketIndex(3);
        p.Clear();
        // The second call finds the cursor already at 0 and must neither throw nor drop cells.
        p.Clear();
        // Clear lets go of the reference to the nested packet but does not clear that packet.
        Assert.Equal(5, nested.GetInt(0));
        Assert.Null(p.GetPacket(0));
        Assert.Equal(0, p.GetPacketIndex(1));
        Assert.Equal(2, p.Count);
    }

    [Theory]
    [InlineData(5, false)]
    [InlineData(short.MaxValue, false)]
    [InlineData(-1, true)]
    [InlineData(short.MinValue, true)]
    public void APositionBeyondTheCellsReadsZeroAndANegativeOneIsRefused(short idx, bool refused)
    {
        // Three cells are at positions 0 to 2. Position 5 and the largest short read as zero,
        // while -1 is refused with an exception.
        var p = new DataPacket().SetLong(1).SetLong(2).SetLong(3);
        if (refused)
        {
            Assert.Throws<ArgumentOutOfRangeException>(() => p.GetLong(idx));
            Assert.Throws<ArgumentOutOfRangeException>(() => p.GetString(idx));
        }
        else
        {
            Assert.Equal(0, p.GetLong(idx));
            Assert.Null(p.GetString(idx));
        }
        // Reads, including refused ones, do not move the write cursor.
        Assert.Equal(3, p.nNonius);
    }

    [Fact]
    public void APacketIsTrueWhenItExists()
    {
        // Assert takes a bool, so both lines go through the packet's implicit conversion, which
        // has to accept null.
        DataPacket? none = null;
        Assert.False(none);
        Assert.True(new DataPacket());
    }
}

internal static class DataPacketTestExtensions
{
    /// <summary>Writes <paramref name="n"/> null texts (each still takes a position).</summary>
    public static DataPacket SetNull(this DataPacket p, int n)
    {
        // A null text moves the cursor like any other write, though it reads back the same as an
        // empty cell.
        for (var i = 0; i < n; i++) p.SetString(null);
        return p;
    }
}
