using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Client.Core;

namespace Client.Net;

/// <summary>
/// One frame being written or read: the head, then the message's fields in a fixed little-endian
/// layout. Packets belong to the pool that made them and go back to it when sent or read.
/// Building and reading need no lock: one thread owns a packet from taking to giving back.
/// </summary>
public class MsgPacket : Client.Net.IFieldWriter, Client.Net.IFieldReader
{
    static MsgPacket() => StaticState.Register(typeof(MsgPacket));

    /// <summary>The connection that <see cref="PushBegin(byte, short)"/> and <see cref="SendMessage()"/> use when given none.</summary>
    [SetAtRunTime("the connection when it opens")]
    public static volatile IMsgConnection? DefaultConnection;

    public byte[] bufferbytes;
    public int nBufIndex;
    public bool bEncryptHead;
    public byte msgCate;
    public short msgID;

    private volatile bool _isUsed;
    private int _frameLength;

    public MsgPacket(int size) : this(size, null) { }

    internal MsgPacket(int size, MsgPacketPool? owner)
    {
        bufferbytes = new byte[Math.Max(size, 16)];
        Owner = owner;
        _isUsed = true;
    }

    /// <summary>Handed out by its pool and not given back yet.</summary>
    public bool IsUsed
    {
        get => _isUsed;
        internal set => _isUsed = value;
    }

    /// <summary>The creation number its pool gave it (its place among the pool's packets).</summary>
    internal long PoolSeq { get; init; }

    /// <summary>The pool that made this packet (null for a packet made directly).</summary>
    public MsgPacketPool? Owner { get; }

    /// <summary>The length of the frame copied in (reads stop there), or of the frame built so far.</summary>
    public int FrameLength => _frameLength;

    /// <summary>The write position; the buffer doubles first when the position reaches capacity − 1.</summary>
    public int BufIndex
    {
        get
        {
            if (nBufIndex >= bufferbytes.Length - 1) Grow(nBufIndex + 2);
            return nBufIndex;
        }
        set => nBufIndex = value;
    }

    /// <summary>The buffer's capacity (not the frame's length).</summary>
    public int Length => bufferbytes.Length;

    private void Grow(int needed)
    {
        var size = bufferbytes.Length;
        while (size < needed) size *= 2;
        Array.Resize(ref bufferbytes, size);
    }

    /// <summary>Room for <paramref name="width"/> bytes at the position, with the same doubling rule as <see cref="BufIndex"/>.</summary>
    private Span<byte> Reserve(int width) => MemoryMarshal.CreateSpan(ref At(width), width);

    /// <summary>The first of <paramref name="width"/> bytes at the position (the buffer grown first by
    /// the rule of <see cref="BufIndex"/>); the position moves past them.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ref byte At(int width)
    {
        var i = nBufIndex;
        var buf = bufferbytes;
        if ((ulong)(uint)i + (uint)width >= (ulong)(uint)buf.Length) buf = GrowFor(i, width); // a negative position counts as past the end
        nBufIndex = i + width;
        return ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(buf), i);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private byte[] GrowFor(int index, int width)
    {
        if (index < 0) throw new InvalidOperationException($"the write position {index} is before the buffer");
        Grow(index + width + 1);
        return bufferbytes;
    }

    /// <summary>Starts a message with the head kind the default connection asks for.</summary>
    public void PushBegin(byte msgCate, short msgID) => PushBegin(msgCate, msgID, DefaultConnection?.m_bEncrypt ?? false);

