/*
 * Forwards two calls to script functions and converts four of the kill modes to list positions and
 * back. The script functions are looked up on first use and kept in the Funcs singleton, so later
 * calls invoke the stored delegate directly.
 */
using Client.Core;
using Client.Scripting;

namespace Client.World;

/// <summary>Two calls of the offline feature, forwarded to the scripts' "OfflineManager" table.</summary>
[ScriptVisible]
public static class OfflineManager
{
    private sealed class Funcs : Singleton<Funcs>
    {
        public DefineLuaDelegate.FuncWithNone? press;
        public Func<string?>? text;
    }

    public static void pressUsePropBtn()
    {
        var f = Funcs.Instance;
        // The lookup repeats on each call while press is null, so a function that the scripts
        // define later is still found.
        if (f.press is null) DefineLuaDelegate.GetFunc("OfflineManager", "pressUsePropBtn", out f.press);
        f.press?.Invoke();
    }

    public static string? getOfflineTimeText()
    {
        var f = Funcs.Instance;
        if (f.text is null) DefineLuaDelegate.GetFunc("OfflineManager", "getResidueTime", out f.text);
        // Null when no script function was found.
        return f.text?.Invoke();
    }
}

/// <summary>The player-kill modes and the four the mode switch offers, by position.</summary>
[ScriptVisible]
public static class EntityPKClass
{
    [ScriptVisible]
    public enum EntityPK
    {
        pk_Peace = 0, pk_Team = 1, pk_Guild = 2, pk_Red = 3, pk_Any = 4, pk_Faction = 5, pk_FactionMOnly = 6, pk_FactionPOnly = 7,
        pk_GuildMOnly = 8, pk_GuildPOnly = 9, pk_RedAndDog = 10, pk_RedOnly = 11, pk_GuildAlly = 12, pk_QiangZhi = 13, pk_Server = 14,
    }

    public static readonly EntityPK[] pkMode = [EntityPK.pk_Peace, EntityPK.pk_Team, EntityPK.pk_QiangZhi, EntityPK.pk_Server];

    /// <summary>
    /// A mode outside the four gives -1, which IdxToPKMode cannot take: pk_Server gives 3, pk_Guild
    /// -1.
    /// </summary>
    public static int PKModeToIdx(EntityPK _pkMode) => Array.IndexOf(pkMode, _pkMode);

    public static EntityPK IdxToPKMode(int idx) => pkMode[idx];
}
