/*
 * Tests the mediators, through which C# calls functions in Lua tables and gets a default when the
 * table or function is missing. Rows describes each binding by a call and two expected results,
 * and the first test runs that list with no tables, with empty tables and with the sample script
 * loaded. The later tests cover what single mediators add on top, such as sorting, summing, list
 * reuse and building records. The sample functions note their last call in the Lua global
 * MediatorLast, which is how calls without a result are checked. InstallLoader has to run before
 * the sample script is required.
 */
using Client.Core;
using Client.Scripting;
using Client.World;
using Engine.Lua;
using Engine.Scene;

namespace Client.Tests.Scripting;

public class FeatureMediatorsTest
{
    /// <summary>
    /// Loaded by path through Require, after InstallLoader has made the path resolvable.
    /// </summary>
    private const string SampleTables = "LuaLogic/Sample/Mediators.lua";

    /// <summary>One bound method: the Lua function it forwards to, a call with sample arguments reduced to a comparable value, its default and the sample's answer.</summary>
    private sealed record Row(string Table, string Function, Func<object?> Call, object? Default, object? Forwarded);

    /// <summary>Runs a method without a result and gives what the sample noted of the call (null: nothing reached Lua).</summary>
    private static Func<object?> Noted(ScriptingFixture f, Action call) => () =>
    {
        // Cleared first so that the note of an earlier row cannot pass for this one; with no
        // function in Lua the result must be null.
        f.Lua.SetGlobal("MediatorLast", null);
        call();
        return f.Lua.GetGlobal("MediatorLast");
    };

    /// <summary>
    /// Reduces a table to its number of pairs, since two table references would not compare by
    /// content. Null stays null, so a missing table differs from an empty one, and the table is
    /// disposed after counting.
    /// </summary>
    private static object? Count(LuaTable? t)
    {
        using (t) return t?.Pairs().Count;
    }

    private static object? Field(LuaTable? t, string key)
    {
        // Joins the asked field with the field "new". A missing "new" formats as nothing and Trim
        // removes the space left behind, so GetGridInfo gives "Slot" where ShowGrid gives "Slot
        // True".
        using (t) return t is null ? null : $"{t[key]} {t["new"]}".Trim();
    }

