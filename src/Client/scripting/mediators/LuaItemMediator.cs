namespace Client.Scripting;

/// <summary>Typed access to the Lua table "ItemMediator" (bags and items); each bound method answers its default while the scripts lack the function.</summary>
public static class LuaItemMediator
{
    private static MediatorBindings.ItemRows B => MediatorBindings.Instance.Item;

    /// <summary>The bag an item instance is in; the item split window uses it.</summary>
    public static int GetBagTypeByIid(long iid) => B.GetBagTypeByIid.Call(iid);

    /// <summary>How many items of a static id and type the player holds ("GetItemCountBySidAndType").</summary>
    public static int CheckItemFetchSetting(int sid, int type) => B.GetItemCountBySidAndType.Call(sid, type);

    public static bool CheckItemFetchSetting(int sid) => B.CheckItemFetchSetting.Call(sid);
    public static bool CheckBagIsFull() => B.CheckPlayerBagIsFull.Call();
    public static bool CheckBagCanAddItem(int cnt) => B.CheckBagCanAddItem.Call(cnt);
    public static void AutoEatEquipHandle() => B.AutoEatEquip.Call();
}
