using System.Globalization;
using Client.Core;

namespace Client.Resources;

/// <summary>
/// "ex_res": a level limit, then the extra bundles a first package fetches before a role of that
/// level enters. Parsed again on every <see cref="Table{T}.Init"/> against the sandbox list of that moment.
/// </summary>
public sealed class ExResTableManager : Table<ExResTableManager>
{
    public int level;
    public List<string> list = new();

    public override string tableName => "Res/Table/ex_res";

    public override void Parse()
    {
        list.Clear();
        var text = Load();
        if (text.Length == 0)
        {
            Debuger.LogError("ex_res.txt没有数据");
            return;
        }
        var lines = text.Split('\n');
        if (lines.Length < 2 || !int.TryParse(lines[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var limit))
        {
            if (lines.Length >= 2) level = 0;
            Debuger.LogError("ex_res.txt数据有误");
            return;
        }
        level = limit;
        for (var i = 1; i < lines.Length; i++)
            if (lines[i].Length > 0 && !SandBoxResManager.Instance.IsContains(lines[i])) list.Add(lines[i]);
        // Not marked parsed: every Init reads the table again.
    }

    public int GetLimit() => level;

    public List<string> GetAllExResList() => list;
}
