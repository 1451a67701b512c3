namespace Client.Net;

/// <summary>
/// Takes message fields in their wire form, in the order they were pushed. What a reader does
/// at the end of the payload is its own: <see cref="ByteFieldReader"/> throws
/// <see cref="ProtocolException"/>.
/// </summary>
public interface IFieldReader
{
    byte PopByte();

    short PopShort();

    ushort PopUShort();

    int PopInt();

    long PopInt64();

    float PopFloat();

    /// <summary>The next text; null when the reader has no text to give (a lenient reader past the end).</summary>
    string? PopString();
}
