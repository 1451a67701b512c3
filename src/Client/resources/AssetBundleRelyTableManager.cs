using Client.Core;
using Engine.Assets;

namespace Client.Resources;

/// <summary>
/// The dependency table "asset_bundle_rely_table": for each bundle, the bundles it depends on, in
/// file order. Every load and release walks it. Names that could leave the bundle folder are
/// refused when the table is parsed (a line naming one is dropped whole).
/// </summary>
public sealed class AssetBundleRelyTableManager : Table<AssetBundleRelyTableManager>
{
    private volatile Dictionary<string, List<string>> m_dicAllRelyPath = new(StringComparer.Ordinal);

    public override string tableName => AppConst.ResourceRelyBundleName;

    public override eTableParseType ThreadEventType => eTableParseType.eBundleRely;

    /// <summary>
    /// Lines split at LF only; a line is a bundle path, a tab and the dependencies joined by ";".
    /// Empty items are dropped; the first line of a bundle wins.
    /// </summary>
    public static void ParseCourse(string content, Dictionary<string, List<string>> allRelyPath, Action<float>? actionUpdateProgress, Action<string>? onRejected = null)
    {
        if (string.IsNullOrEmpty(content)) return;
        var lines = content.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var fields = lines[i].Split('\t');
            if (fields.Length != 2) continue;
            if (allRelyPath.ContainsKey(fields[0])) continue;
            var items = fields[1].Split(';', StringSplitOptions.RemoveEmptyEntries);
            actionUpdateProgress?.Invoke(i / (float)lines.Length);
            if (items.Length == 0) continue;
            var bad = SafePath.Problem(fields[0]) is not null ? fields[0] : items.FirstOrDefault(d => SafePath.Problem(d) is not null);
            if (bad is not null)
            {
                onRejected?.Invoke($"asset_bundle_rely_table: refused the line of \"{fields[0]}\": \"{bad}\": {SafePath.Problem(bad)}");
                continue;
            }
            allRelyPath[fields[0]] = items.ToList();
        }
    }

    public override void Parse()
    {
        var map = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        ParseCourse(Load(), map, null, Debuger.LogError);
        SetAllRelyPath(map);
        base.Parse();
    }

    public override void ThreadCallBack(string strTableName, object[]? param)
    {
        if (param is { Length: 1 } && param[0] is Dictionary<string, List<string>> map) SetAllRelyPath(map);
        base.ThreadCallBack(strTableName, param);
    }

    /// <summary>The live list of a bundle's dependencies, or null when it has none listed.</summary>
    public List<string>? GetAllRelyPath(string strBundleName) =>
        m_dicAllRelyPath.TryGetValue(strBundleName, out var list) ? list : null;

    /// <summary>Replaces the whole table (start-up and tests hand over a parsed map).</summary>
    public void SetAllRelyPath(Dictionary<string, List<string>> map)
    {
        m_dicAllRelyPath = map;
        m_inReportedCycle.Clear();
    }

    // Bundles of the cycles reported so far, so that a cycle met again, by any walk, is not reported again.
    private readonly HashSet<string> m_inReportedCycle = new(StringComparer.Ordinal);

    /// <summary>
    /// Notes the cycle that closes at <c>stack[from]</c> (the bundles from there to the top);
    /// true when it is a new one, false when that bundle was in a cycle reported before. Main thread.
    /// </summary>
    internal bool NoteCycle(List<string> stack, int from)
    {
        var fresh = !m_inReportedCycle.Contains(stack[from]);
        for (var i = from; i < stack.Count; i++) m_inReportedCycle.Add(stack[i]);
        return fresh;
    }
}
