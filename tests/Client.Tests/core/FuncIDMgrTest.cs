/*
 * Checks the map from script names to short ids in FuncIDMgr and the static fields of FuncIdDefine
 * that follow it. The map is filled from the script bridge at first use, from tab-separated text
 * by LoadTable, or from pairs by Fill, and a fill must also reach the fields, whose keys KeyOf
 * derives from their names. Zero means "no id" throughout: failed lookups return it, Fill drops it
 * and Matches refuses it.
 */
using System.Reflection;
using Client.Core;

namespace Client.Tests.Core;

public class FuncIDMgrTest
{
    [Fact]
    public void TheMapIsFilledFromTheScriptsAtFirstUse()
    {
        using var client = new TestClient();
        // The hook has to be in place before the first lookup, since that lookup is what asks the
        // scripts for their ids.
        HookedScriptBridge.Installed().OnFuncIds = () => new Dictionary<string, short> { ["EntityProp.attr_vip_level"] = 41, ["ItemProp.Things_money"] = 7 };
        Assert.Equal(41, FuncIDMgr.Instance.GetFuncID("EntityProp.attr_vip_level"));
        Assert.Equal(0, FuncIDMgr.Instance.GetFuncID("EntityProp.unknown"));
        Assert.Equal(0, FuncIDMgr.Instance.GetFuncID(null));
        // The map holds 41 for this key, so a result of 0 shows that this lookup does not answer
        // from the map.
        Assert.Equal(0, FuncIDMgr.Instance.GetFuncIDFromLua("EntityProp.attr_vip_level"));
    }

    [Fact]
    public void DefinedIdsFollowALaterFill()
    {
        using var client = new TestClient();
        // Touching the class early leaves its fields at 0, so the load below must update fields
        // that were already in use.
        _ = FuncIdDefine.Count; // first use before any fill
        Assert.Equal(0, FuncIdDefine.EP_attr_title_pic_on);
        // Mixes both line endings with a line that has no tab. That line is reported once and
        // skipped, and the one after it still gives 40.
        FuncIDMgr.Instance.LoadTable("EntityProp.attr_behaviorforbid_data\t3\nEntityProp.attr_title_pic_on\t19\r\nbroken line\nSceneProp.scene_cancel_guaji\t40\n");
        Assert.Equal(3, FuncIdDefine.EP_attr_behaviorforbid_data);
        Assert.Equal(19, FuncIdDefine.EP_attr_title_pic_on);
        Assert.Equal(40, FuncIdDefine.SP_scene_cancel_guaji);
        Assert.Single(client.Errors, e => e.Contains("malformed"));
    }

    private static FieldInfo[] IdFields() => typeof(FuncIdDefine).GetFields(BindingFlags.Public | BindingFlags.Static);

    [Fact]
    public void AFillReachesEveryIdFieldThroughAKeyOfItsOwn()
    {
        using var client = new TestClient();
        // Fetched once and reused, because keys and values are paired by index and GetFields
        // promises no fixed order.
        var fields = IdFields();
        Assert.All(fields, f => Assert.Equal(typeof(short), f.FieldType));
        var keys = fields.Select(f => FuncIdDefine.KeyOf(f.Name)).ToArray();
        // Prefixes can meet in one key: CP_Forbid_Move reads EntityProp.Forbid_Move, as a field
        // named EP_Forbid_Move would too, and the two could then not hold different ids.
        var shared = keys.GroupBy(k => k).Where(g => g.Count() > 1).Select(g => g.Key);
        Assert.Empty(shared);

        // Ids count up from 100, so none is the unstored zero and a field that took its
        // neighbour's id shows at once.
        FuncIDMgr.Instance.Fill(keys.Select((k, i) => KeyValuePair.Create(k, (short)(100 + i))));
        Assert.Equal(Enumerable.Range(0, fields.Length).Select(i => (short)(100 + i)), fields.Select(f => (short)f.GetValue(null)!));
        Assert.Equal(fields.Length, FuncIdDefine.Count);
    }

    // Fields that the player-state handlers compare incoming ids with, and that the scripts set by name.
    [Theory]
    [InlineData("EP_attr_team_id", "EntityProp.attr_team_id")]
    [InlineData("EP_attr_title_pic_on", "EntityProp.attr_title_pic_on")]
    [InlineData("EP_attr_job_jieduan_finish", "EntityProp.attr_job_jieduan_finish")]
    [InlineData("EP_attr_combat_data_num", "EntityProp.attr_combat_data_num")]
    [InlineData("EP_attr_shengqi_lib", "EntityProp.attr_shengqi_lib")]
    [InlineData("EP_attr_shengqi_star_lib", "EntityProp.attr_shengqi_star_lib")]
    [InlineData("EP_attr_shengqi_NvShen_lib", "EntityProp.attr_shengqi_NvShen_lib")]
    [InlineData("EP_attr_shengqi_Mingwang_lib", "EntityProp.attr_shengqi_Mingwang_lib")]
    [InlineData("EP_Attr_cross_token", "EntityProp.Attr_cross_token")]
    [InlineData("EP_attr_effect_data", "EntityProp.attr_effect_data")]
    [InlineData("SP_Skill_Lightning", "SceneProp.Skill_Lightning")]
    [InlineData("CP_Forbid_Move", "EntityProp.Forbid_Move")]
    [InlineData("IP_loot_none", "ItemProp.loot_none")]
    [InlineData("FP_EquipBase_SendAutoFetchEids", "FuncProp.EquipBase_SendAutoFetchEids")]
    [InlineData("PK_Mode_Peace", "EntityProp.PK_Mode_Peace")]
    public void ReliedOnFieldsExistAndReadTheirKey(string field, string key)
    {
        Assert.Contains(IdFields(), f => f.Name == field);
        // The prefix is normally replaced by a table name, but PK_Mode_Peace keeps its own and
        // only gains "EntityProp." in front.
        Assert.Equal(key, FuncIdDefine.KeyOf(field));
    }

    /// <summary>
    /// Two zeros are equal as numbers but must not match, or a field not yet filled would accept an
    /// incoming id of 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(5, 0, false)]
    [InlineData(0, 5, false)]
    [InlineData(5, 5, true)]
    [InlineData(5, 6, false)]
    public void IdZeroMatchesNothing(short incoming, short defined, bool expected) =>
        Assert.Equal(expected, FuncIDMgr.Matches(incoming, defined));

    [Fact]
    public void AZeroIdInATableIsNotStored()
    {
        using var client = new TestClient();
        FuncIDMgr.Instance.Fill(new Dictionary<string, short> { ["EntityProp.a"] = 0, ["EntityProp.b"] = 2 });
        Assert.Equal(1, FuncIDMgr.Instance.Count);
    }
}
