using Engine.Scene;

namespace Client.Scripting;

/// <summary>Typed access to the Lua table "TeamStatePrefab" (team-member state cells); the texts the scripts return are ignored.</summary>
public static class LuaTeamStatePrefab
{
    private static MediatorBindings.TeamStatePrefabRows B => MediatorBindings.Instance.TeamStatePrefab;

    public static void InitPrefabe(Transform? tran) => B.InitPrefabe.Call(tran!);

    public static void ClearPrefabe(Transform? tran) => B.ClearPrefabe.Call(tran!);
}