    /// <summary>The expected form of every binding, written apart from the binding table so that a wrong table, name, argument order or default shows.</summary>
    private static List<Row> Rows(ScriptingFixture f, Transform slot, LuaTable grid)
    {
        // A row carries the Lua function name, which can differ from the C# method.
        // GetItemCountBySidAndType, for one, is reached through the overload of
        // CheckItemFetchSetting with two arguments, and its sample answer for 5 and 6 is 11.
        const string task = "TaskMediator", team = "TeamMediator", skill = "SkillMediator", item = "ItemMediator";
        var gridMediator = LuaItemGridMediator.Instance;
        // Expected values must have the exact boxed type, 0 for an int and 0L for a long, because
        // the comparison treats a boxed int and a boxed long as different. Ids such as 1L << 40 do
        // not fit in 32 bits, so narrowing an argument shows. Neighbouring functions give
        // different answers to the same argument: for 7, GetTaskState gives 8, GetTaskLine 9 and
        // GetTaskType 10, so a swapped name shows as well.
        return
        [
            new(task, "GetAllTaskListData", () => Count(LuaTaskMediator.GetAllTaskList()), null, 3),
            new(task, "GetTaskState", () => LuaTaskMediator.GetTaskState(7), 0, 8),
            new(task, "GetTaskLine", () => LuaTaskMediator.GetTaskLine(7), 0, 9),
            new(task, "GetQuestType", () => LuaTaskMediator.GetTaskTypeString(2), "", "type2"),
            new(task, "GetTaskType", () => LuaTaskMediator.GetTaskType(7), 0, 10),
            new(task, "GetMaxRang", () => LuaTaskMediator.GetMaxRang(3), 0, 30),
            new(task, "GetCurRingNum", () => LuaTaskMediator.GetCurRingNum(3), 0, 31),
            new(task, "GetEventAbbr", () => LuaTaskMediator.GetEventAbbr(1), 0, 5),
            new(task, "GetQuestIdByLine", () => LuaTaskMediator.GetQuestIdByLine(2), 0, 1002),
            new(task, "GetSJTaskName", () => LuaTaskMediator.GetSJTaskName(8), "", "sj8"),
            new(task, "OpenNpcPanel", Noted(f, () => LuaTaskMediator.OpenNpcPanel(5)), null, "OpenNpcPanel 5"),
            new(task, "OnGetNpcTaskState", () => LuaTaskMediator.OnGetNpcTaskState(7), -1, 1),
            new(task, "GetDoingQuestLine", () => LuaTaskMediator.GetDoingQuestLine(), 0, 6),
            new(task, "SetDoingQuestLine", Noted(f, () => LuaTaskMediator.SetDoingQuestLine(4)), null, "SetDoingQuestLine 4"),
            new(task, "GetBranchLine", () => LuaTaskMediator.GetBranchLine(3), false, true),
            new(task, "SetHasNeedDoTask", Noted(f, () => LuaTaskMediator.SetHasNeedDoTask(true)), null, "SetHasNeedDoTask true"),
            new(task, "IsOnActionTask", () => LuaTaskMediator.IsOnActionTask(5, true), false, true),
            new(task, "SceneInstanceEnter", Noted(f, () => LuaTaskMediator.SceneInstanceEnter(1L << 40, -2, 3, long.MaxValue)), null,
                "SceneInstanceEnter 1099511627776 -2 3 9223372036854775807"),
            new(task, "CheckTransferComp", () => LuaTaskMediator.CheckTransferComp(4), false, true),
            new(task, "CheckCanFlyType", () => LuaTaskMediator.CheckCanFlyType(6), -1, 12),

            new(team, "GetAllMemberInfoOfIndex", () => Count(LuaTeamMediator.GetAllTeamMember()), null, 3),
            new(team, "IsLeader", () => LuaTeamMediator.CheckIsLeader(1L << 40), false, true),
            new(team, "CheckHasTeam", () => LuaTeamMediator.CheckHasTeam(), false, true),
            new(team, "InviteRequest", Noted(f, () => LuaTeamMediator.InviteRequest(1L << 41, 9)), null, "InviteRequest 2199023255552 9"),
            new(team, "JoinRequest", Noted(f, () => LuaTeamMediator.JoinRequest(1L << 42)), null, "JoinRequest 4398046511104"),
            new(team, "GetLeaderID", () => LuaTeamMediator.GetTeamLeaderID(), 0L, (1L << 40) + 1),
            new(team, "CheckHasApply", () => LuaTeamMediator.CheckHasApply(), false, true),
            new(team, "QuitTeam", Noted(f, LuaTeamMediator.QuitTeam), null, "QuitTeam"),
            new(team, "CheckMatching", () => LuaTeamMediator.CheckMatching(), false, true),
            new(team, "GetMapID", () => LuaTeamMediator.GetMapID(), 0, 101),
            new(team, "CreateTeam", Noted(f, () => LuaTeamMediator.CreateTeam(101, 20, 80)), null, "CreateTeam 101 20 80"),
            new(team, "GetMinLvl", () => LuaTeamMediator.GetMinLvl(), 0, 20),
            new(team, "GetMaxLvl", () => LuaTeamMediator.GetMaxLvl(), 0, 80),
            new(team, "CancelMatching", Noted(f, LuaTeamMediator.CancelMatching), null, "CancelMatching"),
            new(team, "GetMapName", () => LuaTeamMediator.GetMapName(), "", "雪原"),
            new(team, "CheckSelfIsLeader", () => LuaTeamMediator.CheckSelfIsLeader(), false, true),

            new(skill, "CheckSkillExist", () => LuaSkillMediator.CheckSkillExist(2001), false, true),
            new(skill, "CheckSkillExistByPos", () => LuaSkillMediator.CheckSkillExistByPos(1), false, true),
            new(skill, "GetSkillIdByPos", () => LuaSkillMediator.GetSkillIdByPos(3), -1, 2003),
            new(skill, "GetSkillPosBySid", () => LuaSkillMediator.GetSkillPosBySid(2002), -1, 2),
            new(skill, "GetSkillList", () => string.Join(",", LuaSkillMediator.GetSkillList()), "", "2001,2002,2003"),
            new(skill, "CheckSkillCanAutoUse", () => LuaSkillMediator.CheckSkillCanAutoUse(2002), false, true),
            new(skill, "GetAutoAttackSkillPos", () => LuaSkillMediator.GetAutoAttackSkillPos(7), -1, 3),

            new(item, "GetBagTypeByIid", () => LuaItemMediator.GetBagTypeByIid(1L << 33), 0, 2),
            new(item, "GetItemCountBySidAndType", () => LuaItemMediator.CheckItemFetchSetting(5, 6), 0, 11),
            new(item, "CheckItemFetchSetting", () => LuaItemMediator.CheckItemFetchSetting(9), false, true),
            new(item, "CheckPlayerBagIsFull", () => LuaItemMediator.CheckBagIsFull(), false, true),
            new(item, "CheckBagCanAddItem", () => LuaItemMediator.CheckBagCanAddItem(5), false, true),
            new(item, "AutoEatEquip", Noted(f, LuaItemMediator.AutoEatEquipHandle), null, "AutoEatEquip"),

            new("ItemGridManager", "ShowGrid", () => Field(gridMediator.ShowGrid(slot, true), "root"), null, "Slot True"),
            new("ItemGridManager", "GetGridInfo", () => Field(gridMediator.GetGridInfo(slot), "root"), null, "Slot"),
            new("ItemGridManager", "Init", Noted(f, () => gridMediator.InitGrid(grid, [5, 6], 2, 9)), null, "Init 5,6 2 9"),

            new("ItemPrefab", "Config", Noted(f, () => LuaItemPrefab.Config(slot, 7L, "red", "icon")), null, "Config Slot 7 red icon"),
            new("ItemPrefab", "AddClickAction", () =>
            {
                // Stays null unless Lua calls the action back. The sample does so before
                // AddClickAction returns, handing over the two values, which join to "4,x".
                object?[]? got = null;
                LuaItemPrefab.AddClickAction(slot.GameObject, a => got = a, [4L, "x"]);
                return got is null ? null : string.Join(",", got);
            }, null, "4,x"),

            new("PlayerMediator", "GetPlayerLvStr", () => LuaPlayerMediator.GetPlayerLvStr(30), null, "Lv.30"),
            new("PlayerMediator", "GetGeneDeduction", () => LuaPlayerMediator.GetGeneDeduction(3), false, true),
            new("PlayerMediator", "GetCombatProp", () => LuaPlayerMediator.GetCombatProp(2), 0, 200),
            new("PlayerMediator", "GetEntityProp", () => LuaPlayerMediator.GetEntityProp(5), 0L, (1L << 35) + 5),

            new("GuildMediator", "GetGuildName", () => LuaGuildMediator.GetGuildName(), "", "星辰"),

            new("TeamStatePrefab", "InitPrefabe", Noted(f, () => LuaTeamStatePrefab.InitPrefabe(slot)), null, "InitPrefabe Slot"),
            new("TeamStatePrefab", "ClearPrefabe", Noted(f, () => LuaTeamStatePrefab.ClearPrefabe(slot)), null, "ClearPrefabe Slot"),
        ];
    }

