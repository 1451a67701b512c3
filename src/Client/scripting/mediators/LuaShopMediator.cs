using Client.Core;
using Client.Net.Catalogue;
using Engine.Lua;

namespace Client.Scripting;

/// <summary>
/// The shop data of the Lua table "ShopMediator", through plain calls of its functions (no
/// callback shape): shop lists and entries as <see cref="ShopItemData"/>, and the buy request.
/// </summary>
public static class LuaShopMediator
{
    private sealed class Held : Singleton<Held>
    {
        public LuaTable? table;
    }

    /// <summary>The table "ShopMediator" once fetched by <see cref="InitLuaTable"/>.</summary>
    public static LuaTable? luaShopMediator => Held.Instance.table;

    /// <summary>Fetches the table when it is not held; it stays empty while the scripts lack it.</summary>
    public static LuaTable? InitLuaTable()
    {
        var h = Held.Instance;
        return h.table ??= LuaComponent.luaEnv.GetGlobal("ShopMediator") as LuaTable;
    }

    /// <summary>
    /// The entries of shop <paramref name="index"/> by their 1-based position: null without the
    /// table; empty when "GetStaticShopDataById" is missing or answers nil. Positions run from 1
    /// to the largest integer key of the answer, so a hole does not cut the list short; a
    /// position that holds no table gives no entry.
    /// </summary>
    public static Dictionary<int, ShopItemData>? GetShopTypeData(int index)
    {
        if (InitLuaTable() is not { } t) return null;
        var map = new Dictionary<int, ShopItemData>();
        using var list = First(t, "GetStaticShopDataById", index);
        if (list is null) return map;
        var n = LuaTableKeys.LargestIntegerKey(list);
        for (long key = 1; key <= n; key++)
        {
            if (list[key] is not LuaTable entry) continue;
            using (entry) map[(int)key] = Entry(entry, index, (int)key);
        }
        return map;
    }

    /// <summary>
    /// The entry <paramref name="iid"/> of shop <paramref name="index"/>: null without the table;
    /// an empty record when "GetStaticShopItemDataByIid" is missing or answers nil.
    /// </summary>
    public static ShopItemData? GetShopTypeDataIid(int index, int iid)
    {
        if (InitLuaTable() is not { } t) return null;
        using var entry = First(t, "GetStaticShopItemDataByIid", index, iid);
        return entry is null ? new ShopItemData() : Entry(entry, index, iid);
    }

    /// <summary>Asks the scripts to send the buy request; nothing while they lack the function.</summary>
    public static void SendBuyItemInShopRequest(int shopid, int iid, int cnt)
    {
        if (InitLuaTable()?.Get("SendBuyItemInShopRequest") is not LuaFunction f) return;
        using (f) f.CallRaw(shopid, iid, cnt);
    }

    private static LuaTable? First(LuaTable t, string name, params object?[] args)
    {
        if (t.Get(name) is not LuaFunction f) return null;
        using (f)
        {
            var results = f.CallRaw(args);
            if (results is not { Length: > 0 }) return null;
            for (var i = 1; i < results.Length; i++) (results[i] as LuaRef)?.Dispose();
            return results[0] as LuaTable;
        }
    }

    private static ShopItemData Entry(LuaTable e, int shopid, int iid) => new()
    {
        shopid = shopid,
        limitBuyCount = Int(e.Get("limitcnt")),
        shopdata = new ShopData
        {
            iid = iid,
            itemid = Int(e.Get("sid")),
            price = Int(e.Get("price")),
            moneytype = (short)Int(e.Get("buytype")),
        },
    };

    private static int Int(object? v) => v switch
    {
        long l => unchecked((int)l),
        double d when double.IsFinite(d) => (int)d,
        _ => 0,
    };
}
