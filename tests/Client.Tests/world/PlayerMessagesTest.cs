/*
 * Feeds catalogue messages to the game's managers and checks three things per case: the events
 * raised, their order and the state stored. Kit() builds the script world, prepares PlayerInfoMgr
 * and WorldDataMgr and subscribes listeners that turn each event into a line of text such as
 * "11000:9,4". The theories then send messages through WorldKit.Dispatch and compare the collected
 * lines, joined by "|", with the expected text. The managers are singletons with some static
 * fields, so Kit() has to run before a message is built, an id is looked up or a state is read.
 */
using Client.Core;
using Client.Net.Catalogue;
using Client.Scripting;
using Client.World;

namespace Client.Tests.World;

/// <summary>
/// The player (5), scene (4), activity (18) and world (19) messages, each written by the catalogue,
/// dispatched as received and followed by the script events in the order they went out and the
/// state they left. Property ids are those the script filled; "{name}" in a row stands for the id of
/// that name.
/// </summary>
public class PlayerMessagesTest
{
    /// <summary>
    /// Script side of the tests, with answers chosen so that each call leaves a trace.
    /// getDesignationInfo turns title 7 into "icon7", which the title rows then find in
    /// mDesignationIcon; with data 0 the icon stays empty, which shows that the function was not
    /// asked. gdSQCount knows chapter 1 alone and gives nil for the rest. GetLanguageText keeps
    /// each text it is given in translated, which the floating notice test reads back.
    /// </summary>
    private const string Scripts = """
        function getDesignationInfo(d) return answer():SetString("icon" .. d:GetLong(0)) end
        function gdSQCount(d) if d:GetInt(0) == 1 then return answer():SetInt(5) end return nil end
        opened = {}
        translated = {}
        function GetLanguageText(d) translated[#translated + 1] = d:GetString(0) return answer():SetString("T:" .. d:GetString(0)) end
        function OnCheckNeedSpliteData(d) opened[#opened + 1] = d:GetInt(0) return answer():SetBool(true) end
        """;

    /// <summary>
    /// Renders a packet as comma-separated text, reading position i with the getter named by the
    /// letter at i. For example, "il" reads an int at 0 and a long at 1, giving "9,4". The letters
    /// must match the types the sender wrote, in the same order; a letter outside the list prints
    /// "?".
    /// </summary>
    private static string Cells(DataPacket? p, string kinds)
    {
        // A missing packet prints "-", so it differs from a packet that is present but read with
        // no letters, which prints as nothing. The job stage row relies on this with "11026:-".
        if (p is null) return "-";
        var parts = new List<string>();
        for (short i = 0; i < kinds.Length; i++)
            parts.Add(kinds[i] switch
            {
                'i' => p.GetInt(i).ToString(),
                'l' => p.GetLong(i).ToString(),
                's' => p.GetShort(i).ToString(),
                'f' => p.GetFloat(i).ToString(System.Globalization.CultureInfo.InvariantCulture),
                't' => p.GetString(i) ?? "null",
                _ => "?",
            });
        return string.Join(",", parts);
    }

