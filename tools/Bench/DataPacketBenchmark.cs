/*
 * Times one reused packet through a fill, a read and a clear, beside two hand-written versions of
 * the same round. FillReadClear, StructCells and PlainArray each work on storage allocated once
 * before the timing, and each ends by clearing it for the next call. They add what they read to
 * the shared local sink, which keeps the reads in use. The packet's time is then reported twice,
 * once against each baseline.
 */
using Client.Core;

namespace Bench;

/// <summary>Filling a reused argument packet with 10 values, reading them back and clearing it.</summary>
public sealed class DataPacketBenchmark : IBenchmark
{
    private const int Cells = 10;

    public string Name => "datapacket";

    public void Run(BenchContext context)
    {
        var packet = new DataPacket();
        var sink = 0L;
        void FillReadClear()
        {
            // The getters below address the cells by position, 0 to 9, in the order of these
            // setters, so a change to one chain needs the same change in the other.
            packet.SetInt(1).SetLong(2).SetFloat(3f).SetBool(true).SetString("name")
                .SetShort(6).SetUInt(7).SetChar('8').SetPacketIndex(9).SetObject(packet);
            // One pass adds 90 to sink: 1 + 2 + 3 + 1 + 4 (the length of "name") + 6 + 7 + 56 (the
            // code of '8') + 9 + 1. StructCells adds the same.
            sink += packet.GetInt(0) + packet.GetLong(1) + (long)packet.GetFloat(2) + (packet.GetBool(3) ? 1 : 0)
                + (packet.GetString(4)?.Length ?? 0) + packet.GetShort(5) + packet.GetUInt(6) + packet.GetChar(7)
                + packet.GetPacketIndex(8) + (packet.GetObject(9) is null ? 0 : 1);
            packet.Clear();
        }

        // Baseline: ten values written to and read from a plain array, then cleared.
        var plain = new long[Cells];
        void PlainArray()
        {
            for (var i = 0; i < Cells; i++) plain[i] = i;
            for (var i = 0; i < Cells; i++) sink += plain[i];
            Array.Clear(plain);
        }

        // Baseline: the same ten typed values in an array of struct cells with the packet cell's
        // fields, read back by position and cleared.
        var cells = new Cell[Cells];
        void StructCells()
        {
            cells[0].Int = 1; cells[1].Long = 2; cells[2].Float = 3f; cells[3].Bool = true; cells[4].String = "name";
            cells[5].Short = 6; cells[6].UInt = 7; cells[7].Char = '8'; cells[8].Index = 9; cells[9].Object = cells;
            sink += cells[0].Int + cells[1].Long + (long)cells[2].Float + (cells[3].Bool ? 1 : 0) + (cells[4].String?.Length ?? 0)
                + cells[5].Short + cells[6].UInt + cells[7].Char + cells[8].Index + (cells[9].Object is null ? 0 : 1);
            Array.Clear(cells);
        }

        var time = context.TimePerCall(2_000_000, FillReadClear);
        var structs = context.TimePerCall(2_000_000, StructCells);
        var baseline = context.TimePerCall(2_000_000, PlainArray);
        var bytes = context.BytesPerCall(1_000_000, FillReadClear);
        // Uses the final sum, so the reads that feed it cannot be dropped as dead work.
        GC.KeepAlive(sink);

        context.Report.Add("datapacket: fill+read+clear of 10 cells, beside struct cells", time * 1e9, "ns", structs * 1e9, "<= 3x");
        context.Report.Add("datapacket: fill+read+clear of 10 cells, beside a long array", time * 1e9, "ns", baseline * 1e9);
        context.Report.Add("datapacket: bytes allocated per steady filling", bytes, "B", null, "0 B");
    }

    /// <summary>
    /// Each cell carries a field for each kind of value, so clearing the array has to wipe the full
    /// width of ten such cells, including Go and Packet, which StructCells never writes.
    /// </summary>
    private struct Cell
    {
        /// <summary>
        /// C# requires a declared constructor in a struct with field initializers; creating or
        /// clearing an array of cells does not run it.
        /// </summary>
        public Cell() { }

        public bool Bool;
        public char Char;
        public short Short;
        public int Int;
        public uint UInt;
        public long Long;
        public float Float;
        public string? String;
        public object? Go = null;
        public object? Packet = null;
        public object? Object;
        public int Index;
    }
}
