namespace Client.Net.Catalogue;

/// <summary>
/// The composite wire forms shared by the generated classes and the schema codec: list counts
/// and embedded frames (buffer fields).
/// </summary>
public static class FieldCodec
{
    /// <summary>Writes a list count as int16, refusing a list too long for it.</summary>
    public static void PushCount(IFieldWriter writer, int count)
    {
        if (count > short.MaxValue)
        {
            throw new ProtocolException($"a list of {count} elements does not fit the 16-bit count of a list field");
        }
        writer.PushShort((short)count);
    }

    /// <summary>Reads a list count; a count of 0 or less means no elements.</summary>
    public static int PopCount(IFieldReader reader) => Math.Max(0, (int)reader.PopShort());

    /// <summary>An embedded frame: its byte count as uint16, then the bytes.</summary>
    public static void PushBuffer(IFieldWriter writer, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length > ushort.MaxValue)
        {
            throw new ProtocolException($"an embedded frame of {bytes.Length} bytes does not fit the 16-bit count of a buffer field");
        }
        if (writer is ByteFieldWriter fast)
        {
            fast.PushUShort((ushort)bytes.Length);
            fast.PushBytes(bytes);
            return;
        }
        writer.PushUShort((ushort)bytes.Length);
        foreach (byte b in bytes)
        {
            writer.PushByte(b);
        }
    }

    public static byte[] PopBuffer(IFieldReader reader)
    {
        int count = reader.PopUShort();
        if (reader is ByteFieldReader fast)
        {
            return fast.PopBytes(count);
        }
        var bytes = new byte[count];
        for (int i = 0; i < count; i++)
        {
            bytes[i] = reader.PopByte();
        }
        return bytes;
    }

    /// <summary>Reads a text; a reader that has none gives the empty text.</summary>
    public static string PopText(IFieldReader reader) => reader.PopString() ?? "";
}
