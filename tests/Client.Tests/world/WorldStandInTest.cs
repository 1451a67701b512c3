/*
 * Connects the real network client to a loopback server and checks both directions: what the
 * server sends on entering the game ends up in the player, world and timer state, and a missing
 * scene makes the client send a request the server can read. A handler registered before
 * connecting answers each server message with the next step of the entry, and the tests wait on a
 * condition until the exchange is through. The property table has to be loaded before messages
 * arrive, because it ties the numbers to names.
 */
using System.Text;
using Client.Net;
using Client.Resources;
using Client.Tests.Net;
using Client.World;
using Loopback;

namespace Client.Tests.World;

/// <summary>The game stand-in's state after entering the game, into the player and world state; the fly-to-map request as the stand-in reads it.</summary>
public class WorldStandInTest
{
    /// <summary>The stand-in's property numbers under the names the client's scripts give them.</summary>
    private const string Ids = "ItemProp.Things_money\t701\nItemProp.Things_diamonds\t702\nSceneProp.scene_activates_boss\t901\nFuncProp.FlyToMap\t55\n";

    /// <summary>
    /// Nothing is sent from here directly: each answer goes out when its message arrives, so this
    /// must be called before connecting.
    /// </summary>
    private static void EnterGame(NetManagerTestRig rig)
    {
        NetMsgEventManager.Instance.RegistEvent(1, "LoginTest", p =>
        {
            switch (p.msgID)
            {
                case 112:
                    // Switched on before the answer is built, so that the answer is sent with
                    // encryption already active.
                    rig.Net.m_bEncrypt = true;
                    var s = MsgPacketMgr.Instance.GetMsgPacket(MsgDef.Default);
                    s.PushBegin(1, 1);
                    s.PushString("");
                    s.PushInt(7);
                    s.PushInt(0);
                    s.PushInt(0);
                    s.PushString("device");
                    s.PushInt(99);
                    s.SendMessage();
                    break;
                case 2:
                    var create = MsgPacketMgr.Instance.GetMsgPacket(MsgDef.Default);
                    create.PushBegin(1, 5);
                    create.PushString("hero");
                    create.PushShort(2);
                    create.PushShort(1);
                    create.SendMessage();
                    break;
                case 6:
                    // Fields are read in order, so this one is taken and dropped to reach the
                    // 64-bit id that the answer sends back.
                    p.PopInt();
                    var enter = MsgPacketMgr.Instance.GetMsgPacket(MsgDef.Default);
                    enter.PushBegin(1, 7);
                    enter.PushInt64(p.PopInt64());
                    enter.SendMessage();
                    break;
            }
        });
    }

    [Fact]
    public void AfterEnterGameThePlayerAndTheWorldHoldWhatTheStandInSent()
    {
        var world = new LoopbackWorld();
        using var rig = new NetManagerTestRig(new LoopbackOptions { SceneSequence = LoopbackWorld.Sequence(world) });
        Client.Core.FuncIDMgr.Instance.LoadTable(Ids);
        PlayerInfoMgr.Instance.Init();
        WorldDataMgr.Instance.Init();
        EnterGame(rig);
        rig.Connect();
        var player = PlayerInfoMgr.Instance;
        // Being last, the voice address shows that all the earlier messages have been handled, so
        // the checks below need no further waiting.
        Assert.True(rig.Until(() => player.GetVoiceUrl() is not null), "the voice address arrived last");

        Assert.Equal(world.NowTime, PlayerInfoMgr.mWORLD_TIME);
        Assert.Equal((uint)world.NowTime, Client.Core.TimerManager.Instance.Timestamp);
        Assert.Equal(world.TimeZone, Client.Core.TimerManager.Instance.uTimeZone);
        Assert.Equal((12_345, 678), (PlayerInfoMgr.mMoney, PlayerInfoMgr.mDiamonds));
        // These two numbers are not in the table of names and are read by number alone.
        Assert.Equal((42L, 7L), (player.getEntityPAttr(801), player.getEntityPAttr(802)));
        Assert.Equal("season", WorldDataMgr.Instance.mWorldDataDic[1].datas);
        Assert.Equal(1L, player.getSceneProp(901));
        Assert.Equal((world.VoiceUrl, world.RootDownUrl), (player.GetVoiceUrl(), player.GetRootDownUrl()));
        // The two amounts are static and outlive the rig, so they are put back to zero for later
        // tests.
        PlayerInfoMgr.mMoney = PlayerInfoMgr.mDiamonds = 0;
    }

    [Fact]
    public void TheFlyToMapRequestIsReadLenientlyByTheStandIn()
    {
        using var rig = new NetManagerTestRig();
        Client.Core.FuncIDMgr.Instance.LoadTable(Ids);
        GameConfig.Instance.ApplyConfig(Encoding.UTF8.GetBytes("@\npackage_type=1\n"));
        // The script side is reduced to one function that finds no scene, so the result does not
        // depend on files.
        Client.Scripting.LuaComponent.luaEnv.DoString("MapMediator = { CheckExistSceneRes = function(id) return false end }");
        var session = rig.Connect();
        Assert.True(rig.Until(() => rig.Net.m_success));

        // The one call both returns false and sends the request checked below.
        Assert.False(GameSceneManager.Instance.CheckExistSceneRes(404));

        Assert.True(rig.Until(() => session.FuncRequests.Count > 0));
        var (m, trailing) = Assert.Single(session.FuncRequests);
        // 55 is the number the table gives FuncProp.FlyToMap. Six bytes of the 34-byte payload are
        // left after the named fields, and the server accepts them.
        Assert.Equal((55, 1L, 0L, 0L, "", 6), ((int)m.funcid, m.datax, m.datay, m.dataz, m.datas, trailing));
        Assert.Equal(34, session.Received.Last(f => f.Category == 5 && f.Id == 378).Payload.Length);
    }
}
