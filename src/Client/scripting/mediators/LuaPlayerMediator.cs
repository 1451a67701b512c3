namespace Client.Scripting;

/// <summary>Typed access to the Lua table "PlayerMediator" (the player's properties); each bound method answers its default while the scripts lack the function.</summary>
public static class LuaPlayerMediator
{
    private static MediatorBindings.PlayerRows B => MediatorBindings.Instance.Player;

    public static string? GetPlayerLvStr(int nLv) => B.GetPlayerLvStr.Call(nLv);
    public static bool GetGeneDeduction(int gid) => B.GetGeneDeduction.Call(gid);
    public static int GetCombatProp(int key) => B.GetCombatProp.Call(key);
    public static long GetEntityProp(int key) => B.GetEntityProp.Call(key);
}
