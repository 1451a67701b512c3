using System.Globalization;
using System.Runtime.InteropServices;
using Client.Core;
using Engine.Assets;

namespace Client.Resources;

/// <summary>
/// The hot-fix file table "hot_fix_file.ver": every downloadable bundle with its hash, size and
/// pack. Keeps the local (or built-in) copy as <see cref="LocalInfo"/>, which resource lookup
/// consults, and the server copy as <see cref="DownInfo"/>. A bundle name that could leave the
/// bundle folder (see <see cref="SafePath"/>) is refused when the table is parsed.
/// </summary>
public sealed class HotFixFileTableManager : Table<HotFixFileTableManager>
{
    private volatile HotFixFileTableInfo? _local;
    private volatile HotFixFileTableInfo? _down;

    public HotFixFileTableInfo? LocalInfo { get => _local; set => _local = value; }

    public HotFixFileTableInfo? DownInfo { get => _down; set => _down = value; }

    /// <summary>The built-in copy's address in the package; the hot-update check names the local and server copies.</summary>
    public override string tableName => AppConst.GetWWWLoadPath(AppConst.streamingPath + AppConst.HotFixFileName, true);

    public override bool bIsHotDir => false;

    public override eTableParseType ThreadEventType => eTableParseType.HotFix;

    /// <summary>
    /// Parses a table text (its first line is a head) into the given maps; a refused name is
    /// reported to <paramref name="onRejected"/>. Names and hashes equal to those of
    /// <paramref name="shareWith"/> (the table already loaded) are taken from it rather than made
    /// anew, so parsing the server's copy of a table that mostly agrees with the local one makes
    /// few new strings.
    /// </summary>
    /// <remarks>
    /// The tables hold 100,000 entries and are parsed on a job thread while the main thread draws:
    /// the maps are sized once from the line count, and a line is read as spans, so the only
    /// objects made per entry are the name and hash strings that the maps keep. Every collection
    /// those cause pauses the main thread too.
    /// </remarks>
    public static void ParseCourse(string content, Dictionary<string, string> allBundles, Dictionary<string, int> allMemory,
        Dictionary<string, int> allZipID, Dictionary<int, List<string>> allZipData, out int maxZipID, Action<string>? onRejected = null,
        HotFixFileTableInfo? shareWith = null)
    {
        maxZipID = 0;
        if (string.IsNullOrEmpty(content)) return;
        var gameVer = GameConfig.Instance.GetIntValue("game_ver");
        var rest = AfterHead(content);
        var lines = rest.Count('\n') + 1;
        allBundles.EnsureCapacity(allBundles.Count + lines);
        allMemory.EnsureCapacity(allMemory.Count + lines);
        allZipID.EnsureCapacity(allZipID.Count + lines);
        // While every name with a hash also has a size, the size map alone tells a name seen before.
        var bundlesBeyondMemory = allBundles.Count > 0;
        Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> shared = default;
        var sharing = shareWith is not null && !ReferenceEquals(shareWith.Bundles, allBundles) && shareWith.Bundles.TryGetAlternateLookup(out shared);
        // The shared table is walked beside the text: two copies of a table mostly list the same
        // names in the same order, and a walk reads memory in order where a look-up jumps about.
        // The walk is only a guess, checked against each name; a miss is looked up.
        var walk = sharing ? shareWith!.Bundles.GetEnumerator() : default;
        var walking = sharing && walk.MoveNext();
        List<string>? lastList = null;
        var lastZip = 0;
        while (NextLine(ref rest, out var line))
        {
            if (!SplitThree(line, out var nameSpan, out var info, out var pack)) continue;
            if (!SafePath.IsSafe(nameSpan))
            {
                var refused = nameSpan.ToString();
                if (!allBundles.ContainsKey(refused) && !allMemory.ContainsKey(refused)) Accept(refused, onRejected);
                continue;
            }

            var at1 = info.IndexOf('@');
            if (at1 < 0) continue;
            var after = info[(at1 + 1)..];
            var at2 = after.IndexOf('@');
            var size = at2 < 0 ? after : after[..at2];
            var hasHash = HashOf(info, gameVer, out var hashSpan);

            string name;
            string? hash = null;
            if (sharing && SharedEntry(ref walk, ref walking, shared, nameSpan, out var sharedName, out var sharedHash))
            {
                name = sharedName;
                if (hasHash && hashSpan.SequenceEqual(sharedHash)) hash = sharedHash;
            }
            else name = nameSpan.ToString();

            // the first line of a name wins: one look-up tells a later line and books the size
            if (bundlesBeyondMemory && allBundles.ContainsKey(name)) continue;
            ref var sizeSlot = ref CollectionsMarshal.GetValueRefOrAddDefault(allMemory, name, out var seen);
            if (seen) continue;
            if (hasHash) hash ??= hashSpan.ToString();
            if (int.TryParse(size, NumberStyles.Integer, CultureInfo.InvariantCulture, out var bytes)) sizeSlot = bytes;
            else
            {
                allMemory.Remove(name);
                if (hash is not null) bundlesBeyondMemory = true;
            }
            if (hash is not null) allBundles[name] = hash;

            if (!int.TryParse(pack, NumberStyles.Integer, CultureInfo.InvariantCulture, out var zip)) continue;
            allZipID.TryAdd(name, zip);
            if (lastList is null || zip != lastZip)
            {
                if (!allZipData.TryGetValue(zip, out lastList))
                {
                    allZipData[zip] = lastList = new List<string>();
                    if (zip > maxZipID) maxZipID = zip;
                }
                lastZip = zip;
            }
            lastList.Add(name);
        }
    }

