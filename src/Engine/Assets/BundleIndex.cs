/*
 * Turns the front of a bundle's bytes into a name and a list of entries, which callers then use to
 * slice the same byte array. Parse is the one way to get an instance; it works from the outside
 * in, proving the fixed header first, then the index block, then each entry, so that later steps
 * may rely on numbers already checked. Any mismatch ends in a BundleFormatException and no partial
 * index comes out. The entries' own bytes are only located here: their checksums are carried along
 * in Crc for the reader to compare, as BundleEntryReader does.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.Assets;

/// <summary>One entry of a bundle's index: where its bytes are and their checksum.</summary>
public readonly record struct BundleEntry(EntryKind Kind, string Name, long Offset, long Length, uint Crc);

/// <summary>
/// The parsed head of a bundle: its name and entries. Parsing checks every length and offset
/// against the bytes actually present and refuses what it cannot place.
/// </summary>
public sealed class BundleIndex
{
    /// <summary>
    /// The second argument makes invalid bytes throw. The default decoder would put replacement
    /// characters in their place, and the catch in ReadName would have nothing to report.
    /// </summary>
    private static readonly UTF8Encoding s_strictUtf8 = new(false, true);

    private BundleIndex(string name, BundleEntry[] entries)
    {
        Name = name;
        Entries = entries;
    }

    public string Name { get; }

    public IReadOnlyList<BundleEntry> Entries { get; }

    /// <summary>Parses the header and index of <paramref name="data"/>; throws <see cref="BundleFormatException"/>.</summary>
    public static BundleIndex Parse(ReadOnlySpan<byte> data)
    {
        if (data.Length < BundleFormat.HeaderSize)
            throw new BundleFormatException($"truncated: {data.Length} bytes, shorter than the {BundleFormat.HeaderSize}-byte header");
        if (!data[..4].SequenceEqual(BundleFormat.Magic))
            throw new BundleFormatException(LooksScrambled(data)
                ? "not a plain bundle: it starts with a scrambling signature and must be unscrambled first"
                : "not a bundle: the signature is missing");
        // The checksum sits in bytes 28 to 31 and covers the 28 before it. It is tested before the
        // fields are read, so damage there is reported as corruption and not as an odd version or
        // count.
        var headerCrc = BinaryPrimitives.ReadUInt32LittleEndian(data[28..]);
        if (Crc32.Compute(data[..28]) != headerCrc) throw new BundleFormatException("corrupt: the header checksum does not match");
        var version = BinaryPrimitives.ReadUInt16LittleEndian(data[4..]);
        if (version != BundleFormat.Version)
            throw new BundleFormatException($"unsupported format version {version} (this reader knows {BundleFormat.Version})");
        var flags = BinaryPrimitives.ReadUInt16LittleEndian(data[6..]);
        if (flags != 0) throw new BundleFormatException($"unsupported flags 0x{flags:X4}");
        var count = BinaryPrimitives.ReadUInt32LittleEndian(data[8..]);
        var indexLength = BinaryPrimitives.ReadUInt32LittleEndian(data[12..]);
        var fileLength = BinaryPrimitives.ReadUInt64LittleEndian(data[16..]);
        var indexCrc = BinaryPrimitives.ReadUInt32LittleEndian(data[24..]);
        // The length must match exactly, so extra bytes after the last entry are refused as well
        // as missing ones.
        if (fileLength != (ulong)data.Length)
            throw new BundleFormatException(fileLength > (ulong)data.Length
                ? $"truncated: the header declares {fileLength} bytes, only {data.Length} are present"
                : $"corrupt: the header declares {fileLength} bytes, {data.Length} are present");
        if (count > BundleFormat.MaxEntries) throw new BundleFormatException($"corrupt: {count} entries is more than allowed");
        if (indexLength > (ulong)(data.Length - BundleFormat.HeaderSize))
            throw new BundleFormatException($"corrupt: the index length {indexLength} runs past the end of the file");
        // The cast to int cannot overflow, since indexLength was just shown to be no larger than
        // the array.
        var index = data.Slice(BundleFormat.HeaderSize, (int)indexLength);
        if (Crc32.Compute(index) != indexCrc) throw new BundleFormatException("corrupt: the index checksum does not match");

        // Refuse a count the index cannot hold before allocating for it.
        if (count > (indexLength - Math.Min(indexLength, BundleFormat.MinNameLength)) / BundleFormat.MinEntryIndexBytes)
            throw new BundleFormatException($"corrupt: {count} entries cannot fit in an index of {indexLength} bytes");

        var dataStart = (long)BundleFormat.HeaderSize + indexLength;
        var pos = 0;
        var name = ReadName(index, ref pos, "bundle name");
        // The count is at most (indexLength - 3) / 24 by now, so an index of 51 bytes leads to an
        // array of two entries at most.
        var entries = new BundleEntry[count];
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            if (pos + 1 > index.Length) throw new BundleFormatException($"corrupt: the index ends inside entry {i}");
            var kind = (EntryKind)index[pos++];
            if (!Enum.IsDefined(kind)) throw new BundleFormatException($"corrupt: entry {i} has the unknown kind {(byte)kind}");
            var entryName = ReadName(index, ref pos, $"name of entry {i}");
            // The fixed tail of an entry is 20 bytes: offset 8, length 8, checksum 4.
            if (pos + 20 > index.Length) throw new BundleFormatException($"corrupt: the index ends inside entry \"{entryName}\"");
            var offset = BinaryPrimitives.ReadUInt64LittleEndian(index[pos..]);
            var length = BinaryPrimitives.ReadUInt64LittleEndian(index[(pos + 8)..]);
            var crc = BinaryPrimitives.ReadUInt32LittleEndian(index[(pos + 16)..]);
            pos += 20;
            // The order matters: offset is held to the file size before it is subtracted, so the
            // unsigned difference cannot wrap. In a 100-byte file, offset 90 allows a length of 10
            // and refuses 11. An empty entry may sit exactly at the end.
            if (offset < (ulong)dataStart || length > (ulong)BundleFormat.MaxEntryBytes || offset > (ulong)data.Length || length > (ulong)data.Length - offset)
                throw new BundleFormatException($"corrupt: entry \"{entryName}\" points outside the file");
            // Names compare ordinally, so two that differ only in case are separate entries.
            if (!seen.Add(entryName)) throw new BundleFormatException($"corrupt: entry \"{entryName}\" appears twice");
            entries[i] = new BundleEntry(kind, entryName, (long)offset, (long)length, crc);
        }
        // The entries must use up the index exactly; leftover bytes mean that the count and the
        // index length disagree.
        if (pos != index.Length) throw new BundleFormatException($"corrupt: {index.Length - pos} unread bytes at the end of the index");
        return new BundleIndex(name, entries);
    }

    internal static bool LooksScrambled(ReadOnlySpan<byte> data) =>
        data.Length >= 3 && (data[..3].SequenceEqual("qov"u8) || data[..3].SequenceEqual("kvp"u8));

    /// <summary>
    /// Reads a 16-bit byte count and then that many UTF-8 bytes, leaving pos just past the name for
    /// the next field. The count is in bytes, not characters, and must be 1 to 1024.
    /// </summary>
    internal static string ReadName(ReadOnlySpan<byte> span, ref int pos, string what)
    {
        if (pos + 2 > span.Length) throw new BundleFormatException($"corrupt: the {what} is cut off");
        var len = BinaryPrimitives.ReadUInt16LittleEndian(span[pos..]);
        pos += 2;
        if (len == 0 || len > BundleFormat.MaxNameBytes) throw new BundleFormatException($"corrupt: the {what} has the length {len}");
        if (pos + len > span.Length) throw new BundleFormatException($"corrupt: the {what} is cut off");
        string s;
        try
        {
            s = s_strictUtf8.GetString(span.Slice(pos, len));
        }
        catch (DecoderFallbackException)
        {
            throw new BundleFormatException($"corrupt: the {what} is not valid UTF-8");
        }
        pos += len;
        return s;
    }
}
