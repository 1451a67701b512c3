using Client.Account;
using Client.Tests.Startup;
using Client.UI;

namespace Client.Tests.Account;

/// <summary>
/// The older login window (the sample's window 1 with <see cref="LoginUIMgr"/>, UI/Windows/OlderLogin)
/// from the start-up chain to the game, headless against the stand-ins, its player's part played by
/// the sample script LuaLogic/Sample/OlderLogin.lua.
/// </summary>
public class OlderLoginWindowTest
{
    [Fact]
    public void TheWindowWalksItsStepsIntoTheGameAndAPlainConnectSendsTheDataUpdateRequest()
    {
        using var f = new StartupFixture(gameServer: true);
        f.Lua.DoString("SampleOlderLogin = true OlderLogin = { Wait = 5 }");
        f.Start();
        Assert.True(f.RunUntil(() => LoginUIMgr.Instance is not null), "no older login window: " + string.Join("\n", f.Errors));
        var game = f.Stands!.Game;
        var account = f.Host!.Account;
        Assert.True(f.RunUntil(() => game.Sessions.Count > 0 && game.Sessions[0].Received.Any(r => r is { Category: 1, Id: 7 }), 30), "no enter-game request: " + string.Join(" | ", Steps(f)) + "\n" + string.Join("\n", f.Errors));
        Assert.True(f.RunUntil(() => !UIMgr.Instance.GetUIStateEx(1) && UIMgr.Instance.GetUIStateEx((int)UINameEnum.LoadWindowUI)));

        var server = game.Port;
        Assert.Equal(
        [
            "step interim", "step login", "login pressed: SDK login", "announcement shown", "announcement closed", "step prepare",
            "server list asked", "step server list: 1 server(s)", $"connect to Loopback 1 at 127.0.0.1:{server}", "connected: true",
            "role list: 0 role(s)", "step create role", "random name asked", "create role OlderHero",
        ], Steps(f));

        // the data-update request went out once, after the server list (on the plain connect), signed, and the account service took it
        Assert.Single(account.Requests, r => r.Type == 2);
        Assert.Equal([1, 3, 2], account.Requests.Select(r => r.Type).Where(t => t is 1 or 2 or 3).ToArray());
        lock (f.StandLog) Assert.Contains(f.StandLog, l => l == "account service: type 2: sign verified");

        // the created role was entered once by the window; its sub-windows and the window itself are gone
        var session = game.Sessions[0];
        var pid = game.RolesOfAccount(Client.Net.Http.HttpMsgUtils.AccountID).Single().Pid;
        Assert.Equal(pid, BitConverter.ToInt64(session.Received.Single(r => r is { Category: 1, Id: 7 }).Payload));
        Assert.Single(session.Received, r => r is { Category: 1, Id: 1 });
        Assert.Null(LoginUIMgr.Instance);
        foreach (var id in LoginUIMgr.SubWindows) Assert.Null(UIMgr.Instance.GetUI(id));
        Assert.Equal(pid, GameMain.Instance!.mLoginCharInfo!.pid);
        Assert.True(!f.Errors.Any(), string.Join("\n", f.Errors));
    }

    private static string[] Steps(StartupFixture f)
    {
        var steps = (Engine.Lua.LuaTable)f.Lua.DoString("return OlderLogin.Steps")![0]!;
        return Enumerable.Range(1, 64).Select(i => steps[i] as string).TakeWhile(s => s is not null).Select(s => s!).ToArray();
    }
}
