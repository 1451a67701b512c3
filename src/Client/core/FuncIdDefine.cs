using System.Reflection;

namespace Client.Core;

/// <summary>
/// The property ids that the player-state handlers test most often, ready in fields. They are
/// taken from <see cref="FuncIDMgr"/> at first use and again whenever its map is filled, so a
/// use before the fill does not leave them 0 for the run. The scripts may set them.
/// A field's key is its group ("EP_" entity, "SP_" scene, "CP_" client restriction, "IP_" item,
/// "FP_" function; PK modes are entity properties), ".", and the rest of its name.
/// </summary>
public static class FuncIdDefine
{
    public static short EP_attr_behaviorforbid_data, EP_attr_horse_level, EP_attr_faction_id, EP_attr_effect_data,
        EP_attr_horse_ride_state, EP_attr_horse_use_modle, EP_attr_team_id, EP_attr_guild_id, EP_attr_move_speed,
        EP_attr_pkstate, EP_dog_model, EP_attr_attack_speed, EP_ZJ_sx_fs, EP_attr_m_adjust_level, EP_attr_m_job,
        EP_attr_m_revive_monster_id, EP_attr_combat_data_num, EP_attr_headposition_level, EP_attr_title_pic_on,
        EP_attr_event_in, EP_attr_shengqi_lib, EP_EquipAutoFetch, EP_attr_sync_areaid, EP_attr_shengqi_star_lib,
        EP_attr_item_owner_eid_1, EP_attr_item_owner_eid_end, EP_attr_item_loot_mode, EP_attr_shengqi_NvShen_lib,
        EP_attr_shengqi_Mingwang_lib, EP_player_animation, EP_player_no_show_skill_eff, EP_Attr_cross_token,
        EP_attr_clientForbidtome_data_ex, EP_attr_shenqi_develop_use_idx, EP_attr_pkmode, EP_attr_pet_eid,
        EP_attr_suit_effect_id, EP_attr_job_jieduan_finish, EP_attr_pet_model_id, EP_attr_m_cant_be_selected;

    public static short SP_Skill_Lightning, SP_scene_cancel_guaji, SP_skillPositionType_base1, SP_skillPositionType_base3,
        SP_exetype_revive, SP_skillPositionType_transform_base1, SP_Avatar_Walk, SP_Avatar_Run;

    public static short CP_Forbid_Move, CP_Forbid_UseItem, CP_Client_Forbid_cant_be_beattack_EX;

    public static short IP_loot_none, FP_EquipBase_SendAutoFetchEids, EP_player_animation_id;

    public static short PK_Mode_Peace, PK_Mode_Any, PK_Mode_QiangZhi, PK_Mode_Server;

    private static readonly FieldInfo[] s_fields = typeof(FuncIdDefine).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => f.FieldType == typeof(short)).ToArray();

    static FuncIdDefine()
    {
        var mgr = FuncIDMgr.Instance;
        // Joins before the first fill: a fresh client knows no ids until its table is read.
        StaticState.Register(typeof(FuncIdDefine));
        mgr.GetFuncID(null);
        Refresh(mgr);
    }

    /// <summary>The property key of a field name.</summary>
    public static string KeyOf(string fieldName)
    {
        if (fieldName.StartsWith("PK_Mode_", StringComparison.Ordinal)) return "EntityProp." + fieldName;
        var group = fieldName[..3] switch
        {
            "EP_" => "EntityProp",
            "SP_" => "SceneProp",
            "CP_" => "EntityProp",
            "IP_" => "ItemProp",
            "FP_" => "FuncProp",
            _ => "EntityProp",
        };
        return group + "." + fieldName[3..];
    }

    /// <summary>The number of ids kept here.</summary>
    public static int Count => s_fields.Length;

    internal static void Refresh(FuncIDMgr mgr)
    {
        // Called from the static constructor too, when s_fields may not be set yet on a re-entrant path.
        if (s_fields is null) return;
        foreach (var f in s_fields)
        {
            mgr.TryGet(KeyOf(f.Name), out var id);
            f.SetValue(null, id);
        }
    }
}