    /// <summary>
    /// Common start of the theories here. The caller disposes the kit, and must create it before
    /// using I, Ids or Attr, because the script fills the ids they look up.
    /// </summary>
    private static WorldKit Kit()
    {
        var k = new WorldKit(Scripts);
        var mgr = PlayerInfoMgr.Instance;
        // Both singletons are initialised before the listeners are attached, so the rows that
        // count entries in mEntityPAttr or mWorldDataDic can state absolute numbers, such as 0
        // after an ignored message.
        mgr.Init();
        WorldDataMgr.Instance.Init();
        // The currencies are static fields and outlive a test. Zeroing them keeps a sum stored by
        // one row from being read by another.
        PlayerInfoMgr.mMoney = PlayerInfoMgr.mDiamonds = PlayerInfoMgr.mBindDiamonds = 0;
        // OnLua takes an event and a function that renders its packet; the line recorded is the
        // event's id, a colon and that text. An event without a listener here leaves no line, so a
        // row can't notice it.
        k.OnLua(PlayerInfoMgr.EVENT_PLAYER_ENTITY_ATTR_CHANGE, p => Cells(p, "il"));
        k.OnLua(PlayerInfoMgr.EVENT_GUWU_PERCENT, p => Cells(p, "il"));
        k.OnLua(PlayerInfoMgr.EVENT_PLAYER_DESIGNATION_PIC_ON, p => Cells(p, "il"));
        k.OnLua(PlayerInfoMgr.EVENT_REFRESH_TRANSFORM_MANAGER, p => Cells(p, ""));
        k.OnLua(PlayerInfoMgr.EVENT_FUNC_DATA_RESPONSE, p => Cells(p, "si"));
        // Three outcomes are told apart: no packet, a packet without values, and a packet with a
        // string. The settlement row expects "11016:empty" although its message carries "x", while
        // the auto-fetch row expects the ids themselves.
        k.OnLua(PlayerInfoMgr.EVENT_MSG_FUNC_DATA_NOTIFY, p => p is null ? "-" : p.Count == 0 ? "empty" : Cells(p, "t"));
        k.OnLua(PlayerInfoMgr.EVENT_MSG_SCENE_FUNC_DATA_OPERATOR_RESPONSE, p => Cells(p, "si"));
        k.OnLua(PlayerInfoMgr.EVENT_SHOW_SPECIAL_SKILL_PANEL, p => Cells(p, "li"));
        k.OnLua(PlayerInfoMgr.EVENT_ADD_SHEN_QI, p => Cells(p, "ii"));
        // The first int selects the layout of the rest: 11 is followed by two ints, 6 by an int
        // and two longs, and other kinds by an int, a float and an int.
        k.OnLua(PlayerInfoMgr.EVENT_PLAYER_INFO_CHANGED, p => p!.GetInt(0) switch { 11 => Cells(p, "iii"), 6 => Cells(p, "iill"), _ => Cells(p, "iifi") });
        k.OnLua(PlayerInfoMgr.EVENT_PLAYER_EXP_UPD, p => Cells(p, "illlii"));
        // The system listeners take no renderer: OnSystem1 records one argument, as in "11027:4",
        // and OnSystem2 two, as in "11022:12,-5".
        k.OnSystem1(PlayerInfoMgr.EVENT_MSG_SYNC_PLAYER_EVENT_DATA_NOTIFY);
        k.OnSystem1(WorldDataMgr.EVENT_WORLD_DATA_UPDATE_NOTIFY);
        k.OnSystem2(PlayerInfoMgr.EVENT_UPD_SCENE_PROPS_NOTIFY);
        return k;
    }

    /// <summary>
    /// Replaces each "{name}" in an expected text with its number. This happens inside the test and
    /// not in the row, because a row's text is fixed before the kit's script has filled the ids.
    /// </summary>
    private static string Ids(string text) =>
        System.Text.RegularExpressions.Regex.Replace(text, @"\{([\w.]+)\}", m => WorldKit.Id(m.Groups[1].Value).ToString());

    /// <summary>
    /// Ids are shorts, which is why the catalogue's wider property ids are cut to 16 bits before
    /// they can match one.
    /// </summary>
    private static short I(string name) => WorldKit.Id(name);

    private static PlayerInfoMgr P => PlayerInfoMgr.Instance;

    /// <summary>
    /// Reads the attribute through the manager's getter, so a row checks what other code would be
    /// given and not just what the dictionary holds.
    /// </summary>
    private static string Attr(string name) => P.getEntityPAttr(I(name)).ToString();

