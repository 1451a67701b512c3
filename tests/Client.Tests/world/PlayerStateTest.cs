/*
 * Calls PlayerInfoMgr directly, without messages, and checks its rules for level, attributes,
 * currencies, genes, buffs, event data and name. Each test takes a kit whose listeners write the
 * events as text, acts on the singleton and compares both the event lines and the stored values.
 * Some of that state is static and outlives a kit, so tests that touch it put it back themselves.
 */
using System.Numerics;
using Client.Core;
using Client.Net.Catalogue;
using Client.World;
using Engine.Scene;

namespace Client.Tests.World;

public class PlayerStateTest
{
    /// <summary>
    /// Builds the world with the given script, or none, and listens to four events. Unlike a full
    /// reset, it leaves the static currencies and the cross token as they are.
    /// </summary>
    private static WorldKit Kit(string lua = "")
    {
        var k = new WorldKit(lua);
        // The layout follows the first int: level changes (11) carry the old and new level, 6
        // carries level and experience as longs, and the rest, such as a gene's removal (7), carry
        // a float and an int.
        k.OnLua(PlayerInfoMgr.EVENT_PLAYER_INFO_CHANGED, p => p!.GetInt(0) switch
        {
            11 => $"{p.GetInt(0)},{p.GetInt(1)},{p.GetInt(2)}",
            6 => $"{p.GetInt(0)},{p.GetInt(1)},{p.GetLong(2)},{p.GetLong(3)}",
            _ => $"{p.GetInt(0)},{p.GetInt(1)},{p.GetFloat(2)},{p.GetInt(3)}",
        });
        k.OnLua(PlayerInfoMgr.EVENT_PLAYER_EXP_UPD, p => $"{p!.GetInt(0)},{p.GetLong(1)},{p.GetLong(2)},{p.GetLong(3)},{p.GetInt(4)},{p.GetInt(5)}");
        k.OnLua(PlayerInfoMgr.EVENT_ADD_SHEN_QI, p => $"{p!.GetInt(0)},{p.GetInt(1)}");
        k.OnLua(PlayerInfoMgr.EVENT_PLAYER_ENTITY_ATTR_CHANGE, p => $"{p!.GetInt(0)},{p.GetLong(1)}");
        return k;
    }

    /// <summary>
    /// Going from 10 to 12 raises the level change first, then the experience events. The fifth
    /// number of 11028 is then 2, which equals 12 - 10, although 0 was passed; with the level
    /// unchanged or falling it stays 0. A fall from 12 to 11 still counts as a change.
    /// </summary>
    [Theory]
    [InlineData(10, 12, "11018:11,10,12|11018:6,12,50,900|11028:12,50,900,7,2,3")]
    [InlineData(12, 12, "11018:6,12,50,900|11028:12,50,900,7,0,3")]
    [InlineData(12, 11, "11018:11,12,11|11018:6,11,50,900|11028:11,50,900,7,0,3")]
    public void SetExpRaisesTheLevelChangeOnlyWhenItChanges(int from, int to, string events)
    {
        using var k = Kit();
        var p = PlayerInfoMgr.Instance;
        // Written straight to the field, so the starting level raises no event of its own.
        p.mLvl = from;
        p.setExp(to, 50, 900, 7, 0, 3);
        Assert.Equal(events, string.Join("|", k.Events));
        p.getExp(out var lvl, out var cur, out var next);
        Assert.Equal((to, 50L, 900L), (lvl, cur, next));
    }

    /// <summary>
    /// Counting starts at bit 0 and stops at the first clear bit or at the script's count, here 5.
    /// So 0b0111 gives 3, 0b0110 gives 0 and no 14000 event, and 0xFF gives 5 instead of 8.
    /// </summary>
    [Theory]
    [InlineData(0b0111L, "14000:1,3")]
    [InlineData(0b0110L, "")]
    [InlineData(0xFFL, "14000:1,5")]
    public void TheChapterCheckCountsTheLowSetBitsUpToTheScriptsCount(long data, string shenqi)
    {
        using var k = Kit("function gdSQCount(d) if d:GetInt(0) == 1 then return answer():SetInt(5) end return nil end");
        // The check is skipped outside the game, so the state comes before the attribute is set.
        GameStateMgr.setState(GameState.InGame);
        var id = WorldKit.Id("EntityProp.attr_shengqi_lib");
        PlayerInfoMgr.Instance.setEntityPAttr(id, data);
        // The chapter event precedes the attribute's own change event, which is raised in each
        // case.
        var expected = (shenqi.Length > 0 ? shenqi + "|" : "") + $"11000:{id},{data}";
        Assert.Equal(expected, string.Join("|", k.Events));
    }