    /// <summary>Starts a message with the given head kind; the length and check value come at sending.</summary>
    public void PushBegin(byte msgCate, short msgID, bool encrypt)
    {
        nBufIndex = 0;
        bEncryptHead = encrypt;
        if (encrypt)
        {
            ref var h = ref At(MsgDef.s_new_msg_head_len);
            h = MsgDef.c_msg_new_header_flag1;
            Unsafe.Add(ref h, 1) = MsgDef.c_msg_new_header_flag2;
            Unsafe.WriteUnaligned(ref Unsafe.Add(ref h, 2), 0);
            Unsafe.WriteUnaligned(ref Unsafe.Add(ref h, 6), (short)0);
            Unsafe.Add(ref h, 8) = msgCate;
            Unsafe.WriteUnaligned(ref Unsafe.Add(ref h, 9), Little(msgID));
            Unsafe.WriteUnaligned(ref Unsafe.Add(ref h, 11), (short)0);
            Unsafe.Add(ref h, 13) = 0;
        }
        else
        {
            ref var h = ref At(MsgDef.s_msg_head_len);
            h = MsgDef.c_msg_header_flag;
            Unsafe.Add(ref h, 1) = msgCate;
            Unsafe.WriteUnaligned(ref Unsafe.Add(ref h, 2), Little(msgID));
            Unsafe.WriteUnaligned(ref Unsafe.Add(ref h, 4), (short)0);
        }
    }

    private static short Little(short v) => BitConverter.IsLittleEndian ? v : BinaryPrimitives.ReverseEndianness(v);

    public void PushByte(byte value) => At(1) = value;

    public void PushShort(short value) => Unsafe.WriteUnaligned(ref At(2), Little(value));

    public void PushUShort(ushort value) => Unsafe.WriteUnaligned(ref At(2), BitConverter.IsLittleEndian ? value : BinaryPrimitives.ReverseEndianness(value));

    public void PushInt(int value) => Unsafe.WriteUnaligned(ref At(4), BitConverter.IsLittleEndian ? value : BinaryPrimitives.ReverseEndianness(value));

    public void PushInt64(long value) => Unsafe.WriteUnaligned(ref At(8), BitConverter.IsLittleEndian ? value : BinaryPrimitives.ReverseEndianness(value));

    public void PushFloat(float value) => BinaryPrimitives.WriteSingleLittleEndian(Reserve(4), value);

    /// <summary>An unsigned 16-bit byte count, then the UTF-8 bytes; an absent text is written as an empty one.</summary>
    public void PushString(string? value)
    {
        value ??= "";
        var i = nBufIndex;
        var max = Encoding.UTF8.GetMaxByteCount(value.Length);
        if (i >= 0 && max <= ushort.MaxValue && (long)i + 2 + max < bufferbytes.Length)
        {
            // The longest the text can be fits without growing: encoded in one pass, the count written after.
            var count = Encoding.UTF8.GetBytes(value, bufferbytes.AsSpan(i + 2));
            BinaryPrimitives.WriteUInt16LittleEndian(bufferbytes.AsSpan(i), (ushort)count);
            nBufIndex = i + 2 + count;
            return;
        }
        var n = Encoding.UTF8.GetByteCount(value);
        if (n > ushort.MaxValue)
        {
            // The count cannot say this; the frame is over the length limit anyway and is refused at sending.
            _oversize = true;
        }
        PushUShort((ushort)n);
        Encoding.UTF8.GetBytes(value, Reserve(n));
    }

    private bool _oversize;

    /// <summary>Writes the frame's length into the head; false when the frame is too long for its 16-bit length.</summary>
    public bool UpdateLen()
    {
        var len = nBufIndex;
        if (len > MsgDef.MaxFrameLength || _oversize) return false;
        _frameLength = len;
        if (bEncryptHead)
        {
            BinaryPrimitives.WriteInt16LittleEndian(bufferbytes.AsSpan(6), (short)len);
            BinaryPrimitives.WriteInt16LittleEndian(bufferbytes.AsSpan(11), (short)len);
        }
        else
        {
            BinaryPrimitives.WriteInt16LittleEndian(bufferbytes.AsSpan(4), (short)len);
        }
        return true;
    }

    /// <summary>Sends the frame on the default connection; see <see cref="SendMessage(IMsgConnection?)"/>.</summary>
    public bool SendMessage() => SendMessage(DefaultConnection);

