/*
 * Runs Coroutine_Runner on a scene object and steps frames by hand to see when its callbacks fire.
 * Waits given to WaitToInvokeToLua follow scaled game time, while YieldAndCallback follows a
 * nested routine or, given null, a single frame. Callbacks add to a counter or log, which each
 * test reads between frame steps.
 */
using System.Collections;
using Client.Core;
using Engine.Scene;
using Engine.Timing;

namespace Client.Tests.Core;

public class Coroutine_RunnerTest
{
    [Fact]
    public void WaitToInvokeToLuaSharesOneWaitPerDurationAndCallsBack()
    {
        using var client = new TestClient();
        var runner = new GameObject("runner").AddComponent<Coroutine_Runner>();
        var calls = 0;
        Action f = () => calls++;
        runner.WaitToInvokeToLua(f, 1.5f);
        runner.WaitToInvokeToLua(f, 1.5f);
        // Two calls with the same 1.5 seconds share one cached wait, yet both callbacks must still
        // run.
        Assert.Single(runner.holdWait);
        // The wait must outlast 80 frames and end by frame 95, which holds for a step of roughly
        // 16 to 18 ms.
        client.Frame(80);
        Assert.Equal(0, calls);
        client.Frame(15);
        Assert.Equal(2, calls);
    }

    private static IEnumerator TwoFrames(List<string> log)
    {
        yield return null;
        log.Add("inner done");
        yield return null;
    }

    [Fact]
    public void YieldAndCallbackWaitsForANestedRoutineBeforeCallingBack()
    {
        using var client = new TestClient();
        var runner = new GameObject("runner").AddComponent<Coroutine_Runner>();
        var log = new List<string>();
        runner.YieldAndCallback(TwoFrames(log), () => log.Add("callback"));
        runner.YieldAndCallback(null, () => log.Add("after one frame"));
        Assert.Empty(log);
        // One frame resumes the nested routine past its first yield. It logs and then stops at its
        // second, so its callback is not due yet.
        client.Frame(1);
        Assert.Equal(new[] { "inner done", "after one frame" }, log);
        client.Frame(2);
        Assert.Equal(new[] { "inner done", "after one frame", "callback" }, log);
        Assert.Same(runner, Coroutine_Runner.Instance);
    }

    [Fact]
    public void WaitsAreInGameTimeAndStopWhileTheGameIsPaused()
    {
        using var client = new TestClient();
        var runner = new GameObject("runner").AddComponent<Coroutine_Runner>();
        var calls = 0;
        Action f = () => calls++;
        runner.WaitToInvokeToLua(f, 0.5f);
        // Scale zero stops game time but not the frames: 120 of them pass without using up any of
        // the half second.
        Time.TimeScale = 0;
        client.Frame(120);
        Assert.Equal(0, calls);
        Time.TimeScale = 1;
        client.Frame(40);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void WaitToInvokeToLuaCallsALuaFunctionAndIgnoresAnythingElse()
    {
        using var client = new TestClient();
        var lua = Client.Scripting.LuaComponent.luaEnv;
        // The chunk sets a global counter and returns a closure; index 0 takes the first returned
        // value.
        var f = lua.DoString("calls = 0 return function() calls = calls + 1 end")![0];
        var runner = new GameObject("runner").AddComponent<Coroutine_Runner>();
        runner.WaitToInvokeToLua(f, 0.25f);
        runner.WaitToInvokeToLua("not a function", 0.25f);
        runner.WaitToInvokeToLua(null, 0.25f);
        client.Frame(30);
        // A Lua integer arrives as a long, hence 1L. The text and the null add neither a call nor
        // an error.
        Assert.Equal(1L, lua.GetGlobal("calls"));
        Assert.Empty(client.Errors);
    }
}