    /// <summary>
    /// Covers the two ways the check stays silent: the wrong game state, and a chapter for which
    /// gdSQCount returns nil. The data, 0xFF, would otherwise be enough to raise the event.
    /// </summary>
    [Fact]
    public void TheChapterCheckWaitsForTheGameAndAScriptAnswer()
    {
        using var k = Kit("function gdSQCount(d) if d:GetInt(0) == 1 then return answer():SetInt(5) end return nil end");
        var p = PlayerInfoMgr.Instance;
        p.setEntityPAttr(WorldKit.Id("EntityProp.attr_shengqi_lib"), 0xFF); // not in game
        GameStateMgr.setState(GameState.InGame);
        p.setEntityPAttr(WorldKit.Id("EntityProp.attr_shengqi_star_lib"), 0xFF); // chapter 2: no answer
        Assert.DoesNotContain(k.Events, e => e.StartsWith("14000", StringComparison.Ordinal));
    }

    /// <summary>
    /// The token goes to the attribute table and to a static field, and clear() empties only the
    /// former. The value needs more than 32 bits, so a narrowing on either path would show.
    /// </summary>
    [Fact]
    public void TheCrossTokenIsStoredTwiceAndSurvivesTheClear()
    {
        using var k = Kit();
        var p = PlayerInfoMgr.Instance;
        var id = WorldKit.Id("EntityProp.Attr_cross_token");
        try
        {
            p.setEntityPAttr(id, 99887766554433);
            Assert.Equal(99887766554433, PlayerInfoMgr.Attr_Cross_Token);
            Assert.Equal(99887766554433, p.getEntityPAttr(id));
            Assert.Equal($"11000:{id},99887766554433", Assert.Single(k.Events));

            // Fills one of each kind of state, so that the checks after clear() can tell what is
            // dropped from what is kept: gene data and scene strings remain, while gene timers and
            // numeric scene properties go.
            p.mPlayer = new GameObject("Player");
            p.setPlayerInfo(new PlayerInfo { pid = 5, PlayerName = "Ren" });
            PlayerInfoMgr.mMoney = 10;
            p.addGene(1, 1000);
            p.addGeneData(1, 1, 2, 3);
            p.m_ScenePropStr[4] = "s";
            p.mScenePropList[4] = 1;
            p.clear();
            Assert.Null(p.getPlayerInfo());
            Assert.Null(p.mPlayer);
            Assert.Equal(0, PlayerInfoMgr.mMoney);
            Assert.Empty(p.mEntityPAttr);
            Assert.Empty(p.m_dGene);
            Assert.Empty(p.mScenePropList);
            Assert.Equal(new Vector3(1, 2, 3), p.getGeneDataById(1));
            Assert.Equal("s", p.GetSceneStrProp(4));
            Assert.Equal(99887766554433, PlayerInfoMgr.Attr_Cross_Token);
        }
        finally
        {
            // The static token survives clear(), so it is reset even when an assertion fails, or
            // later tests would inherit it.
            PlayerInfoMgr.Attr_Cross_Token = 0;
        }
    }

