using Client.Core;
using Engine.Lua;
using Engine.Scene;

namespace Client.Scripting;

/// <summary>Typed access to the Lua table "ItemGridManager" (item grids); each bound method answers its default while the scripts lack the function.</summary>
public sealed class LuaItemGridMediator : Singleton<LuaItemGridMediator>
{
    private static MediatorBindings.ItemGridRows B => MediatorBindings.Instance.ItemGrid;

    /// <summary>The table "ItemGridManager", fetched on each read until found, then held.</summary>
    public LuaTable? LuaGridTab => B.InitLuaTable();

    /// <summary>The field holding the table once found.</summary>
    public LuaTable? mLuaGridTab => B.Table;

    public LuaTable? ShowGrid(Transform? tran_root, bool new_grid) => B.ShowGrid.Call(tran_root!, new_grid);

    public LuaTable? GetGridInfo(Transform? grid) => B.GetGridInfo.Call(grid!);

    /// <summary>
    /// Calls "Init" with a new Lua table holding <paramref name="ids"/> at keys 1, 2, … and the two
    /// counts; nothing when <paramref name="grid_info"/> is null or the scripts lack "Init".
    /// <paramref name="grid_info"/> itself is not passed.
    /// </summary>
    public void InitGrid(LuaTable? grid_info, List<long>? ids, short empty_cnt, short all_cnt)
    {
        if (grid_info is null || B.Init.Func is not { } init) return;
        using var list = LuaComponent.luaEnv.NewTable();
        if (ids is not null)
            for (var i = 0; i < ids.Count; i++) list[i + 1] = ids[i];
        init(list, empty_cnt, all_cnt);
    }
}
