using System.Text;
using Engine.Assets;

namespace Client.Download;

/// <summary>One file of a pack: its path below the hot-fix folder ("/" separators) and where its bytes lie in the pack.</summary>
public readonly record struct PackRecord(string Path, int Offset, int Size);

/// <summary>
/// Reads the records of a pack: a 7-bit-grouped byte length and that many UTF-8 bytes of path
/// ("\\" stands for "/"), a little-endian int32 size, then the data, up to the pack's end. The whole
/// pack is read before anything is written: a truncated record, a negative or oversized length, or
/// a path that would leave the hot-fix folder rejects the pack.
/// </summary>
public static class PackRecords
{
    public static List<PackRecord> Read(byte[] pack)
    {
        var records = new List<PackRecord>();
        var pos = 0;
        while (pos < pack.Length)
        {
            var pathLength = Read7BitLength(pack, ref pos);
            if (pathLength > pack.Length - pos) throw new InvalidDataException($"record at {pos}: the path runs past the pack's end");
            var path = Encoding.UTF8.GetString(pack, pos, pathLength).Replace('\\', '/');
            pos += pathLength;
            if (pack.Length - pos < 4) throw new InvalidDataException($"record \"{path}\": no size");
            var size = BitConverter.ToInt32(pack, pos);
            pos += 4;
            if (size < 0 || size > pack.Length - pos) throw new InvalidDataException($"record \"{path}\": size {size} runs past the pack's end");
            var problem = SafePath.Problem(path);
            if (problem is not null) throw new InvalidDataException($"record \"{path}\": {problem}");
            records.Add(new PackRecord(path, pos, size));
            pos += size;
        }
        return records;
    }

    private static int Read7BitLength(byte[] data, ref int pos)
    {
        var value = 0;
        for (var shift = 0; shift < 35; shift += 7)
        {
            if (pos >= data.Length) throw new InvalidDataException("a record's path length is cut off");
            var b = data[pos++];
            value |= (b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                if (value < 0) throw new InvalidDataException("a record's path length is out of range");
                return value;
            }
        }
        throw new InvalidDataException("a record's path length is too long");
    }

    /// <summary>Writes one record the way the reader takes it (the builder and tests make packs with it).</summary>
    public static void Write(Stream output, string path, ReadOnlySpan<byte> data)
    {
        var name = Encoding.UTF8.GetBytes(path);
        var n = (uint)name.Length;
        while (n >= 0x80)
        {
            output.WriteByte((byte)(n | 0x80));
            n >>= 7;
        }
        output.WriteByte((byte)n);
        output.Write(name);
        Span<byte> size = stackalloc byte[4];
        BitConverter.TryWriteBytes(size, data.Length);
        output.Write(size);
        output.Write(data);
    }
}
