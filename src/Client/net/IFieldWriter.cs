namespace Client.Net;

/// <summary>
/// Appends message fields in their wire form (little-endian integers, strings as an unsigned
/// 16-bit byte count followed by UTF-8). Lists and records have no operation of their own:
/// a list is its count pushed with <see cref="PushShort"/> and then its elements, a record
/// is its fields in declared order.
/// </summary>
public interface IFieldWriter
{
    void PushByte(byte value);

    void PushShort(short value);

    void PushUShort(ushort value);

    void PushInt(int value);

    void PushInt64(long value);

    void PushFloat(float value);

    /// <summary>Writes the UTF-8 byte count as uint16, then the bytes. Null is not a text: pass "".</summary>
    void PushString(string value);
}