    /// <summary>
    /// Messages and state are functions, not values, so that ids are looked up and managers read
    /// only once the test has its kit. Some rows pin down narrowing: (5 &lt;&lt; 32) | 0xFFFFFFFE
    /// keeps its low 32 bits and is stored as -2; property 0x10000 + 77 becomes 77, and 0xFFFF
    /// becomes -1 as a signed short. Rows with an empty event text show that a message raises none
    /// of the events Kit() listens to. Where a row sends several messages, they share one kit and
    /// their events form one sequence.
    /// </summary>
    public static TheoryData<string, Func<ICatalogueMessage[]>, string, Func<string>, string> Rows => new()
    {
        { "5/79 type 0", () => [new MsgUpdPlayerPropsDataNotify { type = 0, data = 5 }], "", () => P.mEntityPAttr.Count.ToString(), "0" },
        { "5/79 title, data 0: no Lua call", () => [new MsgUpdPlayerPropsDataNotify { type = I("EntityProp.attr_title_pic_on"), data = 0 }],
            "11025:{EntityProp.attr_title_pic_on},0|10002:{EntityProp.attr_title_pic_on},0", () => P.mDesignationIcon + "|" + P.mEntityPAttr.Count, "|0" },
        { "5/79 title, data 7", () => [new MsgUpdPlayerPropsDataNotify { type = I("EntityProp.attr_title_pic_on"), data = 7 }],
            "11025:{EntityProp.attr_title_pic_on},7|10002:{EntityProp.attr_title_pic_on},7", () => P.mDesignationIcon, "icon7" },
        { "5/13 job stage", () => [new MsgUpdPlayerPropsDataNotifyEx { opcode = 3, type = I("EntityProp.attr_job_jieduan_finish"), data = 1 }],
            "11026:-|10002:{EntityProp.attr_job_jieduan_finish},1", () => P.mEntityPAttr.Count.ToString(), "0" },
        { "5/31 money 300", () => [new MsgUpdPlayerCapitalNotify { type = I("ItemProp.Things_money"), value = 300 }], "", () => PlayerInfoMgr.mMoney.ToString(), "300" },
        { "5/31 keeps the low 32 bits", () => [new MsgUpdPlayerCapitalNotify { type = I("ItemProp.Things_diamonds"), value = (5L << 32) | 0xFFFFFFFEL }],
            "", () => PlayerInfoMgr.mDiamonds.ToString(), "-2" },
        { "5/31 skill points go to their attribute", () => [new MsgUpdPlayerCapitalNotify { type = I("ItemProp.Things_skill_sp"), value = 12 }],
            "11000:{EntityProp.attr_skill_sp},12", () => Attr("EntityProp.attr_skill_sp"), "12" },
        { "5/31 an unlisted capital is an attribute", () => [new MsgUpdPlayerCapitalNotify { type = 9, value = 4 }], "11000:9,4", () => P.getEntityPAttr(9).ToString(), "4" },
        { "5/30 capitals first, then six attributes", () => [new MsgUpdPlayerDetailNotify { bagslot = 40, pkvalue = 1, identify = 2, cloth = 3, weapon = 4, weapon2 = 5,
                capitals = [new Capital { type = I("ItemProp.Things_bindDiamonds"), value = 66 }] }],
            "11000:{EntityProp.attr_bagslot},40|11000:{EntityProp.attr_pkvalue},1|11000:{EntityProp.attr_identify},2|11000:{EntityProp.attr_player_cloth},3|11000:{EntityProp.attr_player_weapon},4|11000:{EntityProp.attr_player_weapon2},5",
            () => PlayerInfoMgr.mBindDiamonds + "|" + Attr("EntityProp.attr_player_weapon2"), "66|5" },
        { "5/430 the low 16 bits of the id", () => [new MsgSyncPlayerExDataListNotify { exdatalist = [new PlayerExData { propid = 0x10000 + 77, propvalue = 8 }, new PlayerExData { propid = 0xFFFF, propvalue = 2 }] }],
            "11000:77,8|11000:-1,2", () => P.getEntityPAttr(77) + "|" + P.getEntityPAttr(-1), "8|2" },
        { "5/430 the cross token", () => [new MsgSyncPlayerExDataListNotify { exdatalist = [new PlayerExData { propid = I("EntityProp.Attr_cross_token"), propvalue = 123456789012 }] }],
            "11000:{EntityProp.Attr_cross_token},123456789012", () => PlayerInfoMgr.Attr_Cross_Token.ToString(), "123456789012" },
        { "5/436 per entry 11000 then 10002, the title between", () => [new MsgUpdPlayerAllPropsDataNotify { PropList = [new PlayerPropData { type = 21, data = 1 }, new PlayerPropData { type = I("EntityProp.attr_title_pic_on"), data = 9 }] }],
            "11000:21,1|10002:21,1|11000:{EntityProp.attr_title_pic_on},9|11025:{EntityProp.attr_title_pic_on},9|10002:{EntityProp.attr_title_pic_on},9", () => P.mDesignationIcon, "icon9" },
        { "5/436 an empty list", () => [new MsgUpdPlayerAllPropsDataNotify()], "", () => P.mEntityPAttr.Count.ToString(), "0" },
        { "5/250 event data", () => [new MsgSyncPlayerEventDataNotify { eventid = 4, datax = 1, datay = 2, dataz = 3 }], "11027:4", () => string.Join(",", P.getEventData(4)), "1,2,3" },
        { "5/431 two lists", () => [new MsgSyncPlayerEventDataListNotify { eventlist = [new PlayerEventData { eventid = 5, datax = 1, datas = "x" }, new PlayerEventData { eventid = 6, dataz = 9 }] }],
            "11027:5|11027:6", () => string.Join(",", P.getEventData(5)) + "|" + string.Join(",", P.getEventData(6)), "1,0,0|0,0,9" },
        { "5/344 function response", () => [new MsgFuncDataOperatorResponse { funcid = 31, errcode = -2 }], "13012:31,-2", () => "", "" },
        { "5/381 auto-fetch ids", () => [new MsgFuncDataNotify { funcid = I("FuncProp.EquipBase_SendAutoFetchEids"), datas = "1;2;3" }], "11016:1;2;3", () => "", "" },
        { "5/381 settlement", () => [new MsgFuncDataNotify { funcid = I("FuncProp.popus_SettlementWindows"), datas = "x" }], "11016:empty", () => "", "" },
        { "5/381 another function", () => [new MsgFuncDataNotify { funcid = 1, datas = "x" }], "", () => "", "" },
        { "5/418 addresses", () => [new MsgVoiceUrlNotify { voiceUrl = "http://v", rootDownUrl = "http://r" }], "", () => P.GetVoiceUrl() + "|" + P.GetRootDownUrl(), "http://v|http://r" },
        { "5/332 world time", () => [new MsgSyncWorldTimeNotify { nowtime = 1_700_000_000, timezone = 3 }], "",
            () => PlayerInfoMgr.mWORLD_TIME + "|" + TimerManager.Instance.Timestamp + "|" + TimerManager.Instance.uTimeZone, "1700000000|1700000000|3" },
        { "5/6, 5/412, 5/437: nothing", () => [new MsgUpdPlayerBaseNotify { mName = "n" }, new MsgCommonStrResponse { text = "t" }, new MsgUpdPlayerstrPropsDataNotify { type = 1, data = "d" }], "", () => P.mEntityPAttr.Count.ToString(), "0" },
        { "4/4 scene function response", () => [new MsgSceneFuncDataOperatorResponse { funcid = 8, errcode = 1 }], "11023:8,1", () => "", "" },
        { "4/201 widened to 64 bits", () => [new MsgUpdSceneProps32Notify { prop = 12, data = -5 }], "11022:12,-5", () => P.getSceneProp(12).ToString(), "-5" },
        { "4/200 and 4/202", () => [new MsgUpdSceneProps16Notify { prop = 3, data = -1 }, new MsgUpdSceneProps64Notify { prop = 4, data = 1L << 40 }], "11022:3,-1|11022:4,1099511627776",
            () => P.getSceneProp(3) + "|" + P.getSceneProp(4), "-1|1099511627776" },
        { "4/245 position", () => [new MsgPlayerPositionAddNotify { pid = 77, name = "n", sceneid = 1001 }], "13022:77,1001", () => "", "" },
        { "4/15: nothing", () => [new MsgPlayerMoveNotify { posx = 1, posy = 2 }], "", () => "", "" },
        { "18/100 and 18/102: nothing", () => [new MsgSyncEventStateNotify { eventtimeid = 1 }, new MsgSyncActivityBossStateNotify { sid = 2 }], "", () => "", "" },
        { "19/100 twice: one record, two notices", () => [new MsgSyncWorldDataNotify { wid = 8, datax = 1 }, new MsgSyncWorldDataNotify { wid = 8, datax = 2, datas = "s" }], "13011:8|13011:8",
            () => WorldDataMgr.Instance.mWorldDataDic.Count + "|" + WorldDataMgr.Instance.mWorldDataDic[8].datax + "|" + WorldDataMgr.Instance.mWorldDataDic[8].datas, "1|2|s" },
        { "19/106 in the list's order", () => [new MsgSyncWorldDataListNotify { datas = [new WorldDataInfo { wid = 3, version = 2 }, new WorldDataInfo { wid = 1 }, new WorldDataInfo { wid = 2 }] }],
            "13011:3|13011:1|13011:2", () => WorldDataMgr.Instance.mWorldDataDic[3].version.ToString(), "2" },
        { "19/111 and 19/121: nothing", () => [new MsgSyncFloatNoticeNotify { basestring = "b" }, new MsgSyncWorldBossNotify { Bosses = [new BossData()] }], "", () => WorldDataMgr.Instance.mWorldDataDic.Count.ToString(), "0" },
    };