    /// <summary>
    /// Collects the differences and does not stop at the first, so one failing run lists them all.
    /// The caller picks the column to compare with, the default or the forwarded answer, and the
    /// phase name tells the runs apart in the message.
    /// </summary>
    private static List<string> Mismatches(List<Row> rows, Func<Row, object?> expected, string phase)
    {
        var bad = new List<string>();
        foreach (var r in rows)
        {
            var got = r.Call();
            // The static Equals accepts null on either side, which rows without a result depend
            // on.
            if (!Equals(got, expected(r))) bad.Add($"{phase}: {r.Table}.{r.Function} gave {got ?? "null"}, expected {expected(r) ?? "null"}");
        }
        return bad;
    }

    [Fact]
    public void EveryBindingAnswersItsDefaultWhileLuaLacksItThenForwardsOnceTheSampleDefinesIt()
    {
        using var f = new ScriptingFixture();
        // The object's name matters: the sample writes it into its notes, and the rows expect
        // "Slot" there.
        var slot = new GameObject("Slot", ui: true).Transform;
        var grid = f.Lua.NewTable();
        var rows = Rows(f, slot, grid);

        // the table of bindings and the rows here name the same 61 functions
        var table = MediatorBindings.Instance.All;
        Assert.Equal(61, table.Count);
        // Both sides are sorted, so the rows may stand in another order than the bindings, but a
        // name missing, extra or misspelt on either side fails. This relies on a binding printing
        // itself as table, dot, function.
        Assert.Equal(rows.Select(r => r.Table + "." + r.Function).Order(), table.Select(b => b.ToString()).Order());

        var bad = Mismatches(rows, r => r.Default, "no tables");
        // Now each table exists but holds no function, the second way a lookup can miss. Distinct
        // avoids creating a table again for each of its rows.
        foreach (var name in rows.Select(r => r.Table).Distinct()) f.Lua.SetGlobal(name, f.Lua.NewTable());
        bad.AddRange(Mismatches(rows, r => r.Default, "empty tables"));
        Assert.True(bad.Count == 0, string.Join("\n", bad));
        Assert.Empty(f.Errors);
        // A miss must leave the binding open. If one were held now, the sample loaded below could
        // no longer be reached.
        Assert.DoesNotContain(table, b => b.IsHeld);

        LuaRequireManager.Instance.InstallLoader();
        f.Lua.Require(SampleTables);
        // The same rows and the same bindings are called again, so a forwarded answer also proves
        // that the two earlier misses did no lasting harm.
        bad = Mismatches(rows, r => r.Forwarded, "sample");
        Assert.True(bad.Count == 0, string.Join("\n", bad));
        // Each row has been called once with its function present, and that one call is enough for
        // the binding to be held.
        Assert.All(table, b => Assert.True(b.IsHeld, b.ToString()));

        // held for the run: a later redefinition does not reach the system
        f.Lua.DoString("TaskMediator.GetTaskState = function() return -5 end TaskMediator = nil");
        Assert.Equal(8, LuaTaskMediator.GetTaskState(7));
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// The check sits in the constructor, so a wrong default fails when the binding is created and
    /// not at some later call that needs it.
    /// </summary>
    [Fact]
    public void ABindingTableRowRefusesADefaultThatDoesNotFitItsShape()
    {
        Assert.Throws<ArgumentException>(() => new LuaBinding<DefineLuaDelegate.FuncLongWithNone>("T", "f", 0)); // an int for a long
        Assert.Throws<ArgumentException>(() => new LuaBinding<DefineLuaDelegate.FuncIntWithInt>("T", "f"));     // null for an int
        Assert.Throws<ArgumentException>(() => new LuaBinding<DefineLuaDelegate.FuncWithInt>("T", "f", 1));     // a value for no result
        // A function that computes the default is accepted for a string result; that nothing is
        // thrown is the whole check.
        _ = new LuaBinding<DefineLuaDelegate.FuncStringWithNone>("T", "f", () => "computed");
    }

    [Fact]
    public void TheMapNameDefaultIsTheLanguageTextAskedAtEachCall()
    {
        using var f = new ScriptingFixture(withSamples: false);
        // Neither the team table nor the language table exists yet, so the default itself comes
        // out empty.
        Assert.Equal("", LuaTeamMediator.GetMapName());
        // Only the language function is added and the team table is still missing, so the answer
        // remains the default. It changes because the default is worked out again at each call;
        // one stored by the first call would still be empty. Ids other than 89819 give "?", which
        // would expose a wrong id.
        f.Lua.DoString("LanguageMnager = { Get = function(id) return id == 89819 and '未知地图' or '?' end }");
        Assert.Equal("未知地图", LuaTeamMediator.GetMapName());
    }

    [Fact]
    public void EachBoolFunctionOfTheTaskTableIsCalledThroughItsOwnField()
    {
        using var f = new ScriptingFixture(withSamples: false);
        // Both functions take an int and return a bool, so one held delegate could be mistaken for
        // the other. They accept different numbers, 3 and 4, to make that visible.
        f.Lua.DoString("TaskMediator = { GetBranchLine = function(l) return l == 3 end, CheckTransferComp = function(l) return l == 4 end }");
        Assert.True(LuaTaskMediator.CheckTransferComp(4));
        // Called right after CheckTransferComp(4) has answered true: if that delegate were used
        // here too, 4 would give true again.
        Assert.False(LuaTaskMediator.GetBranchLine(4));
        Assert.True(LuaTaskMediator.GetBranchLine(3));
        Assert.True(LuaTaskMediator.CheckTransferComp(4));
        Assert.False(LuaTaskMediator.CheckTransferComp(3));
    }

    /// <summary>
    /// Gives a fixture with the sample tables already loaded. The caller owns it and has to dispose
    /// it.
    /// </summary>
    private static ScriptingFixture WithSampleTables()
    {
        var f = new ScriptingFixture();
        LuaRequireManager.Instance.InstallLoader();
        f.Lua.Require(SampleTables);
        return f;
    }

    [Fact]
    public void TheCurrentTaskListIsTheTaskTablesKeysAscendingAndEmptyWithoutATable()
    {
        // This fixture is disposed at the end of the statement, before the next one is created.
        // Lua promises no order when walking a table's keys, so the ascending 7, 12, 30 has to
        // come from the C# method.
        using (WithSampleTables()) Assert.Equal([7, 12, 30], LuaTaskMediator.GET_CURRENT_TASK_LIST());
        using var g = new ScriptingFixture(withSamples: false);
        Assert.Empty(LuaTaskMediator.GET_CURRENT_TASK_LIST());
    }

    [Fact]
    public void TeamCountsAndLevelsComeFromTheMemberTable()
    {
        using (var f = WithSampleTables())
        {
            Assert.Equal(3, LuaTeamMediator.GetTeamMemberCount());
            Assert.Equal(65, LuaTeamMediator.GetTeamMemberTotalLv());
            f.Lua.DoString("local m = TeamMediator.GetAllMemberInfoOfIndex() m.leader = { level = 99 } m[4] = 'left'");
            Assert.Equal(65, LuaTeamMediator.GetTeamMemberTotalLv()); // a string key and a non-table entry add nothing
        }
        using var g = new ScriptingFixture(withSamples: false);
        // With no member table there is nothing to count or add up, and both methods give 0, not
        // an exception.
        Assert.Equal(0, LuaTeamMediator.GetTeamMemberCount());
        Assert.Equal(0, LuaTeamMediator.GetTeamMemberTotalLv());
    }

    [Fact]
    public void TheTeamIdIsTheLow32BitsOfThePlayersTeamAttribute()
    {
        using var f = new ScriptingFixture(withSamples: false);
        Assert.Equal(0, LuaTeamMediator.GetTeamID());
        // The upper half of the value is 7 and the lower half 42. Only the lower 32 bits are the
        // team id, so 42 is expected and the 7 must vanish. No Lua table is involved, which is why
        // the fixture has no samples.
        PlayerInfoMgr.Instance.mEntityPAttr[FuncIdDefine.EP_attr_team_id] = (7L << 32) | 42;
        Assert.Equal(42, LuaTeamMediator.GetTeamID());
    }

    [Fact]
    public void TheSkillListIsOneListEmptiedBeforeEachCall()
    {
        using (var f = WithSampleTables())
        {
            var first = LuaSkillMediator.GetSkillList();
            // The number in the note is the length of the list as Lua received it.
            Assert.Equal("GetSkillList 0", f.Lua.GetGlobal("MediatorLast"));
            // The first call left three ids in the list; without emptying it, the note of this
            // call would end in 3.
            var second = LuaSkillMediator.GetSkillList();
            Assert.Equal("GetSkillList 0", f.Lua.GetGlobal("MediatorLast")); // Lua got it empty again
            // Both calls return one shared list, so a caller that keeps the result sees it change
            // at the next call and must copy it to hold on to the ids.
            Assert.Same(first, second);
            Assert.Same(LuaSkillMediator.skill_list, second);
            Assert.Equal([2001, 2002, 2003], second);
        }
        using var g = new ScriptingFixture(withSamples: false);
        // Without a Lua function the result is the same shared list, empty and not null, so
        // callers can loop over it without a check.
        Assert.Empty(LuaSkillMediator.GetSkillList());
        Assert.Same(LuaSkillMediator.skill_list, LuaSkillMediator.GetSkillList());
    }

    [Fact]
    public void AGridIsInitialisedWithTheIdsOnlyWhenThereIsGridInfoAndAnInitFunction()
    {
        using var f = WithSampleTables();
        var grids = LuaItemGridMediator.Instance;
        // Without grid info the ids are not passed on: Init is not reached and the note stays
        // null.
        grids.InitGrid(null, [1, 2], 1, 2);
        Assert.Null(f.Lua.GetGlobal("MediatorLast"));
        // An id of 2^40 goes through whole, so the ids are carried to Lua as 64-bit numbers.
        grids.InitGrid(f.Lua.NewTable(), [1L << 40, 3], 1, 2);
        Assert.Equal("Init 1099511627776,3 1 2", f.Lua.GetGlobal("MediatorLast"));
        Assert.NotNull(grids.LuaGridTab);
        // Two names for one table; both must give the same object.
        Assert.Same(grids.LuaGridTab, grids.mLuaGridTab);
    }

    [Fact]
    public void AShopListGivesOneEntryPerTablePositionUpToItsLargestKey()
    {
        using var f = WithSampleTables();
        var shop = LuaShopMediator.GetShopTypeData(1)!;
        // Position 2 of this shop holds no table, so the dictionary has no key 2. Callers have to
        // look entries up by key and cannot count on an unbroken run.
        Assert.Equal([1, 3], shop.Keys.Order());
        var third = shop[3];
        // Compared as one tuple so that a failure shows all the values together. The money type is
        // a short, so the expected 1 needs the cast for the tuple types to match.
        Assert.Equal((1, 3, 503, 30, (short)1, 0), (third.shopid, third.shopdata.iid, third.shopdata.itemid, third.shopdata.price, third.shopdata.moneytype, third.limitBuyCount));
        Assert.Equal((5, (short)2, -1, true), (shop[1].limitBuyCount, shop[1].shopdata.moneytype, shop[1].hasTagFlag, shop[1].curCanBuy));

        // entries at 1 and 4 only: the length operator may stop at 1, the largest key does not
        Assert.Equal([1, 4], LuaShopMediator.GetShopTypeData(2)!.Keys.Order());
        Assert.Empty(LuaShopMediator.GetShopTypeData(9)!); // the scripts answer nil

        var one = LuaShopMediator.GetShopTypeDataIid(2, 4)!;
        // Asks for a single position and gets the record directly, with the shop and position
        // numbers filled in: shop 2, position 4.
        Assert.Equal((2, 4, 604, 4, 4), (one.shopid, one.shopdata.iid, one.shopdata.itemid, one.shopdata.price, one.limitBuyCount));
        var none = LuaShopMediator.GetShopTypeDataIid(1, 2)!; // not a table: an empty record
        // The same position that had no key in the dictionary gives a record with zero fields
        // here, not null, so a caller has to test a field such as itemid to notice that nothing
        // was found.
        Assert.Equal((0, 0), (none.shopid, none.shopdata.itemid));

        LuaShopMediator.SendBuyItemInShopRequest(1, 3, 2);
        // Three different numbers, so a changed argument order would show in the note.
        Assert.Equal("SendBuyItemInShopRequest 1 3 2", f.Lua.GetGlobal("MediatorLast"));
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// The two levels of absence give different results here: with no ShopMediator table the
    /// queries return null, while a table without functions gives an empty dictionary and a blank
    /// record. Callers therefore have to handle both.
    /// </summary>
    [Fact]
    public void WithoutTheShopTableTheShopQueriesAnswerNullAndWithoutItsFunctionsEmpty()
    {
        using var f = new ScriptingFixture(withSamples: false);
        Assert.Null(LuaShopMediator.GetShopTypeData(1));
        Assert.Null(LuaShopMediator.GetShopTypeDataIid(1, 1));
        // A request without a result simply does nothing when the table is missing; the error list
        // checked at the end must stay empty.
        LuaShopMediator.SendBuyItemInShopRequest(1, 1, 1);
        f.Lua.DoString("ShopMediator = {}");
        Assert.Empty(LuaShopMediator.GetShopTypeData(1)!);
        Assert.Equal(0, LuaShopMediator.GetShopTypeDataIid(1, 1)!.shopdata.iid);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void AnItemsStaticDataIsReadCellByCellAndAnUnknownItemKeepsItsDefaults()
    {
        using var f = new ScriptingFixture();
        // The constructor takes only the item id and fills the fields from the script data, so the
        // samples have to be present in the fixture.
        var sword = new ItemLuaInfo(1001);
        Assert.Equal((1001, 9001, "长剑", 1, 2, 3, true, "锋利的剑", "icon_sword"),
            (sword.sid, sword.iid, sword.iname, sword.ibindtype, sword.icate, sword.ijob, sword.icommon, sword.idesc, sword.iicon));
        Assert.Equal((99, 4, 100, 150, 5, "OpenItemTip", 6, 7, 8, 9, 30),
            (sword.imaxstack, sword.iorder, sword.iprice, sword.ishopprice, sword.itype, sword.iuifun, sword.imaintype, sword.iprop_color, sword.iprop_lvl, sword.iprop_star, sword.ireq_level));
        Assert.Equal((new System.Numerics.Vector3(1, 2, 3), "双击使用", 0), (sword.iex_data, sword.iusedesc, sword.ilevel));

        var unknown = new ItemLuaInfo(5);
        // For an unknown id only sid is set, from the argument itself. The other fields checked
        // keep their C# defaults, so iname is null and not an empty string.
        Assert.Equal((5, 0, null, false, default(System.Numerics.Vector3)), (unknown.sid, unknown.iid, unknown.iname, unknown.icommon, unknown.iex_data));
    }

    [Fact]
    public void CallsByNameOfTheTaskMediatorPassTheirArgumentsInOrder()
    {
        using var f = new ScriptingFixture();
        Assert.Equal(14, LuaTaskMediator.GetTaskQuestData(7)!.GetInt(0));
        // The function is put into the table under the name Echo, and GetLuaData finds it there.
        // It reports what it received in four cells: the number of cells, the first as an int, the
        // second as a bool and the second again as an int. DoString returns an array of results,
        // so element 0 is the function.
        GameDataLoad.Instance.GameDataLoadTab["Echo"] = f.Lua.DoString(
            "return function(d) return CS.DataPacket():SetInt(d.nNonius):SetInt(d:GetInt(0)):SetBool(d:GetBool(1)):SetInt(d:GetInt(1)) end")![0];
        var none = LuaTaskMediator.GetLuaData("Echo")!;
        // With no arguments the function still gets a packet, one that holds 0 cells.
        Assert.Equal(0, none.GetInt(0));
        var two = LuaTaskMediator.GetLuaData("Echo", 3, 4)!;
        // Cell 0 is the count, cell 1 the first argument, and cell 3 the second read as an int;
        // cell 2, its reading as a bool, is left out.
        Assert.Equal((2, 3, 4), (two.GetInt(0), two.GetInt(1), two.GetInt(3)));
        var flag = LuaTaskMediator.GetLuaData("Echo", 3, true)!;
        // Here the second argument is a bool, so it is read from cell 2 and not from cell 3.
        Assert.Equal((2, 3, true), (flag.GetInt(0), flag.GetInt(1), flag.GetBool(2)));
        Assert.Null(LuaTaskMediator.GetTaskAcceptAndSubmitType(1)); // the module lacks it: logged, no answer
    }
}
