/*
 * Decodes three groups of server messages by switching on msgID and popping the fields in the
 * order in which they were sent. Values end up in the player's properties, the scene property list
 * or the world clock, or go to the scripts as an event. For most script events a handler first
 * takes a packet with PopDataPacket and fills it, then calls SendEvent, so each such pair has to
 * finish before the next begins. A popped value that is dropped still moves the reader on, so
 * removing a pop or changing its width shifts each field after it.
 */
using Client.Core;
using Client.Net;
using Client.Scripting;
using Client.UI;
using Engine.Timing;

namespace Client.World;

/// <summary>
/// The player (5), scene (4) and activity (18) messages as the system reads them: each handler reads
/// the prefix of its message it needs, stores it and tells the scripts. Ids not listed are ignored.
/// </summary>
public sealed partial class PlayerInfoMgr
{
    /// <summary>
    /// Announces any property, not one in particular: the packet holds the property's id as an int
    /// and its value as a long.
    /// </summary>
    public const int EVENT_GUWU_PERCENT = 10002;
    public const int EVENT_PLAYER_DESIGNATION_PIC_ON = 11025;
    public const int EVENT_REFRESH_TRANSFORM_MANAGER = 11026;
    public const int EVENT_FUNC_DATA_RESPONSE = 13012;
    public const int EVENT_MSG_FUNC_DATA_NOTIFY = 11016;
    public const int EVENT_MSG_SCENE_FUNC_DATA_OPERATOR_RESPONSE = 11023;
    public const int EVENT_UPD_SCENE_PROPS_NOTIFY = 11022;
    public const int EVENT_SHOW_SPECIAL_SKILL_PANEL = 13022;

    private static short Id(string name) => FuncIDMgr.Instance.GetFuncID(name);

    // A 32-bit property matches a defined 16-bit id only when that id is known (0 matches nothing).
    private static bool Is(int incoming, string name) => Id(name) is var id && id != 0 && incoming == id;

    /// <summary>
    /// Several cases pop inside an argument list. C# evaluates arguments from left to right, so the
    /// parameter order there is also the read order, and swapping arguments would misread the
    /// message.
    /// </summary>
    public void HandleMessage_MC_Player(MsgPacket p)
    {
        switch (p.msgID)
        {
            case 6:
                p.PopString(); p.PopInt64(); p.PopShort(); p.PopShort(); p.PopInt(); p.PopInt(); p.PopInt(); p.PopInt();
                break;
            // Same content as 79 behind one leading short, which is dropped.
            case 13:
                p.PopShort();
                PropertyNotice(p.PopShort(), p.PopInt64());
                break;
            case 79:
                PropertyNotice(p.PopShort(), p.PopInt64());
                break;
            case 30:
                PlayerDetail(p);
                break;
            case 31:
            {
                var type = p.PopShort();
                // The amount arrives as 64 bits and only the low 32 are kept, without an overflow
                // error: 4294967301 becomes 5.
                var amount = unchecked((int)p.PopInt64());
                p.PopInt();
                setSp(type, amount);
                SetPlayerCapital(type, amount, true);
                break;
            }
            case 161 or 211 or 301:
                p.PopInt();
                break;
            case 250:
                setEventData(p.PopInt(), p.PopInt64(), p.PopInt64(), p.PopInt64());
                break;
            case 280:
                DeathWindow(p.PopShort(), p.PopInt());
                break;
            case 332:
                WorldTime(p.PopInt(), p.PopInt());
                break;
            case 344:
            {
                var funcid = p.PopShort();
                var errcode = p.PopInt();
                var bus = EventConnLua.Instance;
                bus.PopDataPacket().SetShort(funcid).SetInt(errcode);
                bus.SendEvent(EVENT_FUNC_DATA_RESPONSE);
                break;
            }
            case 381:
                FuncData(p.PopShort(), p.PopInt64(), p.PopInt64(), p.PopInt64(), p.PopString());
                break;
            case 412:
                NotifyMgr.Instance.GetLanguageText(p.PopString() ?? ""); // translated, not shown: the scripts show it
                break;
            case 418:
                mVoiceUrl = p.PopString();
                mRootDownUrl = p.PopString();
                break;
            case 430:
            {
                var count = p.PopShort();
                for (var k = 0; k < count; k++)
                {
                    var propid = p.PopInt();
                    // The id is sent as 32 bits but attributes are keyed by 16, so the high half
                    // is cut off: 65537 would be stored under 1. These entries are stored without
                    // an event, unlike those of 436.
                    setEntityPAttr(unchecked((short)propid), p.PopInt64());
                }
                break;
            }
            case 431:
            {
                var count = p.PopShort();
                for (var k = 0; k < count; k++)
                {
                    var id = p.PopInt();
                    long x = p.PopInt64(), y = p.PopInt64(), z = p.PopInt64();
                    // The text is not kept, but it must be read, or the next entry's id would be
                    // taken from its bytes.
                    p.PopString();
                    setEventData(id, x, y, z);
                }
                break;
            }
            case 436:
            {
                var count = p.PopShort();
                var bus = EventConnLua.Instance;
                for (var k = 0; k < count; k++)
                {
                    var type = p.PopShort();
                    var data = p.PopInt64();
                    setEntityPAttr(type, data);
                    // TitleStep takes and sends its own packet, so it runs before the packet for
                    // the general event is taken.
                    if (FuncIDMgr.Matches(type, FuncIdDefine.EP_attr_title_pic_on)) TitleStep(type, data);
                    bus.PopDataPacket().SetInt(type).SetLong(data);
                    bus.SendEvent(EVENT_GUWU_PERCENT);
                }
                break;
            }
            case 437:
                p.PopInt();
                p.PopString();
                break;
        }
    }