    /// <summary>
    /// Fills in the length, enciphers and sets the check value of an enciphered frame, hands the
    /// bytes to <paramref name="connection"/> and gives the packet back to its pool. A frame over
    /// 32767 bytes cannot be framed and is refused with an error. The packet must not be used after.
    /// </summary>
    public bool SendMessage(IMsgConnection? connection)
    {
        try
        {
            if (!UpdateLen())
            {
                Debuger.LogError($"message {msgCateOfHead()}/{msgIdOfHead()} of {nBufIndex} bytes is over the frame limit of {MsgDef.MaxFrameLength} bytes; not sent");
                return false;
            }
            if (connection is null)
            {
                Debuger.LogError("SendMessage failed!! no connection");
                return false;
            }
            if (bEncryptHead)
            {
                connection.Cipher.EncryptMsg(this);
                connection.Cipher.CRCMsg(this);
            }
            return connection.SendMessage(bufferbytes, nBufIndex);
        }
        finally
        {
            GiveBack();
        }
    }

    private byte msgCateOfHead() => bEncryptHead ? bufferbytes[8] : bufferbytes[1];

    private short msgIdOfHead() => BinaryPrimitives.ReadInt16LittleEndian(bufferbytes.AsSpan(bEncryptHead ? 9 : 2));

    private void GiveBack()
    {
        if (Owner is not null) Owner.PopMsgPacket(this);
        else Clear();
    }

    /// <summary>Copies a received frame in and puts the read position at its category byte.</summary>
    public void CopyData(byte[] bytes, int length, bool bEncryptHead) => CopyData(bytes, 0, length, bEncryptHead);

    public void CopyData(byte[] bytes, int offset, int length, bool bEncryptHead)
    {
        if (bufferbytes.Length < length) Grow(length);
        Buffer.BlockCopy(bytes, offset, bufferbytes, 0, length);
        this.bEncryptHead = bEncryptHead;
        _frameLength = length;
        nBufIndex = bEncryptHead ? 8 : 1;
    }

    /// <summary>Read position to the first field.</summary>
    public void BeginReadData() => nBufIndex = bEncryptHead ? MsgDef.s_new_msg_head_len : MsgDef.s_msg_head_len;

    /// <summary>
    /// Zeroes what was written or read (never past the buffer), resets the packet and marks it free;
    /// the free mark is the last step, so a pool never hands it out half cleared.
    /// </summary>
    public void Clear()
    {
        var end = Math.Min(Math.Max(nBufIndex, _frameLength), bufferbytes.Length);
        if (end > 0) Array.Clear(bufferbytes, 0, end);
        bEncryptHead = false;
        msgCate = 0;
        msgID = 0;
        nBufIndex = 0;
        _frameLength = 0;
        _oversize = false;
        _isUsed = false;
    }

    /// <summary>The field of <paramref name="width"/> bytes at the position, or an empty span past the frame; the position moves on either way.</summary>
    private ReadOnlySpan<byte> Take(int width)
    {
        var at = nBufIndex;
        nBufIndex += width;
        if (at < 0 || at + width > _frameLength) return ReadOnlySpan<byte>.Empty;
        return bufferbytes.AsSpan(at, width);
    }

    public byte PopByte()
    {
        var s = Take(1);
        return s.IsEmpty ? (byte)0 : s[0];
    }

    public short PopShort()
    {
        var s = Take(2);
        return s.IsEmpty ? (short)0 : BinaryPrimitives.ReadInt16LittleEndian(s);
    }

    public ushort PopUShort()
    {
        var s = Take(2);
        return s.IsEmpty ? (ushort)0 : BinaryPrimitives.ReadUInt16LittleEndian(s);
    }

    public int PopInt()
    {
        var s = Take(4);
        return s.IsEmpty ? 0 : BinaryPrimitives.ReadInt32LittleEndian(s);
    }

    public long PopInt64()
    {
        var s = Take(8);
        return s.IsEmpty ? 0 : BinaryPrimitives.ReadInt64LittleEndian(s);
    }

    public float PopFloat()
    {
        var s = Take(4);
        return s.IsEmpty ? 0f : BinaryPrimitives.ReadSingleLittleEndian(s);
    }

    /// <summary>A uint16 byte count and that many UTF-8 bytes; null when they run past the frame.</summary>
    public string? PopString()
    {
        int count = PopUShort();
        var s = Take(count);
        if (count == 0) return nBufIndex <= _frameLength ? "" : null;
        return s.IsEmpty ? null : Encoding.UTF8.GetString(s);
    }
}