    /// <summary>
    /// Runs one row: dispatch its messages in order, then compare the events, the state and the
    /// script errors.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void EachMessageRaisesItsEventsInOrderAndStoresItsState(string row, Func<ICatalogueMessage[]> messages, string events, Func<string> state, string expected)
    {
        using var k = Kit();
        foreach (var m in messages()) WorldKit.Dispatch(m);
        // Comparing the joined text makes a missing, additional or swapped event fail alike.
        Assert.Equal(Ids(events), string.Join("|", k.Events));
        // The failure text adds the script errors, since a Lua function that failed can be the
        // reason for a wrong state.
        Assert.True(expected == state(), row + ": " + state() + " " + string.Join("; ", k.Errors));
        // Errors that start with "settlement" are tolerated in every row; another error fails the
        // test even when events and state are right.
        Assert.DoesNotContain(k.Errors, e => !e.StartsWith("settlement", StringComparison.Ordinal));
    }

    /// <summary>
    /// The expected "52:1:2" reads as window 52, mode 1 and two parameters. An open window blocks
    /// the push for kind 5 but not for the kind whose id is EntityProp.revive_window_3, which
    /// pushes again.
    /// </summary>
    [Theory]
    [InlineData(false, "other", "52:1:2")]
    [InlineData(true, "other", "")]
    [InlineData(true, "EntityProp.revive_window_3", "52:1:2")]
    public void TheDeathWindowOpensUnlessShownForAnotherKindOfRevive(bool shown, string kind, string opened)
    {
        using var k = Kit();
        // The layers are created by name under one UIRoot before the message is dispatched, with
        // worldPositionStays false so that they keep their local placement.
        var root = new Engine.Scene.GameObject("UIRoot");
        foreach (var layer in new[] { "FirstUI", "NotifyLv1", "NotifyLv2", "PopWindowUI", "NotifyLv3", "LoadUI", "CoverPanel", "DarkFrame", "EmptyMask" })
            new Engine.Scene.GameObject(layer, ui: true).Transform.SetParent(root.Transform, false);
        // Both UIMgr methods are patched by signature before the dispatch. GetUIStateEx reports
        // the wanted state for window 52 only, and PushUIEx notes the call instead of opening a
        // window. The parameters may arrive as a Lua table or as an array, so their count is taken
        // with # or Length.
        k.S.Lua.DoString($$"""
            shown = {{(shown ? "true" : "false")}}
            opened = {}
            patch("UIMgr", "GetUIStateEx(int)", function(self, id) return id == 52 and shown end)
            patch("UIMgr", "PushUIEx(int,int,object[])", function(self, id, mode, params) opened[#opened + 1] = id .. ":" .. mode .. ":" .. (type(params) == "table" and #params or params.Length) end)
            """);
        // 5 serves as the ordinary kind; a named kind is looked up here, after Kit() has made the
        // ids available.
        var wType = kind == "other" ? (short)5 : WorldKit.Id(kind);
        WorldKit.Dispatch(new MsgPlayerDeadInfoNotify { wType = wType, reviveTime = 10, killname = "k" });
        // This list is the global made by the chunk above, unlike translated in the notice test,
        // which is read from GameDataLoadTab.
        var list = (Engine.Lua.LuaTable)k.S.Lua.GetGlobal("opened")!;
        Assert.True(opened == string.Join("|", list.Pairs().Select(p => (string)p.Value!)), string.Join("; ", k.Errors));
        Assert.Empty(k.Errors);
    }

    /// <summary>
    /// The notice text reaches GetLanguageText in the game but not at login. The common string sent
    /// after it is translated in both states, so the login case also proves that the recording
    /// works and is not merely empty.
    /// </summary>
    [Theory]
    [InlineData(GameState.Login, "")]
    [InlineData(GameState.InGame, "boss up[func:1]")]
    public void AFloatingNoticeIsReadOnlyInGame(GameState state, string translated)
    {
        using var k = Kit();
        // The state must be set before the dispatch, since it decides whether the notice is
        // handled.
        GameStateMgr.setState(state);
        WorldKit.Dispatch(new MsgSyncFloatNoticeNotify { type = 1, prorioty = 2, basestring = "boss up[func:1]" });
        WorldKit.Dispatch(new MsgCommonStrResponse { text = "done" });
        var list = (Engine.Lua.LuaTable)GameDataLoad.Instance.GameDataLoadTab["translated"]!;
        // The empty expectation of the login case is filtered out; otherwise the joined text would
        // be "|done" instead of "done".
        Assert.Equal(string.Join("|", new[] { translated, "done" }.Where(t => t.Length > 0)), string.Join("|", list.Pairs().Select(p => (string)p.Value!)));
    }
}
