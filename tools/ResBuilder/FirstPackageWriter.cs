/*
 * Packs a folder's files into one file: a 4-byte little-endian list length, a UTF-8 list of paths
 * with offsets and lengths, then the files' bytes end to end. Write fixes the order first, fills
 * the list from the file sizes and then copies the data in that same order, so the folder must not
 * change while it runs.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Tools.ResBuilder;

/// <summary>
/// Writes the first-package file (docs/first-package.md) from a folder: its files at the top and
/// in "singles" subfolders become single files; each folder named in <c>groupFolders</c>
/// becomes one group of all the files below it. Paths in the list are relative to the folder, with
/// "/" separators, in ordinal order. Returns each listed path's SHA-256 (lower-case hex).
/// </summary>
public static class FirstPackageWriter
{
    public const string CompoundStartFlag = "_____flag_____";
    public const string CompoundEndFlag = "_____end_____";

    public static IReadOnlyDictionary<string, string> Write(string folder, string outFile, IReadOnlyCollection<string>? groupFolders = null)
    {
        folder = Path.GetFullPath(folder);
        var groups = new HashSet<string>(groupFolders ?? [], StringComparer.Ordinal);
        var all = Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(folder, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
            .ToList();
        // The added "/" keeps whole path parts: group "ui" takes "ui/a.txt" but not "ui2/a.txt".
        // Null means the file is a single one.
        string? GroupOf(string rel) => groups.FirstOrDefault(g => rel.StartsWith(g + "/", StringComparison.Ordinal));

        // Singles come first, then one group after another. The marks in the list rely on each
        // group's files standing together.
        var ordered = new List<(string Path, string? Group)>();
        ordered.AddRange(all.Where(p => GroupOf(p) is null).Select(p => (p, (string?)null)));
        foreach (var g in groups.Order(StringComparer.Ordinal))
            ordered.AddRange(all.Where(p => GroupOf(p) == g).Select(p => (p, (string?)g)));

        var list = new StringBuilder();
        var digests = new Dictionary<string, string>(StringComparer.Ordinal);
        // Counted from the first byte after the list, not from the start of the file. Files of 10
        // and 5 bytes are listed as "0-10" and "10-5": offset, then length.
        long offset = 0;
        string? open = null;
        foreach (var (rel, group) in ordered)
        {
            // A change of group closes the open one before it starts the next; a group folder
            // without files never gets here and leaves no marks.
            if (group != open)
            {
                if (open is not null) list.Append(CompoundEndFlag).Append('\n');
                if (group is not null) list.Append(group).Append(CompoundStartFlag).Append('\n');
                open = group;
            }
            var length = new FileInfo(Path.Combine(folder, rel)).Length;
            list.Append(rel).Append('|').Append(offset).Append('-').Append(length).Append('\n');
            offset += length;
        }
        // The loop closes a group only when another follows, so the last one is closed here.
        if (open is not null) list.Append(CompoundEndFlag).Append('\n');

        var listBytes = Encoding.UTF8.GetBytes(list.ToString());
        var tmp = outFile + ".part";
        // The full path is taken first because a bare file name has an empty folder part, which
        // CreateDirectory refuses.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(outFile))!);
        using (var output = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            Span<byte> header = stackalloc byte[4];
            // This is the encoded length in bytes, which exceeds the character count when a path
            // is not ASCII.
            BinaryPrimitives.WriteInt32LittleEndian(header, listBytes.Length);
            output.Write(header);
            output.Write(listBytes);
            foreach (var (rel, _) in ordered)
            {
                var bytes = File.ReadAllBytes(Path.Combine(folder, rel));
                output.Write(bytes);
                digests[rel] = Convert.ToHexStringLower(SHA256.HashData(bytes));
            }
        }
        // The stream is closed by now, so the file can be renamed; until this step an earlier
        // output file stays as it was.
        File.Move(tmp, outFile, overwrite: true);
        return digests;
    }
}
