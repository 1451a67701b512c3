using Client.Account;
using Client.Core;
using Client.Scripting;
using Client.UI;
using Engine.Scene;

namespace Client.Tests.UI;

/// <summary>
/// Deferred openings as scripted sequences. Steps: "at S" (the session is on scene S, no event),
/// "scene S [T]" (scene S of type T has loaded: 9002), "ask N TYPE [D]" (a request for window N,
/// its packet holding D), "push N" (an opening through the manager), "main" (the main screen 3
/// opened), "report [N]" (window N, 3 by default, reports its load: 14004 (N, shown)), "logout"
/// (event 3), "loading" and "ingame" (the game state). The result: the windows opened (other
/// than 3), in order, and the pending requests as "number@key".
/// </summary>
public class UIAsyncManagerTest
{
    [Theory]
    // a second request for a pending number is dropped but uses up a key
    [InlineData("ask 10 1|ask 10 1|ask 11 1", "", "10@1,11@3")]
    // filed while the main screen is shown, a request waits for the next report of the main screen shown
    [InlineData("main|report|ask 10 1", "", "10@1")]
    [InlineData("main|report|ask 10 1|push 11|report 11", "11", "10@1")]
    [InlineData("main|report|ask 10 1|report", "10", "")]
    // a trip whose first scene is neither its target nor its origin is dropped
    [InlineData("at 5|ask 10 0 7|scene 8", "", "")]
    [InlineData("at 5|ask 10 0 7|scene 8|scene 5|main|report", "", "")]
    // landing on the target first, it opens on the way back, once the main screen is shown
    [InlineData("at 5|ask 10 0 7|scene 7|scene 5", "", "10@1")]
    [InlineData("at 5|ask 10 0 7|scene 7|scene 5|main|report", "10", "")]
    // a trip to the map it starts on opens on the first return there (at once, the main screen being shown)
    [InlineData("at 5|main|report|ask 10 0 5|scene 5", "10", "")]
    // a change that opens at once leaves the requests it marked for dropping pending
    [InlineData("at 6|ask 11 0 7|at 5|ask 10 0 5|main|report|scene 5", "10", "11@1")]
    // a scene type: never dropped by a scene change, opens after a scene of that type
    [InlineData("ask 10 2 4|scene 9 3|main|report", "", "10@1")]
    [InlineData("ask 10 2 4|scene 9 3|scene 8 4|main|report", "10", "")]
    // a logout forgets every request; a report afterwards opens nothing
    [InlineData("ask 10 1|ask 11 0 7|logout|main|report", "", "")]
    // an opening asked while loading waits for the main screen, which itself waits for the load to end
    [InlineData("loading|push 10|push 1", "1", "10@1")]
    [InlineData("loading|push 10|push 10|ingame|main|report", "10", "")]
    // reported while still loading, a request is deferred again rather than lost, and opens at the next report
    [InlineData("main|report|loading|push 10|push 11|report", "", "10@3,11@4")]
    [InlineData("main|report|loading|push 10|push 11|report|ingame|report", "10,11", "")]
    public void DeferredOpeningsOpenWhenTheirConditionIsMet(string steps, string opened, string pending)
    {
        using var f = new WindowFixture();
        var async = UIAsyncManager.Instance;
        async.Init(GameManager.Instance);
        var session = new GameObject("Session").AddComponent<GameMain>();
        var bus = EventConnLua.Instance;
        foreach (var step in steps.Split('|'))
        {
            var w = step.Split(' ').Select(s => int.TryParse(s, out var v) ? v : 0).ToArray();
            switch (step.Split(' ')[0])
            {
                case "at": session.mSceneId = w[1]; break;
                case "scene":
                    session.mSceneId = w[1];
                    session.mSceneType = w.Length > 2 ? w[2] : 0;
                    bus.SendEvent(UIAsyncManager.EVENT_SCENE_LOAD_COMPELTE, null);
                    break;
                case "ask":
                    async.AsyncPushUI((AsyncType)w[2], w[1], 2, w.Length > 3 ? new DataPacket().SetInt(w[3]) : null, ["p" + w[1]]);
                    break;
                case "push": f.Mgr.PushUIEx(w[1], 2, ["p" + w[1]]); break;
                case "main": f.Mgr.PushUIEx(3, 2, null); break;
                case "report": f.Window(w.Length > 1 ? w[1] : 3).UiLoadCompelte(); break;
                case "logout": bus.SendEvent(UIAsyncManager.EVENT_LOGOUT_GAME, null); break;
                case "loading": GameStateMgr.setState(GameState.Loading); break;
                case "ingame": GameStateMgr.setState(GameState.InGame); break;
                default: Assert.Fail("unknown step " + step); break;
            }
        }
        var shows = f.TakeLog().Where(l => l.Contains(":OnShow:") && !l.StartsWith("3:")).ToList();
        Assert.Equal(opened, string.Join(",", shows.Select(l => l.Split(':')[0])));
        Assert.All(shows, l => Assert.EndsWith($":OnShow:[p{l.Split(':')[0]}]", l)); // opened with the parameters they were asked with
        Assert.Equal(pending, string.Join(",", async.mPanelInfo.Values.Select(r => $"{r.panelId}@{r.key}")));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void TheRequestKindsCarryTheirConditionsAndDisposeForgetsThem()
    {
        using var f = new WindowFixture();
        var async = UIAsyncManager.Instance;
        async.Init(GameManager.Instance);
        new GameObject("Session").AddComponent<GameMain>().mSceneId = 12;
        async.AsyncPushUI(AsyncType.WaitToBack, 10, 1, new DataPacket().SetInt(40), null);
        async.AsyncPushUI(AsyncType.WaitToSceneType, 11, 3, new DataPacket().SetInt(2), null);
        async.AsyncPushUI((AsyncType)9, 12, 0, null, null);
        var back = Assert.IsType<WaitBackStruck>(async.mPanelInfo[1]);
        Assert.Equal((12, 40, false, 1, AsyncType.WaitToBack), (back.oriMapId, back.tarMapId, back.check, back.getId(), back.getType()));
        var scene = Assert.IsType<WaitSceneTypeStruck>(async.mPanelInfo[2]);
        Assert.Equal((2, 3), (scene.tarMapType, scene.showMode));
        Assert.Equal(2, async.panelStartIdx); // an unknown kind makes no request: no key, nothing filed
        Assert.Equal(2, async.mPanelInfo.Count);
        Assert.True(EventConnLua.Instance.HasEvent(UIAsyncManager.EVENT_LOGOUT_GAME, UIAsyncManager.ClassName));
        async.Dispose();
        Assert.Empty(async.mPanelInfo);
        Assert.False(EventConnLua.Instance.HasEvent(UIAsyncManager.EVENT_LOGOUT_GAME, UIAsyncManager.ClassName));
    }
}