    /// <summary>The shared table's name and hash for a name: the walk's next entry or the one after it, else a look-up.</summary>
    private static bool SharedEntry(ref Dictionary<string, string>.Enumerator walk, ref bool walking,
        Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> shared, ReadOnlySpan<char> name, out string sharedName, out string sharedHash)
    {
        if (walking)
        {
            if (name.SequenceEqual(walk.Current.Key))
            {
                (sharedName, sharedHash) = walk.Current;
                walking = walk.MoveNext();
                return true;
            }
            // a name the shared table has and this text dropped: step over it
            var ahead = walk;
            if (ahead.MoveNext() && name.SequenceEqual(ahead.Current.Key))
            {
                (sharedName, sharedHash) = ahead.Current;
                walk = ahead;
                walking = walk.MoveNext();
                return true;
            }
        }
        return shared.TryGetValue(name, out sharedName!, out sharedHash!);
    }

    /// <summary>The same lines into the hash map alone; a line is skipped when its name already has a hash.</summary>
    public static void ParseCourse(string content, Dictionary<string, string> allBundles)
    {
        if (string.IsNullOrEmpty(content)) return;
        var gameVer = GameConfig.Instance.GetIntValue("game_ver");
        var rest = AfterHead(content);
        while (NextLine(ref rest, out var line))
        {
            if (!SplitThree(line, out var nameSpan, out var info, out _)) continue;
            var name = nameSpan.ToString();
            if (allBundles.ContainsKey(name) || !Accept(name, null)) continue;
            if (HashOf(info, gameVer) is { } hash) allBundles[name] = hash;
        }
    }

    /// <summary>
    /// The hash of a line's info field: "hash@size" and "hash@size@x" give the first hash;
    /// "hash@size@ver@hash2[@…]" gives hash2 when ver is at least the game version, else none
    /// (the bundle is not in this package); an info without "@" gives none.
    /// </summary>
    private static string? HashOf(ReadOnlySpan<char> info, int gameVer) => HashOf(info, gameVer, out var hash) ? hash.ToString() : null;

