using System.Buffers.Binary;
using System.Text;

namespace Client.Net;

/// <summary>
/// Writes fields into a growing byte buffer. The buffer doubles when it runs out, so a caller
/// can reuse one writer for many messages with <see cref="Reset"/> and allocate nothing once
/// it has reached its working size.
/// </summary>
public sealed class ByteFieldWriter : IFieldWriter
{
    private byte[] _buffer;
    private int _length;

    public ByteFieldWriter(int capacity = 256)
    {
        _buffer = new byte[Math.Max(16, capacity)];
    }

    /// <summary>Bytes written so far.</summary>
    public int Length => _length;

    /// <summary>The written bytes, without copying; valid until the next write or reset.</summary>
    public ReadOnlySpan<byte> WrittenSpan => _buffer.AsSpan(0, _length);

    public byte[] ToArray() => WrittenSpan.ToArray();

    public void Reset() => _length = 0;

    public void PushByte(byte value) => Reserve(1)[0] = value;

    public void PushShort(short value) => BinaryPrimitives.WriteInt16LittleEndian(Reserve(2), value);

    public void PushUShort(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Reserve(2), value);

    public void PushInt(int value) => BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), value);

    public void PushInt64(long value) => BinaryPrimitives.WriteInt64LittleEndian(Reserve(8), value);

    public void PushFloat(float value) => BinaryPrimitives.WriteSingleLittleEndian(Reserve(4), value);

    public void PushString(string value)
    {
        if (value is null)
        {
            throw new ProtocolException("a text field cannot be absent; write the empty text instead");
        }
        int count = Encoding.UTF8.GetByteCount(value);
        if (count > ushort.MaxValue)
        {
            throw new ProtocolException($"a text of {count} bytes does not fit the 16-bit byte count of a text field");
        }
        PushUShort((ushort)count);
        Encoding.UTF8.GetBytes(value, Reserve(count));
    }

    /// <summary>Appends raw bytes (the body of an embedded frame).</summary>
    public void PushBytes(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Reserve(bytes.Length));

    private Span<byte> Reserve(int width)
    {
        if (_length + width > _buffer.Length)
        {
            int size = _buffer.Length;
            while (size < _length + width)
            {
                size *= 2;
            }
            Array.Resize(ref _buffer, size);
        }
        var span = _buffer.AsSpan(_length, width);
        _length += width;
        return span;
    }
}
