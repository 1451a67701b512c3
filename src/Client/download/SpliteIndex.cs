using System.Globalization;
using Engine.Assets;

namespace Client.Download;

/// <summary>Where one file of the split data lies: its pack, its first byte there and its length.</summary>
public sealed class UpdateFileInfo
{
    public int packIndex;
    public ulong beginIndex;
    public ulong length;
}

/// <summary>One pack of the split data: its files in index order and the sum of their lengths.</summary>
public sealed class PackFileInfo
{
    public readonly List<string> fileList = new();
    public long size;
}

/// <summary>One pack download job: its pack, its failed attempts so far and the pack's size from the index.</summary>
public sealed class DownloadingInfo
{
    public int packIndex;
    public int errorcnt;
    public long size;

    public DownloadingInfo(int packIndex, long size)
    {
        this.packIndex = packIndex;
        this.size = size;
    }
}

/// <summary>One entry line of the split index.</summary>
public readonly record struct SpliteIndexEntry(string Path, int Pack, ulong Offset, ulong Length);

/// <summary>
/// The split index "update.txt": the version, the pack count and one "path|pack|offset|length"
/// line per file (CR, LF and blank lines all separate lines). Every number is checked and every
/// path must stay below the hot-fix folder: one bad line rejects the whole index, so nothing of
/// it is downloaded or cut. A line of fewer than four fields is skipped.
/// </summary>
public sealed class SpliteIndex
{
    public int Version { get; }
    public int PackCount { get; }
    public IReadOnlyList<SpliteIndexEntry> Entries { get; }

    private SpliteIndex(int version, int packCount, List<SpliteIndexEntry> entries)
    {
        Version = version;
        PackCount = packCount;
        Entries = entries;
    }

    /// <summary>The lines of an index text: split at every CR and LF, empty pieces dropped.</summary>
    public static string[] Lines(string text) => text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries);

    /// <summary>Parses an index; null for fewer than two lines; <see cref="InvalidDataException"/> for a bad number or path.</summary>
    public static SpliteIndex? Parse(string text)
    {
        var lines = Lines(text);
        if (lines.Length < 2) return null;
        var version = Int(lines[0], "the version");
        var count = Int(lines[1], "the pack count");
        if (count < 1) throw new InvalidDataException("the pack count " + count + " names no pack");
        var entries = new List<SpliteIndexEntry>(lines.Length - 2);
        for (var i = 2; i < lines.Length; i++)
        {
            var fields = lines[i].Split('|');
            if (fields.Length < 4) continue;
            var path = fields[0].Replace('\\', '/');
            var problem = SafePath.Problem(path);
            if (problem is not null) throw new InvalidDataException($"line {i + 1} \"{fields[0]}\": {problem}");
            var pack = Int(fields[1], $"line {i + 1}'s pack");
            if (pack < 1 || pack > count) throw new InvalidDataException($"line {i + 1}: pack {pack} is not in 1..{count}");
            var offset = ULong(fields[2], $"line {i + 1}'s offset");
            var length = ULong(fields[3], $"line {i + 1}'s length");
            // Offsets and lengths are read as file positions: their end must be one.
            if (offset > long.MaxValue || length > (ulong)long.MaxValue - offset)
                throw new InvalidDataException($"line {i + 1}: offset {offset} + length {length} is past any pack's end");
            entries.Add(new SpliteIndexEntry(path, pack, offset, length));
        }
        return new SpliteIndex(version, count, entries);
    }

    private static int Int(string s, string what) =>
        int.TryParse(s.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)
            ? v
            : throw new InvalidDataException(what + " \"" + s + "\" is not a 32-bit number");

    private static ulong ULong(string s, string what) =>
        ulong.TryParse(s.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var v)
            ? v
            : throw new InvalidDataException(what + " \"" + s + "\" is not an unsigned 64-bit number");
}
