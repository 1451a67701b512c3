using System.Runtime.CompilerServices;
using Engine.Lua;
using Engine.Scene;

namespace Client.Core;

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
    private static readonly PatchSlot s_getNNonius = PatchSlots.Create(typeof(DataPacket), "get_nNonius");
    private static readonly PatchSlot s_setNNonius = PatchSlots.Create(typeof(DataPacket), "set_nNonius");
    private int m_nNonius;

    public int nNonius
    {
        get => s_getNNonius.Active && s_getNNonius.TryCall(this, out int patched) ? patched : m_nNonius;
        private set
        {
            if (s_setNNonius.Active && s_setNNonius.TryCall(this, value)) return;
            m_nNonius = value;
        }
    }

    /// <summary>The number of cells: the highest cursor reached since the packet was made.</summary>
    private static readonly PatchSlot s_getCount = PatchSlots.Create(typeof(DataPacket), "get_Count");

    public int Count => s_getCount.Active && s_getCount.TryCall(this, out int patched) ? patched : mEventData.Count;

    /// <summary>True when the packet exists; callers use it to test whether a call returned a packet at all.</summary>
    public static implicit operator bool(DataPacket? packet)
    {
        return packet is not null;
    }

    // ---- writes: each fills the cell at the cursor, advances it and returns the packet ----

    private static readonly PatchSlot s_setBool = PatchSlots.Create(typeof(DataPacket), "SetBool");

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public DataPacket SetBool(bool value)
    {
        if (s_setBool.Active && s_setBool.TryCall(this, value, out DataPacket patched)) return patched;
        GetPacketTypeData().SetBool(value); return Advance();
    }
    private static readonly PatchSlot s_setChar = PatchSlots.Create(typeof(DataPacket), "SetChar");

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public DataPacket SetChar(char value)
    {
        if (s_setChar.Active && s_setChar.TryCall(this, value, out DataPacket patched)) return patched;
        GetPacketTypeData().SetChar(value); return Advance();
    }
    private static readonly PatchSlot s_setShort = PatchSlots.Create(typeof(DataPacket), "SetShort");

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public DataPacket SetShort(short value)
    {
        if (s_setShort.Active && s_setShort.TryCall(this, value, out DataPacket patched)) return patched;
        GetPacketTypeData().SetShort(value); return Advance();
    }
    private static readonly PatchSlot s_setInt = PatchSlots.Create(typeof(DataPacket), "SetInt");

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public DataPacket SetInt(int value)
    {
        if (s_setInt.Active && s_setInt.TryCall(this, value, out DataPacket patched)) return patched;
        GetPacketTypeData().SetInt(value); return Advance();
    }
    private static readonly PatchSlot s_setUInt = PatchSlots.Create(typeof(DataPacket), "SetUInt");

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public DataPacket SetUInt(uint value)
    {
        if (s_setUInt.Active && s_setUInt.TryCall(this, value, out DataPacket patched)) return patched;
        GetPacketTypeData().SetUInt(value); return Advance();
    }
    private static readonly PatchSlot s_setLong = PatchSlots.Create(typeof(DataPacket), "SetLong");

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public DataPacket SetLong(long value)
    {
        if (s_setLong.Active && s_setLong.TryCall(this, value, out DataPacket patched)) return patched;
        GetPacketTypeData().SetLong(value); return Advance();
    }
    private static readonly PatchSlot s_setFloat = PatchSlots.Create(typeof(DataPacket), "SetFloat");

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public DataPacket SetFloat(float value)
    {
        if (s_setFloat.Active && s_setFloat.TryCall(this, value, out DataPacket patched)) return patched;
        GetPacketTypeData().SetFloat(value); return Advance();
    }
    private static readonly PatchSlot s_setString = PatchSlots.Create(typeof(DataPacket), "SetString");

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public DataPacket SetString(string? value)
    {
        if (s_setString.Active && s_setString.TryCall(this, value, out DataPacket patched)) return patched;
        GetPacketTypeData().SetString(value); return Advance();
    }
    private static readonly PatchSlot s_setGo = PatchSlots.Create(typeof(DataPacket), "SetGo");

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public DataPacket SetGo(GameObject? value)
    {
        if (s_setGo.Active && s_setGo.TryCall(this, value, out DataPacket patched)) return patched;
        GetPacketTypeData().SetGo(value); return Advance();
    }
    private static readonly PatchSlot s_setPacket = PatchSlots.Create(typeof(DataPacket), "SetPacket");

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public DataPacket SetPacket(DataPacket? value)
    {
        if (s_setPacket.Active && s_setPacket.TryCall(this, value, out DataPacket patched)) return patched;
        GetPacketTypeData().SetDataPacket(value); return Advance();
    }
    private static readonly PatchSlot s_setObject = PatchSlots.Create(typeof(DataPacket), "SetObject");

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public DataPacket SetObject(object? value)
    {
        if (s_setObject.Active && s_setObject.TryCall(this, value, out DataPacket patched)) return patched;
        GetPacketTypeData().SetObject(value); return Advance();
    }
    private static readonly PatchSlot s_setPacketIndex = PatchSlots.Create(typeof(DataPacket), "SetPacketIndex");

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public DataPacket SetPacketIndex(int value)
    {
        if (s_setPacketIndex.Active && s_setPacketIndex.TryCall(this, value, out DataPacket patched)) return patched;
        GetPacketTypeData().SetDataPacketIndex(value); return Advance();
    }

    // ---- reads by position; the cursor is neither read nor moved ----

    private static readonly PatchSlot s_getBool = PatchSlots.Create(typeof(DataPacket), "GetBool");

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool GetBool(short idx)
    {
        if (s_getBool.Active && s_getBool.TryCall(this, idx, out bool patched)) return patched;
        return Cell(idx)?.GetBool() ?? false;
    }
    private static readonly PatchSlot s_getChar = PatchSlots.Create(typeof(DataPacket), "GetChar");

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public char GetChar(short idx)
    {
        if (s_getChar.Active && s_getChar.TryCall(this, idx, out char patched)) return patched;
        return Cell(idx)?.GetChar() ?? '\0';
    }
    private static readonly PatchSlot s_getShort = PatchSlots.Create(typeof(DataPacket), "GetShort");

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public short GetShort(short idx)
    {
        if (s_getShort.Active && s_getShort.TryCall(this, idx, out short patched)) return patched;
        return Cell(idx)?.GetShort() ?? 0;
    }
    private static readonly PatchSlot s_getInt = PatchSlots.Create(typeof(DataPacket), "GetInt");

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int GetInt(short idx)
    {
        if (s_getInt.Active && s_getInt.TryCall(this, idx, out int patched)) return patched;
        return Cell(idx)?.GetInt() ?? 0;
    }
    private static readonly PatchSlot s_getUInt = PatchSlots.Create(typeof(DataPacket), "GetUInt");

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public uint GetUInt(short idx)
    {
        if (s_getUInt.Active && s_getUInt.TryCall(this, idx, out uint patched)) return patched;
        return Cell(idx)?.GetUInt() ?? 0;
    }
    private static readonly PatchSlot s_getLong = PatchSlots.Create(typeof(DataPacket), "GetLong");

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public long GetLong(short idx)
    {
        if (s_getLong.Active && s_getLong.TryCall(this, idx, out long patched)) return patched;
        return Cell(idx)?.GetLong() ?? 0;
    }
    private static readonly PatchSlot s_getFloat = PatchSlots.Create(typeof(DataPacket), "GetFloat");

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float GetFloat(short idx)
    {
        if (s_getFloat.Active && s_getFloat.TryCall(this, idx, out float patched)) return patched;
        return Cell(idx)?.GetFloat() ?? 0f;
    }
    private static readonly PatchSlot s_getString = PatchSlots.Create(typeof(DataPacket), "GetString");

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public string? GetString(short idx)
    {
        if (s_getString.Active && s_getString.TryCall(this, idx, out string? patched)) return patched;
        return Cell(idx)?.GetString();
    }
    private static readonly PatchSlot s_getGo = PatchSlots.Create(typeof(DataPacket), "GetGo");

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public GameObject? GetGo(short idx)
    {
        if (s_getGo.Active && s_getGo.TryCall(this, idx, out GameObject? patched)) return patched;
        return Cell(idx)?.GetGo();
    }
    private static readonly PatchSlot s_getPacket = PatchSlots.Create(typeof(DataPacket), "GetPacket");

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public DataPacket? GetPacket(short idx)
    {
        if (s_getPacket.Active && s_getPacket.TryCall(this, idx, out DataPacket? patched)) return patched;
        return Cell(idx)?.GetDataPacket();
    }
    private static readonly PatchSlot s_getObject = PatchSlots.Create(typeof(DataPacket), "GetObject");

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public object? GetObject(short idx)
    {
        if (s_getObject.Active && s_getObject.TryCall(this, idx, out object? patched)) return patched;
        return Cell(idx)?.GetObject();
    }
    private static readonly PatchSlot s_getPacketIndex = PatchSlots.Create(typeof(DataPacket), "GetPacketIndex");

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int GetPacketIndex(short idx)
    {
        if (s_getPacketIndex.Active && s_getPacketIndex.TryCall(this, idx, out int patched)) return patched;
        return Cell(idx)?.GetDataPacketIndex() ?? 0;
    }

    private static readonly PatchSlot s_clear = PatchSlots.Create(typeof(DataPacket), "Clear");

    /// <summary>
    /// Returns the written cells to the fresh state and the cursor to 0; the cells stay for reuse.
    /// A nested packet that a cell referred to is not cleared, only the reference is dropped.
    /// </summary>
    public void Clear()
    {
        if (s_clear.Active && s_clear.TryCall(this)) return;
        if (m_nNonius == 0) return;
        var n = Math.Min(m_nNonius, mEventData.Count);
        for (var i = 0; i < n; i++) mEventData[i].Clear();
        m_nNonius = 0;
    }

    private static readonly PatchSlot s_getPacketTypeData = PatchSlots.Create(typeof(DataPacket), "GetPacketTypeData");

    /// <summary>The cell at the cursor, growing the list by fresh cells until one exists there.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private PacketTypeData GetPacketTypeData()
    {
        if (s_getPacketTypeData.Active && s_getPacketTypeData.TryCall(this, out PacketTypeData patched)) return patched;
        var c = m_nNonius;
        while (mEventData.Count <= c) mEventData.Add(new PacketTypeData());
        return mEventData[c];
    }

    private static readonly PatchSlot s_advance = PatchSlots.Create(typeof(DataPacket), "Advance");

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private DataPacket Advance()
    {
        if (s_advance.Active && s_advance.TryCall(this, out DataPacket patched)) return patched;
        m_nNonius++;
        return this;
    }

    private static readonly PatchSlot s_cell = PatchSlots.Create(typeof(DataPacket), "Cell");

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private PacketTypeData? Cell(short idx)
    {
        if (s_cell.Active && s_cell.TryCall(this, idx, out PacketTypeData? patched)) return patched;
        if (idx < 0) throw new ArgumentOutOfRangeException(nameof(idx), idx, "a packet position is never negative");
        return idx < mEventData.Count ? mEventData[idx] : null;
    }
}
