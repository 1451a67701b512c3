using System.Buffers.Binary;
using Client.Account;
using Client.Core;
using Client.Net;
using Client.Scripting;
using Client.Tests.Net;
using Client.Tests.UI;
using Client.Tests.World;
using Client.UI;
using Client.World;
using Engine.Scene;

namespace Client.Tests.Account;

/// <summary>
/// The sample login road's choice of role and its way into the game (LuaLogic/Sample/LoginRoad.lua),
/// with the messages it sends captured: 60 frames after the list arrives on the login window, an
/// empty role list makes one role (1/5) and the answer
/// (1/6) enters it, a list with roles enters the first; either way 1/7 carries that role, the
/// loading screen opens, the login window goes, and the enter-game notice (1/118) changes to the
/// sample map, which the loading screen follows into the game.
/// </summary>
public class SampleLoginRoadTest
{
    private const long CreatedPid = 77;

    private static (byte Cate, short Id, byte[] Payload) Frame(byte[] f) =>
        (f[1], BinaryPrimitives.ReadInt16LittleEndian(f.AsSpan(2)), f.AsSpan(MsgDef.s_msg_head_len).ToArray());

    [Theory]
    [InlineData(0, 0L, "DesktopHero", "created", CreatedPid)]
    [InlineData(2, 55L, null, "picked", 55L)]
    public void TheRoleListDecidesTheRoleThatEntersAndTheEnterGameNoticeLeadsIntoTheSampleMap(int count, long firstPid, string? create, string how, long entered)
    {
        using var f = new WindowFixture();
        var session = new GameObject("GameMain").AddComponent<GameMain>();
        var conn = new CaptureConnection(false, CSymmetricEncrypt.Instance);
        MsgPacket.DefaultConnection = conn;
        try
        {
            f.Lua.DoString("require('LuaLogic/Sample/LoginRoad.lua')");
            f.Mgr.PushUIEx(1, 1, []);
            f.Frame(2);
            Assert.True(f.Mgr.GetUIStateEx(1));

            // the role list as the system reports it (100004: count, first pid)
            EventConnLua.Instance.PopDataPacket().SetInt(count).SetLong(firstPid);
            EventConnLua.Instance.SendEvent(LoginManager.EVENT_LOGIN_CHARACTER_COUNT);
            // the login window shows the list a moment before it chooses
            f.Frame(59);
            Assert.Empty(conn.Frames);
            f.Frame(2);
            if (create is not null)
            {
                var (cate, id, payload) = Frame(Assert.Single(conn.Frames));
                Assert.Equal((1, 5), (cate, id));
                var expected = new MsgPacket(256);
                expected.PushBegin(1, 5, false);
                expected.PushString(create);
                expected.PushShort(1); // career
                expected.PushShort(0); // gender
                Assert.Equal(expected.bufferbytes.AsSpan(MsgDef.s_msg_head_len, expected.nBufIndex - MsgDef.s_msg_head_len).ToArray(), payload);
                conn.Frames.Clear();
                NetWorkUtils.Dispatch(WorldKit.Received(1, 6, w => { w.PushInt(0); w.PushInt64(CreatedPid); }));
            }
            var enter = Frame(Assert.Single(conn.Frames));
            Assert.Equal((1, 7), (enter.Cate, enter.Id));
            Assert.Equal(entered, BinaryPrimitives.ReadInt64LittleEndian(enter.Payload));
            Assert.Equal(entered, session.mLoginCharInfo!.pid);
            f.Frame(2);
            Assert.True(f.Mgr.GetUIStateEx(LoadUI.Window), "no loading screen");
            Assert.False(f.Mgr.GetUIStateEx(1), "the login window is still shown");
            Assert.Equal(GameState.Loading, GameStateMgr.getState());

            // the enter-game notice names the sample map: its steps, then the loading screen's full bar
            NetWorkUtils.Dispatch(WorldKit.Received(1, 118, w => w.PushShort(1001)));
            var deadline = DateTime.UtcNow.AddSeconds(20);
            for (var i = 0; (i < 600 || DateTime.UtcNow < deadline) && GameStateMgr.getState() != GameState.InGame; i++)
            {
                f.Frame();
                Updater.Instance.OnUpdate();
                // the grid is read off the main thread: the frames wait on it, so the loading
                // screen's watchdog counts no frames the machine's load would add
                Bench.SampleGame.Pace();
            }
            Assert.Equal(GameState.InGame, GameStateMgr.getState());
            Assert.Equal(13, GameMapManager.GetLoadMapCurStep());
            f.Frame(2);
            Assert.False(f.Mgr.GetUIStateEx(LoadUI.Window), "the loading screen is still shown");

            var steps = ((Engine.Lua.LuaTable)f.Eval("return LoginRoad.Steps")!);
            var texts = Enumerable.Range(1, 32).Select(i => steps[i] as string).TakeWhile(s => s is not null).Select(s => s!).ToArray();
            Assert.Equal($"enter game with role {entered} ({how})", texts.Single(t => t.StartsWith("enter game with", StringComparison.Ordinal)));
            Assert.Equal(new[] { "enter game notice: scene 1001", "map 1001 loaded: 13 steps", "in game: scene 1001, state InGame" }, texts[^3..]);
            Assert.False(UIRootManager.Instance.LoginBg.ActiveSelf);
            Assert.True(!f.Errors.Any(), string.Join("\n", f.Errors));
        }
        finally
        {
            MsgPacket.DefaultConnection = null;
        }
    }
}
