using Client.Core;
using Client.Net;
using Client.Net.Catalogue;
using Client.Scripting;
using Client.Tests.Scripting;
using Client.World;
using Engine.Scene;

namespace Client.Tests.World;

/// <summary>
/// A fresh client whose call-by-name module is the given Lua text, with the property ids of the
/// world names filled by that script (<see cref="IdsScript"/>), a recorder of script events and a
/// maker of received messages from the catalogue's writers.
/// </summary>
internal sealed class WorldKit : IDisposable
{
    /// <summary>The script part that fills the property-id table, as the game's scripts do at start.</summary>
    public const string IdsScript = """
        local names = { "EntityProp.attr_title_pic_on", "EntityProp.attr_job_jieduan_finish", "EntityProp.attr_combat_data_num",
          "EntityProp.attr_shengqi_lib", "EntityProp.attr_shengqi_star_lib", "EntityProp.attr_shengqi_NvShen_lib",
          "EntityProp.attr_shengqi_Mingwang_lib", "EntityProp.Attr_cross_token", "EntityProp.attr_effect_data",
          "EntityProp.attr_bagslot", "EntityProp.attr_pkvalue", "EntityProp.attr_identify", "EntityProp.attr_player_cloth",
          "EntityProp.attr_player_weapon", "EntityProp.attr_player_weapon2", "EntityProp.revive_window_3",
          "EntityProp.attr_intergration", "EntityProp.attr_guild_contribution", "EntityProp.attr_skill_sp",
          "EntityProp.attr_fruit_elite_num", "EntityProp.attr_fruit_fragment_num", "EntityProp.attr_fruit_magic_crystal_num",
          "EntityProp.attr_guild_house_intergration",
          "ItemProp.Things_exp", "ItemProp.Things_money", "ItemProp.Things_diamonds", "ItemProp.Things_bindDiamonds",
          "ItemProp.Things_intergration", "ItemProp.Things_contribution", "ItemProp.Things_skill_sp", "ItemProp.Things_fruit_elite",
          "ItemProp.Things_fruit_fragment", "ItemProp.Things_fruit_magic_crystal", "ItemProp.Things_guild_house_intergration",
          "FuncProp.FlyToMap", "FuncProp.EquipBase_SendAutoFetchEids", "FuncProp.popus_SettlementWindows",
          "SceneProp.scene_activates_boss" }
        local lines = {}
        for i, n in ipairs(names) do lines[#lines + 1] = n .. "\t" .. (300 + i * 7) end
        CS.FuncIDMgr.Instance:LoadTable(table.concat(lines, "\n"))
        """;

    private sealed class Module(string code) : IScriptTextSource
    {
        public string? ReadText(string resourcePath) => resourcePath.EndsWith("GameDataLoad.lua", StringComparison.Ordinal) ? code : null;
    }

    public readonly ScriptingFixture S = new(withSamples: false);
    public readonly List<string> Events = new();

    public WorldKit(string lua = "")
    {
        LuaRequireManager.Instance.TextSource = new Module("function answer() return CS.DataPacket() end\n" + lua + "\nfunction FillIds(d)\n" + IdsScript + "\nend\n");
        GameDataLoad.Instance.GetDataForLua("FillIds");
        if (Id("FuncProp.FlyToMap") == 0) throw new InvalidOperationException("the script did not fill the property ids: " + string.Join("; ", Errors));
    }

    public static short Id(string name) => FuncIDMgr.Instance.GetFuncID(name);

    public IEnumerable<string> Errors => S.Errors;

    public void Frame(int n = 1) => S.Client.Frame(n);

    /// <summary>Records each send of the Lua-bus event as "id:cells", the cells read by <paramref name="format"/>.</summary>
    public void OnLua(int id, Func<DataPacket?, string> format) =>
        EventConnLua.Instance.RegistEvent(id, "WorldKit", p => Events.Add(id + ":" + format(p)));

    public void OnSystem1(int id) => EventManager.Instance.RegistEvent(id, "WorldKit", (EventManager.EventHandler1)(x => Events.Add(id + ":" + x)));

    public void OnSystem2(int id) => EventManager.Instance.RegistEvent(id, "WorldKit", (EventManager.EventHandler2)((x, y) => Events.Add(id + ":" + x + "," + y)));

    public GameMapManager NewMap()
    {
        var map = new GameObject("Map").AddComponent<GameMapManager>();
        Frame();
        return map;
    }

    /// <summary>The message as the connection hands it over: written by the catalogue, read from the start of its fields.</summary>
    public static MsgPacket Received(ICatalogueMessage m) => Received(m.MessageCategory, m.MessageId, m.Write);

    public static MsgPacket Received(byte cat, short id, Action<MsgPacket> write)
    {
        var p = new MsgPacket(4096);
        p.PushBegin(cat, id, false);
        write(p);
        p.UpdateLen();
        var r = new MsgPacket(p.nBufIndex);
        r.CopyData(p.bufferbytes, p.nBufIndex, false);
        r.msgCate = r.PopByte();
        r.msgID = r.PopShort();
        return r;
    }

    public static void Dispatch(ICatalogueMessage m)
    {
        var p = Received(m);
        NetMsgEventManager.Instance.SendEvent(p.msgCate, p);
    }

    public void Dispose() => S.Dispose();
}