    private static bool HashOf(ReadOnlySpan<char> info, int gameVer, out ReadOnlySpan<char> hash)
    {
        hash = default;
        var at1 = info.IndexOf('@');
        if (at1 < 0) return false;
        hash = info[..at1];
        var after = info[(at1 + 1)..];
        var at2 = after.IndexOf('@');
        if (at2 < 0) return true;
        var third = after[(at2 + 1)..];
        var at3 = third.IndexOf('@');
        if (at3 < 0) return true;
        var ver = third[..at3];
        var fourth = third[(at3 + 1)..];
        var at4 = fourth.IndexOf('@');
        hash = at4 < 0 ? fourth : fourth[..at4];
        if (!int.TryParse(ver, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) v = 0;
        if (v >= gameVer) return true;
        hash = default;
        return false;
    }

    public override void ThreadCallBack(string strTableName, object[]? param)
    {
        if (param is { Length: 5 } && (strTableName.Contains(tableName, StringComparison.Ordinal)
            || (!string.IsNullOrEmpty(strNewTableName) && strTableName.Contains(strNewTableName, StringComparison.Ordinal))))
        {
            var info = new HotFixFileTableInfo
            {
                Bundles = (Dictionary<string, string>)param[0],
                Memory = (Dictionary<string, int>)param[1],
                ZipID = (Dictionary<string, int>)param[2],
                ZipData = (Dictionary<int, List<string>>)param[3],
                MaxZipID = (int)param[4],
            };
            Store(strTableName, info);
        }
        base.ThreadCallBack(strTableName, param);
    }

    public override void Parse()
    {
        var bundles = new Dictionary<string, string>(StringComparer.Ordinal);
        var memory = new Dictionary<string, int>(StringComparer.Ordinal);
        var zipIds = new Dictionary<string, int>(StringComparer.Ordinal);
        var zipData = new Dictionary<int, List<string>>();
        ParseCourse(Load(), bundles, memory, zipIds, zipData, out var max, Debuger.LogError);
        Store(GetCurTableName(), new HotFixFileTableInfo { Bundles = bundles, Memory = memory, ZipID = zipIds, ZipData = zipData, MaxZipID = max });
        base.Parse();
    }

    /// <summary>
    /// After a hot update has been applied: the server table becomes the local one. The old local
    /// table is let go rather than emptied, since a job may still be reading it.
    /// </summary>
    public void ResetInfo()
    {
        var down = DownInfo;
        if (down is null || ReferenceEquals(down, LocalInfo)) return;
        LocalInfo = down;
        Debuger.PrintLog("更新完毕覆盖本地配置：" + down.Bundles.Count);
    }

    private void Store(string name, HotFixFileTableInfo info)
    {
        if (name.Contains(AppConst.LocalDownPath, StringComparison.Ordinal)) DownInfo = info;
        else LocalInfo = info;
    }

    private static bool Accept(string name, Action<string>? onRejected)
    {
        var problem = SafePath.Problem(name);
        if (problem is null) return true;
        onRejected?.Invoke($"hot_fix_file.ver: refused the bundle name \"{name}\": {problem}");
        return false;
    }

    /// <summary>The text after the table's head line (nothing when there is only a head).</summary>
    private static ReadOnlySpan<char> AfterHead(string content)
    {
        var first = content.AsSpan().IndexOf('\n');
        return first < 0 ? default : content.AsSpan(first + 1);
    }

    /// <summary>Takes the next line off <paramref name="rest"/>; false when nothing is left.</summary>
    private static bool NextLine(ref ReadOnlySpan<char> rest, out ReadOnlySpan<char> line)
    {
        if (rest.IsEmpty)
        {
            line = default;
            return false;
        }
        var nl = rest.IndexOf('\n');
        line = nl < 0 ? rest : rest[..nl];
        rest = nl < 0 ? default : rest[(nl + 1)..];
        return true;
    }

    private static bool SplitThree(ReadOnlySpan<char> line, out ReadOnlySpan<char> a, out ReadOnlySpan<char> b, out ReadOnlySpan<char> c)
    {
        a = b = c = default;
        var p1 = line.IndexOf('|');
        if (p1 < 0) return false;
        var r = line[(p1 + 1)..];
        var p2 = r.IndexOf('|');
        if (p2 < 0) return false;
        var r2 = r[(p2 + 1)..];
        if (r2.IndexOf('|') >= 0) return false;
        a = line[..p1];
        b = r[..p2];
        c = r2;
        return true;
    }
}
