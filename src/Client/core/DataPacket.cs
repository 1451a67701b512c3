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
[Patchable]
public sealed partial class DataPacket
{
    // The cells, grown by doubling; the first mCount are in use (the high-water mark of the cursor).
    private PacketTypeData[] mEventData = Array.Empty<PacketTypeData>();
    private int mCount;

    /// <summary>Use count, kept by <see cref="DataPacketPool"/>; 0 for a packet outside the pool.</summary>
    public int useCnt;

    private int m_nNonius;

    /// <summary>The write cursor: the number of values written since creation or the last <see cref="Clear"/>.</summary>
    [Patched(Setter = "private")]
    private int nNoniusCore
    {
        get => m_nNonius;
        set => m_nNonius = value;
    }

    /// <summary>The number of cells: the highest cursor reached since the packet was made.</summary>
    [Patched]
    private int CountCore => mCount;

    /// <summary>True when the packet exists; callers use it to test whether a call returned a packet at all.</summary>
    public static implicit operator bool(DataPacket? packet) => packet is not null;

    // ---- writes: each fills the cell at the cursor, advances it and returns the packet ----
    [Patched]
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private DataPacket SetBoolCore(bool value)
    {
        GetPacketTypeData().SetBool(value); return Advance();
    }

    [Patched]
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private DataPacket SetCharCore(char value)
    {
        GetPacketTypeData().SetChar(value); return Advance();
    }

    [Patched]
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private DataPacket SetShortCore(short value)
    {
        GetPacketTypeData().SetShort(value); return Advance();
    }

    [Patched]
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private DataPacket SetIntCore(int value)
    {
        GetPacketTypeData().SetInt(value); return Advance();
    }

    [Patched]
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private DataPacket SetUIntCore(uint value)
    {
        GetPacketTypeData().SetUInt(value); return Advance();
    }

    [Patched]
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private DataPacket SetLongCore(long value)
    {
        GetPacketTypeData().SetLong(value); return Advance();
    }

    [Patched]
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private DataPacket SetFloatCore(float value)
    {
        GetPacketTypeData().SetFloat(value); return Advance();
    }

    [Patched]
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private DataPacket SetStringCore(string? value)
    {
        GetPacketTypeData().SetString(value); return Advance();
    }

    [Patched]
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private DataPacket SetGoCore(GameObject? value)
    {
        GetPacketTypeData().SetGo(value); return Advance();
    }

    [Patched]
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private DataPacket SetPacketCore(DataPacket? value)
    {
        GetPacketTypeData().SetDataPacket(value); return Advance();
    }

    [Patched]
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private DataPacket SetObjectCore(object? value)
    {
        GetPacketTypeData().SetObject(value); return Advance();
    }

    [Patched]
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private DataPacket SetPacketIndexCore(int value)
    {
        GetPacketTypeData().SetDataPacketIndex(value); return Advance();
    }

    // ---- reads by position; the cursor is neither read nor moved ----
    [Patched]
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool GetBoolCore(short idx)
    {
        return Cell(idx)?.GetBool() ?? false;
    }

    [Patched]
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private char GetCharCore(short idx)
    {
        return Cell(idx)?.GetChar() ?? '\0';
    }

    [Patched]
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private short GetShortCore(short idx)
    {
        return Cell(idx)?.GetShort() ?? 0;
    }

    [Patched]
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int GetIntCore(short idx)
    {
        return Cell(idx)?.GetInt() ?? 0;
    }

    [Patched]
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private uint GetUIntCore(short idx)
    {
        return Cell(idx)?.GetUInt() ?? 0;
    }

    [Patched]
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private long GetLongCore(short idx)
    {
        return Cell(idx)?.GetLong() ?? 0;
    }

    [Patched]
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private float GetFloatCore(short idx)
    {
        return Cell(idx)?.GetFloat() ?? 0f;
    }

    [Patched]
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private string? GetStringCore(short idx)
    {
        return Cell(idx)?.GetString();
    }

    [Patched]
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private GameObject? GetGoCore(short idx)
    {
        return Cell(idx)?.GetGo();
    }

    [Patched]
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private DataPacket? GetPacketCore(short idx)
    {
        return Cell(idx)?.GetDataPacket();
    }

    [Patched]
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private object? GetObjectCore(short idx)
    {
        return Cell(idx)?.GetObject();
    }

    [Patched]
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int GetPacketIndexCore(short idx)
    {
        return Cell(idx)?.GetDataPacketIndex() ?? 0;
    }

    /// <summary>
    /// Returns the written cells to the fresh state and the cursor to 0; the cells stay for reuse.
    /// A nested packet that a cell referred to is not cleared, only the reference is dropped.
    /// </summary>
    [Patched]
    private void ClearCore()
    {
        if (m_nNonius == 0) return;
        var n = Math.Min(m_nNonius, mCount);
        var cells = mEventData;
        for (var i = 0; i < n; i++) cells[i].Clear();
        m_nNonius = 0;
    }

    /// <summary>The cell at the cursor, growing the row by fresh cells until one exists there.</summary>
    [Patched("private")]
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private PacketTypeData GetPacketTypeDataCore()
    {
        var c = m_nNonius;
        if (c >= mCount) Grow(c);
        return mEventData[c];
    }

    [NoPatch("an implementation helper")]
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Grow(int cursor)
    {
        if (cursor >= mEventData.Length) Array.Resize(ref mEventData, Math.Max(8, Math.Max(cursor + 1, mEventData.Length * 2)));
        for (var i = mCount; i <= cursor; i++) mEventData[i] = new PacketTypeData();
        mCount = cursor + 1;
    }

    [NoPatch("an implementation helper")]
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private DataPacket Advance()
    {
        m_nNonius++;
        return this;
    }

    [NoPatch("an implementation helper")]
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private PacketTypeData? Cell(short idx)
    {
        if (idx < 0) ThrowNegative(idx);
        return idx < mCount ? mEventData[idx] : null;
    }

    [NoPatch("an implementation helper")]
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowNegative(short idx) =>
        throw new ArgumentOutOfRangeException(nameof(idx), idx, "a packet position is never negative");
}
