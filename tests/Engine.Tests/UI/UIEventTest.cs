/*
 * Checks which UIEvent listeners run after a removal, a change made during a call, or an
 * exception. Each test has its listeners write to a local list or flag, invokes the event, and
 * compares what was recorded, so order and repetition count too.
 */
using Engine.UI;
using Tests.Shared;

namespace Engine.Tests.UI;

public class UIEventTest
{
    [Fact]
    public void RemovingAllListenersKeepsThoseBoundInTheTemplate()
    {
        var calls = new List<string>();
        var e = new UIEvent();
        e.AddPersistentListener(() => calls.Add("template"));
        e.AddListener(() => calls.Add("code"));
        e.AddListener(() => calls.Add("code"));
        e.Invoke();
        e.RemoveAllListeners();
        e.AddListener(() => calls.Add("replacement"));
        e.Invoke();
        Assert.Equal(new[] { "template", "code", "code", "template", "replacement" }, calls);
    }

    [Fact]
    public void ListenersThatChangeTheListDuringACallTakeEffectNextTime()
    {
        var calls = new List<string>();
        var e = new UIEvent<int>();
        Action<int>? second = null;
        // The lambda reads second only when it runs, so second has to be assigned before the first
        // Invoke.
        Action<int> first = _ => { calls.Add("first"); e.RemoveListener(second!); e.AddListener(_ => calls.Add("added")); };
        second = _ => calls.Add("second");
        e.AddListener(first);
        e.AddListener(second);
        e.Invoke(1);
        Assert.Equal(new[] { "first", "second" }, calls);
        calls.Clear();
        // With first gone, and second removed during the earlier call, only the listener added in
        // that call is left to answer.
        e.RemoveListener(first);
        e.Invoke(2);
        Assert.Equal(new[] { "added" }, calls);
    }

    [Fact]
    public void AFailingListenerIsLoggedAndTheOthersStillRun()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var ran = false;
        var e = new UIEvent();
        // The throwing listener is added first, so ran becomes true only if Invoke carries on past
        // the exception.
        e.AddListener(() => throw new InvalidOperationException("boom"));
        e.AddListener(() => ran = true);
        e.Invoke();
        Assert.True(ran);
        Assert.Contains(engine.Log.Errors, l => l.Contains("boom"));
    }
}
