using Engine.Scene;

namespace Client;

/// <summary>
/// An ordered row of typed cells: the one container in which values cross between the system and
/// the scripts (call arguments and results, event payloads, the context of asynchronous loads).
/// The writer appends values in order at the cursor; the reader takes them by position. Neither
/// side learns the types from the packet: writer and reader agree on the order and kind of every
/// position.
/// </summary>
/// <remarks>
/// <para>A read at a position at or beyond <see cref="Count"/>, or of another kind than the one
/// written there, gives that kind's zero value. A read at a negative position is a caller error
/// and throws <see cref="ArgumentOutOfRangeException"/>.</para>
/// <para><see cref="Clear"/> keeps the cells for reuse, so refilling a reused packet allocates
/// nothing; <see cref="Count"/> is the high-water mark of the cursor and never falls.</para>
/// <para>Main thread only; packets take no lock.</para>
/// </remarks>
public sealed class DataPacket
{
    private readonly List<PacketTypeData> mEventData = new();

    /// <summary>Use count, kept by <see cref="DataPacketPool"/>; 0 for a packet outside the pool.</summary>
    public int useCnt;

    /// <summary>The write cursor: the number of values written since creation or the last <see cref="Clear"/>.</summary>
    public int nNonius { get; private set; }

    /// <summary>The number of cells: the highest cursor reached since the packet was made.</summary>
    public int Count => mEventData.Count;

    /// <summary>True when the packet exists; callers use it to test whether a call returned a packet at all.</summary>
    public static implicit operator bool(DataPacket? packet) => packet is not null;

    // ---- writes: each fills the cell at the cursor, advances it and returns the packet ----

    public DataPacket SetBool(bool value) { GetPacketTypeData().SetBool(value); return Advance(); }
    public DataPacket SetChar(char value) { GetPacketTypeData().SetChar(value); return Advance(); }
    public DataPacket SetShort(short value) { GetPacketTypeData().SetShort(value); return Advance(); }
    public DataPacket SetInt(int value) { GetPacketTypeData().SetInt(value); return Advance(); }
    public DataPacket SetUInt(uint value) { GetPacketTypeData().SetUInt(value); return Advance(); }
    public DataPacket SetLong(long value) { GetPacketTypeData().SetLong(value); return Advance(); }
    public DataPacket SetFloat(float value) { GetPacketTypeData().SetFloat(value); return Advance(); }
    public DataPacket SetString(string? value) { GetPacketTypeData().SetString(value); return Advance(); }
    public DataPacket SetGo(GameObject? value) { GetPacketTypeData().SetGo(value); return Advance(); }
    public DataPacket SetPacket(DataPacket? value) { GetPacketTypeData().SetDataPacket(value); return Advance(); }
    public DataPacket SetObject(object? value) { GetPacketTypeData().SetObject(value); return Advance(); }
    public DataPacket SetPacketIndex(int value) { GetPacketTypeData().SetDataPacketIndex(value); return Advance(); }

    // ---- reads by position; the cursor is neither read nor moved ----

    public bool GetBool(short idx) => Cell(idx)?.GetBool() ?? false;
    public char GetChar(short idx) => Cell(idx)?.GetChar() ?? '\0';
    public short GetShort(short idx) => Cell(idx)?.GetShort() ?? 0;
    public int GetInt(short idx) => Cell(idx)?.GetInt() ?? 0;
    public uint GetUInt(short idx) => Cell(idx)?.GetUInt() ?? 0;
    public long GetLong(short idx) => Cell(idx)?.GetLong() ?? 0;
    public float GetFloat(short idx) => Cell(idx)?.GetFloat() ?? 0f;
    public string? GetString(short idx) => Cell(idx)?.GetString();
    public GameObject? GetGo(short idx) => Cell(idx)?.GetGo();
    public DataPacket? GetPacket(short idx) => Cell(idx)?.GetDataPacket();
    public object? GetObject(short idx) => Cell(idx)?.GetObject();
    public int GetPacketIndex(short idx) => Cell(idx)?.GetDataPacketIndex() ?? 0;

    /// <summary>
    /// Returns the written cells to the fresh state and the cursor to 0; the cells stay for reuse.
    /// A nested packet that a cell referred to is not cleared, only the reference is dropped.
    /// </summary>
    public void Clear()
    {
        if (nNonius == 0) return;
        var n = Math.Min(nNonius, mEventData.Count);
        for (var i = 0; i < n; i++) mEventData[i].Clear();
        nNonius = 0;
    }

    /// <summary>The cell at the cursor, growing the list by fresh cells until one exists there.</summary>
    private PacketTypeData GetPacketTypeData()
    {
        var c = nNonius;
        while (mEventData.Count <= c) mEventData.Add(new PacketTypeData());
        return mEventData[c];
    }

    private DataPacket Advance()
    {
        nNonius++;
        return this;
    }

    private PacketTypeData? Cell(short idx)
    {
        if (idx < 0) throw new ArgumentOutOfRangeException(nameof(idx), idx, "a packet position is never negative");
        return idx < mEventData.Count ? mEventData[idx] : null;
    }
}