    // 5/79 and 5/13: the property is announced, not stored.
    private void PropertyNotice(short type, long data)
    {
        // Id 0 stands for no property, so nothing is announced.
        if (type == 0) return;
        var bus = EventConnLua.Instance;
        // The title and job stage ids raise their own event first; the general event then follows
        // for them as for other ids.
        if (FuncIDMgr.Matches(type, FuncIdDefine.EP_attr_title_pic_on)) TitleStep(type, data);
        else if (FuncIDMgr.Matches(type, FuncIdDefine.EP_attr_job_jieduan_finish)) bus.SendEvent(EVENT_REFRESH_TRANSFORM_MANAGER);
        bus.PopDataPacket().SetInt(type).SetLong(data);
        bus.SendEvent(EVENT_GUWU_PERCENT);
    }

    /// <summary>
    /// Refreshes the title icon through the scripts, then announces the change. With data 0 the
    /// lookup is skipped and the old icon text stays, but the event is still sent.
    /// </summary>
    private void TitleStep(short type, long data)
    {
        if (data != 0)
        {
            // The id is the argument of the script call below, so it has to be set first. A null
            // answer leaves the icon as it was, while an answer without a string empties it.
            GameDataLoad.Data.SetLong(data);
            if (GameDataLoad.Instance.GetDataForLua("getDesignationInfo") is { } answer) mDesignationIcon = answer.GetString(0) ?? "";
        }
        var bus = EventConnLua.Instance;
        bus.PopDataPacket().SetInt(type).SetLong(data);
        bus.SendEvent(EVENT_PLAYER_DESIGNATION_PIC_ON);
    }

    /// <summary>
    /// Positions match the values that PlayerDetail reads: entry 0 is the short and entries 1 to 5
    /// are the ints. A new entry also needs the buffer size and both loop bounds there changed.
    /// </summary>
    private static readonly string[] s_detailAttrs =
    [
        "EntityProp.attr_bagslot", "EntityProp.attr_pkvalue", "EntityProp.attr_identify",
        "EntityProp.attr_player_cloth", "EntityProp.attr_player_weapon", "EntityProp.attr_player_weapon2",
    ];

    /// <summary>
    /// Reads six fixed attributes, then a counted list of type and amount pairs. The fixed
    /// attributes are stored last, after the list has been applied.
    /// </summary>
    private void PlayerDetail(MsgPacket p)
    {
        Span<long> values = stackalloc long[6];
        values[0] = p.PopShort();
        for (var k = 1; k < 6; k++) values[k] = p.PopInt();
        var count = p.PopShort();
        for (var k = 0; k < count; k++)
        {
            var type = p.PopShort();
            // Passes false where the single update of message 31 passes true.
            SetPlayerCapital(type, p.PopInt(), false);
        }
        for (var k = 0; k < 6; k++) setEntityPAttr(Id(s_detailAttrs[k]), values[k]);
    }

    private static void DeathWindow(short wType, int reviveTime)
    {
        const int dead = (int)UINameEnum.DeadPopPanel;
        var ui = UIMgr.Instance;
        // While the window is already up, only a notice of type revive_window_3 pushes it again;
        // others are dropped. When it is not up, any type opens it.
        if (ui.GetUIStateEx(dead) && !FuncIDMgr.Matches(wType, Id("EntityProp.revive_window_3"))) return;
        ui.PushUIEx(dead, (int)UIWindowShowMode.HideOther, [wType, reviveTime]);
    }

