using System.Buffers.Binary;

namespace Client.Net;

/// <summary>One whole frame in a receive buffer; valid only during the call.</summary>
public delegate void FrameHandler(byte[] buffer, int offset, int length, bool encrypted);

/// <summary>What one look at the held bytes found.</summary>
public enum SplitResult
{
    /// <summary>Not enough bytes yet: receive more.</summary>
    NeedMore,

    /// <summary>One byte that cannot start a frame was dropped.</summary>
    Skipped,

    /// <summary>A whole frame is at the front.</summary>
    Frame,
}

/// <summary>
/// Cuts a received byte stream into frames. Bytes that cannot start a head, and heads whose length
/// is below the head's size, are dropped one byte at a time so the stream resynchronises on the
/// next flag. A length is read only once the whole head is held. One fixed 65535-byte buffer.
/// </summary>
public sealed class FrameSplitter
{
    private readonly byte[] _buffer = new byte[MsgDef.MAX];
    private int _start;
    private int _count;

    public byte[] Buffer => _buffer;

    /// <summary>Bytes held (the receive buffer's fill).</summary>
    public int bufferIndex => _count;

    /// <summary>Bytes dropped while resynchronising, since creation.</summary>
    public long SkippedBytes { get; private set; }

    /// <summary>Where the next receive may write: after the held bytes, up to the end of the buffer.</summary>
    public Memory<byte> ReceiveWindow()
    {
        if (_start > 0)
        {
            System.Buffer.BlockCopy(_buffer, _start, _buffer, 0, _count);
            _start = 0;
        }
        return _buffer.AsMemory(_count, _buffer.Length - _count);
    }

    /// <summary>Space left for the next receive without compacting.</summary>
    public int FreeSpace => _buffer.Length - _count;

    /// <summary>Records <paramref name="n"/> bytes written into the window.</summary>
    public void Commit(int n)
    {
        if (n < 0 || _start + _count + n > _buffer.Length) throw new ArgumentOutOfRangeException(nameof(n));
        _count += n;
    }

    /// <summary>Appends bytes (copying); for tests and tools that do not receive from a socket.</summary>
    public int Append(ReadOnlySpan<byte> bytes)
    {
        var window = ReceiveWindow().Span;
        var n = Math.Min(window.Length, bytes.Length);
        bytes[..n].CopyTo(window);
        _count += n;
        return n;
    }

    /// <summary>
    /// Looks at the front of the held bytes. On <see cref="SplitResult.Frame"/> the frame is the
    /// <paramref name="length"/> bytes at <paramref name="offset"/> of <see cref="Buffer"/>; call
    /// <see cref="Consume"/> with its length once it has been copied.
    /// </summary>
    public SplitResult TrySplit(out int offset, out int length, out bool encrypted)
    {
        offset = _start;
        length = 0;
        encrypted = false;
        if (_count < 1) return SplitResult.NeedMore;
        var first = _buffer[_start];
        int head;
        int lengthAt;
        if (first == MsgDef.c_msg_new_header_flag1)
        {
            if (_count < 2) return SplitResult.NeedMore;
            if (_buffer[_start + 1] != MsgDef.c_msg_new_header_flag2) return Skip();
            head = MsgDef.s_new_msg_head_len;
            lengthAt = 6;
            encrypted = true;
        }
        else if (first == MsgDef.c_msg_header_flag)
        {
            head = MsgDef.s_msg_head_len;
            lengthAt = 4;
        }
        else
        {
            return Skip();
        }

        if (_count < head) return SplitResult.NeedMore;
        int len = BinaryPrimitives.ReadInt16LittleEndian(_buffer.AsSpan(_start + lengthAt, 2));
        if (len < head)
        {
            encrypted = false;
            return Skip();
        }
        if (_count < len) return SplitResult.NeedMore;
        length = len;
        return SplitResult.Frame;
    }

    /// <summary>Removes a frame of <paramref name="length"/> bytes from the front.</summary>
    public void Consume(int length)
    {
        if (length < 0 || length > _count) throw new ArgumentOutOfRangeException(nameof(length));
        _start += length;
        _count -= length;
        if (_count == 0) _start = 0;
    }

    /// <summary>
    /// Takes every whole frame from the front while more than 5 bytes are held, handing each to
    /// <paramref name="onFrame"/> before it is removed; returns the number of frames.
    /// </summary>
    public int SplitAll(FrameHandler onFrame)
    {
        var frames = 0;
        while (_count > 5)
        {
            var r = TrySplit(out var offset, out var length, out var encrypted);
            if (r == SplitResult.NeedMore) break;
            if (r == SplitResult.Skipped) continue;
            onFrame(_buffer, offset, length, encrypted);
            Consume(length);
            frames++;
        }
        return frames;
    }

    /// <summary>Forgets every held byte.</summary>
    public void Reset()
    {
        _start = 0;
        _count = 0;
    }

    private SplitResult Skip()
    {
        _start++;
        _count--;
        SkippedBytes++;
        if (_count == 0) _start = 0;
        return SplitResult.Skipped;
    }
}
