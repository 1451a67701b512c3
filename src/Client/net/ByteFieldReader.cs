using System.Buffers.Binary;
using System.Text;

namespace Client.Net;

/// <summary>
/// Reads fields from a message payload held in memory. A field that would run past the end of
/// the payload throws <see cref="ProtocolException"/> and leaves the position where the field
/// began, so nothing is ever read from outside the payload and no zero is made up.
/// </summary>
public sealed class ByteFieldReader : IFieldReader
{
    private byte[] _buffer;
    private int _start;
    private int _end;
    private int _position;

    public ByteFieldReader(byte[] payload) : this(payload, 0, payload.Length) { }

    public ByteFieldReader(byte[] buffer, int offset, int count)
    {
        _buffer = Array.Empty<byte>();
        Reset(buffer, offset, count);
    }

    /// <summary>Position relative to the start of the payload.</summary>
    public int Position => _position - _start;

    /// <summary>Bytes of the payload not yet read.</summary>
    public int Remaining => _end - _position;

    /// <summary>Points the reader at another payload, so one reader serves a whole stream.</summary>
    public void Reset(byte[] buffer, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (offset < 0 || count < 0 || offset > buffer.Length - count)
        {
            throw new ArgumentOutOfRangeException(nameof(count), "the payload must lie inside the buffer");
        }
        _buffer = buffer;
        _start = offset;
        _end = offset + count;
        _position = offset;
    }

    public byte PopByte() => Take(1, "byte")[0];

    public short PopShort() => BinaryPrimitives.ReadInt16LittleEndian(Take(2, "int16"));

    public ushort PopUShort() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2, "uint16"));

    public int PopInt() => BinaryPrimitives.ReadInt32LittleEndian(Take(4, "int32"));

    public long PopInt64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8, "int64"));

    public float PopFloat() => BinaryPrimitives.ReadSingleLittleEndian(Take(4, "float32"));

    public string PopString()
    {
        int begin = _position;
        int count = PopUShort();
        if (count > Remaining)
        {
            _position = begin;
            throw Short("string", 2 + count, begin);
        }
        var text = Encoding.UTF8.GetString(_buffer, _position, count);
        _position += count;
        return text;
    }

    /// <summary>Takes <paramref name="count"/> raw bytes (the body of an embedded frame).</summary>
    public byte[] PopBytes(int count)
    {
        if (count < 0)
        {
            throw new ProtocolException($"negative byte count {count} at offset {Position}");
        }
        return Take(count, "bytes").ToArray();
    }

    /// <summary>Fails when bytes are left after the last field of a message.</summary>
    public void ExpectEnd()
    {
        if (Remaining != 0)
        {
            throw new ProtocolException($"{Remaining} trailing bytes after the last field (payload of {_end - _start} bytes)");
        }
    }

    private ReadOnlySpan<byte> Take(int width, string kind)
    {
        if (width > Remaining)
        {
            throw Short(kind, width, _position);
        }
        var span = new ReadOnlySpan<byte>(_buffer, _position, width);
        _position += width;
        return span;
    }

    private ProtocolException Short(string kind, int width, int at) =>
        new($"short field: {kind} of {width} bytes at offset {at - _start}, but the payload has {_end - at} bytes left");
}
