/*
 * Checks how GlobalEventListener shares one place on the EventMgr bus among callbacks that classes
 * register by event number and class name. Small scripts of add, del and throw steps set up the
 * callbacks, then one queued event is sent and delivered, and a log shows who heard it. A further
 * test feeds malformed events straight to onEvent.
 */
using Client.Core;
using Engine.Scene;

namespace Client.Tests.Core;

public class GlobalEventListenerTest
{
    private sealed class Owner(string name, List<string> log)
    {
        /// <summary>
        /// Index 0 holds the event's number and the arguments follow, so index 1 is the "x" that
        /// was sent.
        /// </summary>
        public void On(object?[] e) => log.Add($"{name} {e[1]}");
    }

    public static IEnumerable<object[]> Steps()
    {
        // steps; then what one event 20013 reaches, and whether the object is still on the queued bus
        yield return new object[] { "A add; B add", "A x B x", true };
        // Adding the same callback twice delivers once, and below, a del by an owner that never
        // added leaves the others alone.
        yield return new object[] { "A add; A add", "A x", true };
        yield return new object[] { "A add; B add; A del", "B x", true };
        yield return new object[] { "A add; A del", "", false };
        yield return new object[] { "A add; B del", "A x", true };
        yield return new object[] { "A add; A del; A add", "A x", true };
        yield return new object[] { "A throw; B add", "B x", true };
    }

    [Theory]
    [MemberData(nameof(Steps))]
    public void ClassesAddAndWithdrawCallbacksAndTheObjectStaysListedWhileAnyIsLeft(string steps, string expected, bool listed)
    {
        using var client = new TestClient();
        var log = new List<string>();
        var listener = new GameObject("listener").AddComponent<GlobalEventListener>();
        Assert.Same(listener, GlobalEventListener.Instance);
        var owners = new Dictionary<string, Owner>();
        foreach (var step in steps.Split(';', StringSplitOptions.TrimEntries))
        {
            var w = step.Split(' ');
            // One Owner is kept per name, because a del only matches when its delegate has the
            // same target object as the one added.
            if (!owners.TryGetValue(w[0], out var o)) owners[w[0]] = o = new Owner(w[0], log);
            switch (w[1])
            {
                case "add": listener.AddEventListener(20013, o.On, w[0]); break;
                case "del": listener.DelEventListener(20013, o.On, w[0]); break;
                // The throwing callback is added ahead of B, so B's "x" shows that a failure does
                // not end the delivery.
                case "throw": listener.AddEventListener(20013, _ => throw new InvalidOperationException("callback failed"), w[0]); break;
            }
        }
        // The bus counts the listener object, not its callbacks: A and B together still give 1.
        Assert.Equal(listed ? 1 : 0, EventMgr.Instance.Count());
        EventMgr.Instance.SendEvent("20013", "x");
        // SendEvent only queues; the callbacks run in this pass.
        EventMgr.Instance.OnUpdate();
        Assert.Equal(expected, string.Join(' ', log));
        if (steps.Contains("throw"))
            Assert.Contains(client.Errors, e => e.StartsWith("[全局事件出错，请检查观察者对象是否被销毁\n", StringComparison.Ordinal) && e.Contains("callback failed"));
    }

    public static IEnumerable<object?[]> Unnamed()
    {
        // The outer array is the argument row, so this passes a null event rather than no
        // arguments.
        yield return new object?[] { null };
        yield return new object?[] { Array.Empty<object?>() };
        yield return new object?[] { new object?[] { null, "x" } };
    }

    [Theory]
    [MemberData(nameof(Unnamed))]
    public void AnAbsentEmptyOrUnnamedEventIsIgnored(object?[]? param)
    {
        using var client = new TestClient();
        var listener = new GameObject("listener").AddComponent<GlobalEventListener>();
        var calls = 0;
        // Listens on 0 because a missing name misread as a number would become 0 and arrive here.
        listener.AddEventListener(0, _ => calls++, "A");
        listener.onEvent(param);
        Assert.Equal(0, calls);
    }
}