    /// <summary>
    /// Stores the server's time together with the local running time at its arrival. The two form a
    /// pair, so time elapsed since the message can be measured only if both are set at once.
    /// </summary>
    private void WorldTime(int nowtime, int timezone)
    {
        mTempTime = 0;
        mWORLD_TIME = nowtime;
        mWORLD_TIME_SIGN = (float)Time.RealTimeSinceStartup;
        var timer = TimerManager.Instance;
        timer.SetUnifyTimeZone(timezone);
        // The cast keeps the bit pattern, so a negative time wraps instead of throwing: -1 becomes
        // 4294967295.
        timer.RefUnifyTime(unchecked((uint)nowtime));
    }

    /// <summary>
    /// Answers two function ids under the same event: the first sends the text along, the second a
    /// packet with no fields set. Other ids are ignored.
    /// </summary>
    private static void FuncData(short funcid, long datax, long datay, long dataz, string? datas)
    {
        var bus = EventConnLua.Instance;
        if (FuncIDMgr.Matches(funcid, Id("FuncProp.EquipBase_SendAutoFetchEids")))
        {
            bus.PopDataPacket().SetString(datas);
            bus.SendEvent(EVENT_MSG_FUNC_DATA_NOTIFY);
        }
        else if (FuncIDMgr.Matches(funcid, Id("FuncProp.popus_SettlementWindows")))
        {
            Debuger.LogError("settlement window data arrived (function " + funcid + ")");
            bus.PopDataPacket();
            bus.SendEvent(EVENT_MSG_FUNC_DATA_NOTIFY);
        }
    }

    public void HandleMessage_MC_Scene(MsgPacket p)
    {
        switch (p.msgID)
        {
            case 4:
            {
                var funcid = p.PopShort();
                var errcode = p.PopInt();
                var bus = EventConnLua.Instance;
                bus.PopDataPacket().SetShort(funcid).SetInt(errcode);
                bus.SendEvent(EVENT_MSG_SCENE_FUNC_DATA_OPERATOR_RESPONSE);
                break;
            }
            case 15: p.PopInt(); p.PopInt(); break;
            case 22: p.PopShort(); p.PopInt(); break;
            case 81: p.PopInt(); p.PopUShort(); p.PopShort(); p.PopShort(); p.PopShort(); break;
            // Messages 200 to 202 differ only in the width of the value (16, 32 or 64 bits); each
            // is widened to long for SceneProp.
            case 200: SceneProp(p.PopInt(), p.PopShort()); break;
            case 201: SceneProp(p.PopInt(), p.PopInt()); break;
            case 202: SceneProp(p.PopInt(), p.PopInt64()); break;
            case 245:
            {
                var pid = p.PopInt64();
                // Read only to reach the scene id behind it.
                p.PopString();
                var sceneid = p.PopInt();
                p.PopShort();
                p.PopShort();
                var bus = EventConnLua.Instance;
                bus.PopDataPacket().SetLong(pid).SetInt(sceneid);
                bus.SendEvent(EVENT_SHOW_SPECIAL_SKILL_PANEL);
                break;
            }
            case 256: p.PopInt(); break;
        }
    }

    /// <summary>
    /// Stores under the id cut to 16 bits, but announces and compares the full 32-bit id. An
    /// incoming 65537 is stored under 1 and still announced as 65537.
    /// </summary>
    private void SceneProp(int prop, long value)
    {
        var key = unchecked((short)prop);
        // Must be read before the assignment below, which overwrites the value that the boss check
        // compares with.
        var previous = getSceneProp(key);
        mScenePropList[key] = value;
        // Sent after the store, so a listener that asks for the property gets the new value.
        EventManager.Instance.SendEvent(EVENT_UPD_SCENE_PROPS_NOTIFY, (long)prop, value);
        if (!Is(prop, "SceneProp.scene_activates_boss")) return;
        IsCameraAnimation = false;
        // Only a step from 0 to 1 in a scene of type 2 turns the flag on. A repeated 1 finds
        // previous at 1 and leaves it off, as cleared above.
        if (value == 1 && previous == 0) IsCameraAnimation = GameSceneManager.Instance.SceneType == 2;
    }

    /// <summary>
    /// Both messages are only read through; nothing is stored or announced.
    /// </summary>
    public void HandleMessage_MC_Activity(MsgPacket p)
    {
        switch (p.msgID)
        {
            case 100: p.PopInt(); p.PopInt(); p.PopInt(); break;
            case 102: p.PopShort(); p.PopInt(); p.PopShort(); p.PopInt(); break;
        }
    }
}
