using System.Globalization;
using Engine.Assets;

namespace Client.Startup;

/// <summary>
/// The list of the first-package file (see docs/first-package.md): single files and groups with
/// their absolute places in the file. Parsing refuses what it cannot place: a header length
/// outside [0, <see cref="MaxListBytes"/>], an entry that does not parse, an unsafe path, a
/// negative offset or length, a range past the file's end, a nested or unclosed group, a member
/// outside its group's span. One bad line rejects the whole list.
/// </summary>
public sealed class FirstPackageList
{
    public const string CompoundStartFlag = "_____flag_____";
    public const string CompoundEndFlag = "_____end_____";

    /// <summary>The largest list text a first-package header may announce.</summary>
    public const int MaxListBytes = 16 << 20;

    /// <summary>Size of the header that holds the list's byte length.</summary>
    public const int HeaderBytes = 4;

    public readonly List<PackInfo> Singles = new();
    public readonly List<PackListInfo> Groups = new();

    /// <summary>The list length from the header, checked against the bound and the file's length (-1 when unknown).</summary>
    public static int ReadListLength(ReadOnlySpan<byte> header, long fileLength)
    {
        if (header.Length != HeaderBytes) throw new FormatException($"first package: the header has {header.Length} bytes, not {HeaderBytes}");
        var n = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(header);
        if (n <= 0 || n > MaxListBytes) throw new FormatException($"first package: list length {n} is outside 1..{MaxListBytes}");
        if (fileLength >= 0 && HeaderBytes + (long)n > fileLength) throw new FormatException($"first package: a list of {n} bytes does not fit a file of {fileLength}");
        return n;
    }

    /// <summary>Parses the list text of <paramref name="listBytes"/> bytes in a file of <paramref name="fileLength"/> bytes (-1 when unknown).</summary>
    public static FirstPackageList Parse(string text, int listBytes, long fileLength)
    {
        var list = new FirstPackageList();
        var dataStart = HeaderBytes + (long)listBytes;
        PackListInfo? open = null;
        var lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw.EndsWith('\r') ? raw[..^1] : raw;
            if (line.Length == 0) continue;
            if (line.Contains(CompoundStartFlag, StringComparison.Ordinal))
            {
                if (open is not null) throw Bad(lineNo, line, "a group opens inside another");
                open = new PackListInfo { Name = line };
                continue;
            }
            if (line.Contains(CompoundEndFlag, StringComparison.Ordinal))
            {
                if (open is null) throw Bad(lineNo, line, "a group closes that was not opened");
                Close(open, lineNo);
                if (open.List.Count > 0) list.Groups.Add(open);
                open = null;
                continue;
            }
            var pack = Entry(line, lineNo, dataStart, fileLength);
            if (open is not null) open.AddPack(pack);
            else list.Singles.Add(pack);
        }
        if (open is not null) throw Bad(lineNo, open.Name, "the group is never closed");
        return list;
    }

    private static PackInfo Entry(string line, int lineNo, long dataStart, long fileLength)
    {
        var bar = line.IndexOf('|');
        if (bar <= 0) throw Bad(lineNo, line, "no \"path|offset-length\"");
        var path = line[..bar];
        var problem = SafePath.Problem(path);
        if (problem is not null) throw Bad(lineNo, line, problem);
        var rest = line[(bar + 1)..];
        var cut = rest.IndexOfAny(['|']);
        if (cut >= 0) rest = rest[..cut];
        var dash = rest.IndexOf('-');
        if (dash <= 0) throw Bad(lineNo, line, "no \"offset-length\"");
        var lengthText = rest[(dash + 1)..];
        var more = lengthText.IndexOf('-');
        if (more >= 0) lengthText = lengthText[..more];
        if (!long.TryParse(rest[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out var offset)
            || !long.TryParse(lengthText, NumberStyles.None, CultureInfo.InvariantCulture, out var length))
            throw Bad(lineNo, line, "offset or length is not a decimal number");
        if (offset > long.MaxValue - dataStart || length > long.MaxValue - dataStart - offset) throw Bad(lineNo, line, "the range overflows");
        if (length > Array.MaxLength) throw Bad(lineNo, line, "the file is too long for one range");
        var start = dataStart + offset;
        var end = start + length;
        if (fileLength >= 0 && end > fileLength) throw Bad(lineNo, line, $"[{start}, {end}) lies past the file's {fileLength} bytes");
        return new PackInfo { Name = path, StartIndex = start, Length = end };
    }

    private static void Close(PackListInfo group, int lineNo)
    {
        foreach (var m in group.List)
            if (m.StartIndex < group.StartIndex || m.Length > group.Length)
                throw Bad(lineNo, m.Name, $"member [{m.StartIndex}, {m.Length}) lies outside its group [{group.StartIndex}, {group.Length})");
        if (group.List.Count > 0 && group.Length - group.StartIndex > Array.MaxLength)
            throw Bad(lineNo, group.Name, "the group is too long for one range");
    }

    private static FormatException Bad(int lineNo, string line, string why) => new($"first package list, line {lineNo} \"{line}\": {why}");
}