    /// <summary>
    /// A capital ends up as a currency without an event, or as an attribute with event 11000.
    /// Experience does neither, so both of its expectations are empty.
    /// </summary>
    [Theory]
    [InlineData("ItemProp.Things_money", "money 300", "")]
    [InlineData("ItemProp.Things_diamonds", "diamonds 300", "")]
    [InlineData("ItemProp.Things_bindDiamonds", "bind 300", "")]
    [InlineData("ItemProp.Things_exp", "", "")]
    [InlineData("ItemProp.Things_contribution", "", "EntityProp.attr_guild_contribution")]
    [InlineData("ItemProp.Things_fruit_magic_crystal", "", "EntityProp.attr_fruit_magic_crystal_num")]
    [InlineData("ItemProp.Things_guild_house_intergration", "", "EntityProp.attr_guild_house_intergration")]
    public void CapitalsGoToTheirCurrencyOrAttribute(string capital, string currency, string attribute)
    {
        using var k = Kit();
        PlayerInfoMgr.mMoney = PlayerInfoMgr.mDiamonds = PlayerInfoMgr.mBindDiamonds = 0;
        PlayerInfoMgr.Instance.SetPlayerCapital(WorldKit.Id(capital), 300, true);
        // Lists each currency that is not zero, so a value stored in the wrong one, or in two,
        // fails too.
        var seen = new List<string>();
        if (PlayerInfoMgr.mMoney != 0) seen.Add("money " + PlayerInfoMgr.mMoney);
        if (PlayerInfoMgr.mDiamonds != 0) seen.Add("diamonds " + PlayerInfoMgr.mDiamonds);
        if (PlayerInfoMgr.mBindDiamonds != 0) seen.Add("bind " + PlayerInfoMgr.mBindDiamonds);
        Assert.Equal(currency, string.Join(",", seen));
        Assert.Equal(attribute.Length == 0 ? "" : $"11000:{WorldKit.Id(attribute)},300", string.Join("|", k.Events));
        PlayerInfoMgr.mMoney = PlayerInfoMgr.mDiamonds = PlayerInfoMgr.mBindDiamonds = 0;
    }

    /// <summary>
    /// Time is given in milliseconds and read in seconds: 3000 becomes (3, 3), of which Y is what
    /// remains. Removing an unknown gene raises nothing.
    /// </summary>
    [Fact]
    public void GenesCountDownAndTheirRemovalIsAnnounced()
    {
        using var k = Kit();
        var p = PlayerInfoMgr.Instance;
        p.addGene(5, 3000);
        Assert.Equal(new Vector2(3, 3), p.getGeneTimeById(5));
        p.rmvGene(9);
        Assert.Empty(k.Events);
        // The engine's clock moves first; OnUpdate then takes the elapsed 0.5 s off, leaving 2.5.
        k.S.Client.Engine.Frame(0.5);
        p.OnUpdate();
        Assert.Equal(2.5f, p.getGeneTimeById(5).Y, 3);
        Assert.Equal([5], p.getGeneList());
        p.rmvGene(5);
        Assert.Equal("11018:7,5,0,-1", Assert.Single(k.Events));
        Assert.Equal(Vector2.Zero, p.getGeneTimeById(5));
    }

    /// <summary>
    /// The bit tested is the buff's id modulo 64: 65 becomes 1, so it answers as buff 1 does.
    /// long.MinValue has just bit 63 set, which covers the sign bit.
    /// </summary>
    [Theory]
    [InlineData(65, 0b10L, true)]
    [InlineData(1, 0b10L, true)]
    [InlineData(2, 0b10L, false)]
    [InlineData(63, long.MinValue, true)]
    public void HasEffectBuffTestsTheBitOfTheLowSixBits(int buff, long data, bool set)
    {
        using var k = Kit();
        var p = PlayerInfoMgr.Instance;
        Assert.False(p.hasEffectBuff(buff));
        // Writing to the table directly bypasses setEntityPAttr and its events. Before this, with
        // no data stored, the answer is false.
        p.mEntityPAttr[FuncIdDefine.EP_attr_effect_data] = data;
        Assert.Equal(set, p.hasEffectBuff(buff));
    }

    /// <summary>
    /// The list returned for an unknown id is not kept in mEventDataList, so adding to it stores
    /// nothing.
    /// </summary>
    [Fact]
    public void EventDataOfAnUnknownIdIsANewEmptyListEachTime()
    {
        using var k = Kit();
        var p = PlayerInfoMgr.Instance;
        var a = p.getEventData(3);
        Assert.Empty(a);
        Assert.NotSame(a, p.getEventData(3));
        Assert.DoesNotContain(3, p.mEventDataList.Keys);
    }

    [Fact]
    public void AnEmptyPlayerNameIsRefused()
    {
        using var k = Kit();
        var p = PlayerInfoMgr.Instance;
        p.setPlayerInfo(new PlayerInfo { pid = 8, PlayerName = "A" });
        p.setPlayerName("");
        // The message, in Chinese, says that a player's name can't be set to an empty string. It
        // is compared as a whole entry, so its wording must match exactly.
        Assert.Contains("玩家名赋值不能穿空字符串", k.Errors);
        p.setPlayerName("B");
        // A valid name replaces only the name; the pid still comes from setPlayerInfo.
        Assert.Equal(("B", 8L), (p.getName(), p.getPid()));
    }
}
