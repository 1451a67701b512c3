using System.Globalization;

namespace Client.Core;

/// <summary>
/// The server's 16-bit property ids by text key ("EntityProp.attr_vip_level"). The map is filled
/// before its first use, from the scripts (<see cref="IScriptBridge.FuncIds"/>) or by
/// <see cref="Fill"/> / <see cref="LoadTable"/>; each fill also refreshes <see cref="FuncIdDefine"/>.
/// </summary>
/// <remarks>
/// Id 0 means "no such property": an unknown key gives 0, and <see cref="Matches"/> never takes
/// 0 for a match, so an unfilled map cannot make every attribute look like every property.
/// </remarks>
[ScriptVisible]
public sealed class FuncIDMgr : Singleton<FuncIDMgr>
{
    private readonly Dictionary<string, short> mFuncID = new(StringComparer.Ordinal);
    private bool m_filled;

    public bool IsFilled => m_filled;

    public int Count => mFuncID.Count;

    public short GetFuncID(string? Key)
    {
        EnsureFilled();
        return Key is not null && mFuncID.TryGetValue(Key, out var id) ? id : (short)0;
    }

    public short GetFuncIDFromLua(string name) => 0;

    /// <summary>Whether an incoming property id is the defined one; 0 matches nothing.</summary>
    public static bool Matches(short incoming, short defined) => defined != 0 && incoming == defined;

    /// <summary>Adds or replaces ids; an id of 0 is not stored (it would mean "none").</summary>
    public void Fill(IEnumerable<KeyValuePair<string, short>> ids)
    {
        foreach (var (k, v) in ids)
        {
            if (string.IsNullOrEmpty(k) || v == 0) continue;
            mFuncID[k] = v;
        }
        m_filled = mFuncID.Count > 0;
        FuncIdDefine.Refresh(this);
    }

    /// <summary>Reads a table of "key TAB id" lines; malformed lines are skipped and counted in the log.</summary>
    public void LoadTable(string text)
    {
        var ids = new List<KeyValuePair<string, short>>();
        var bad = 0;
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            if (line.Length == 0 || line[0] == '#') continue;
            var parts = line.Split('\t');
            if (parts.Length >= 2 && parts[0].Length > 0 && short.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var id))
                ids.Add(new(parts[0], id));
            else
                bad++;
        }
        if (bad > 0) Debuger.LogError("FuncIDMgr: skipped " + bad + " malformed id lines");
        Fill(ids);
    }

    private void EnsureFilled()
    {
        if (m_filled) return;
        var src = ScriptBridge.Current.FuncIds();
        if (src is not null) Fill(src);
    }

    internal bool TryGet(string key, out short id) => mFuncID.TryGetValue(key, out id);
}
