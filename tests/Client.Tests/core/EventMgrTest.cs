/*
 * Checks the queued event bus, where sending stores an array and a later OnUpdate delivers it to
 * the game objects registered for its number. Element 0 of the array holds the number, and
 * listeners receive the whole array. Each test registers objects carrying a Listener component,
 * sends, runs an update and reads what the components recorded. Senders may be on other threads,
 * while delivery takes place on the thread that calls OnUpdate. One pass also delivers events
 * queued while it runs.
 */
using Client.App;
using Client.Core;
using Engine.Scene;

namespace Client.Tests.Core;

public class EventMgrTest
{
    /// <summary>A listener component: records each delivered array and runs an optional reaction.</summary>
    private sealed class Listener : Behaviour
    {
        public readonly List<object?[]> Got = new();
        public Action<object?[]>? React;

        /// <summary>
        /// This is no override and nothing in the tests calls it directly, so keep its name and
        /// parameter as they are. The array is recorded before the reaction runs, so a reaction
        /// already counts the current event in Got.
        /// </summary>
        public void onEvent(object?[] param)
        {
            Got.Add(param);
            React?.Invoke(param);
        }
    }

    private static Listener MakeListener(string name, params int[] numbers)
    {
        var l = new GameObject(name).AddComponent<Listener>();
        // The game object is registered, not the component. Without numbers the listener exists
        // but hears nothing until a test registers it.
        foreach (var n in numbers) EventMgr.Instance.RegistEventListener(n, l.GameObject);
        return l;
    }

    public static IEnumerable<object?[]> FirstElements()
    {
        // element 0 as sent, then the number whose listener gets it ("none" when nobody does)
        yield return new object?[] { 20006, "20006" };
        yield return new object?[] { "20006", "20006" };
        // Surrounding spaces and a leading plus sign are accepted when the text is read as a
        // number.
        yield return new object?[] { " 20006 ", "20006" };
        yield return new object?[] { "+5", "5" };
        yield return new object?[] { 20006L, "20006" };
        yield return new object?[] { (short)5, "5" };
        // Text that is not a whole number falls back to 0, so the listener on 0 gets the event.
        yield return new object?[] { "UpdUIServerData", "0" };
        yield return new object?[] { "SysSetAutoEatFlag", "0" };
        // Larger than int.MaxValue (2,147,483,647), so it counts as unreadable and becomes 0.
        yield return new object?[] { 3_000_000_000L, "0" };
        yield return new object?[] { 1.5, "0" };
        yield return new object?[] { "", "0" };
        yield return new object?[] { true, "0" };
        // A readable negative number is dropped and not turned into 0.
        yield return new object?[] { -1, "none" };
        yield return new object?[] { "-1", "none" };
        // Null reaches nobody, unlike the empty string, which becomes 0.
        yield return new object?[] { null, "none" };
        // A valid number that simply has no listener.
        yield return new object?[] { 7, "none" };
    }

    [Theory]
    [MemberData(nameof(FirstElements))]
    public void TheNumberIsReadFromTheTextOfElementZero(object? first, string expected)
    {
        using var client = new TestClient();
        // The listener on -1 gives "none" its meaning: the event is dropped even though somebody
        // is registered for that number.
        var listeners = new[] { 0, 5, 20006, -1 }.ToDictionary(n => n, n => MakeListener("L" + n, n));
        EventMgr.Instance.SendEvent(new[] { first, "payload" });
        EventMgr.Instance.OnUpdate();
        var got = listeners.Where(kv => kv.Value.Got.Count > 0).Select(kv => kv.Key.ToString()).ToArray();
        Assert.Equal(expected == "none" ? Array.Empty<string>() : new[] { expected }, got);
        foreach (var l in listeners.Values.Where(l => l.Got.Count > 0))
            Assert.Equal(new[] { first, "payload" }, Assert.Single(l.Got));
        // Events that reached nobody have left the queue as well.
        Assert.Equal(0, EventMgr.Instance.QueuedCount);
    }

    public static IEnumerable<object[]> ListenerStates()
    {
        // what happens to B (registered second of A, B, C); who gets the event; listener entries left
        yield return new object[] { "active", "A B C", 3 };
        // An inactive listener is passed over but keeps its entry, so 3 remain; a destroyed one
        // loses its entry and 2 remain.
        yield return new object[] { "inactive", "A C", 3 };
        yield return new object[] { "parent inactive", "A C", 3 };
        yield return new object[] { "destroyed", "A C", 2 };
        yield return new object[] { "removed", "A C", 2 };
        yield return new object[] { "registered twice", "A B C", 3 };
    }

    [Theory]
    [MemberData(nameof(ListenerStates))]
    public void InactiveListenersAreSkippedAndDestroyedOnesDroppedWithoutStoppingTheOthers(string state, string expected, int left)
    {
        using var client = new TestClient();
        var bus = EventMgr.Instance;
        var parent = new GameObject("parent");
        var a = MakeListener("A", 20006);
        var b = MakeListener("B");
        // With a parent, B can become inactive through the hierarchy while its own active flag
        // stays on.
        b.GameObject.Transform.SetParent(parent.Transform);
        // Registered between A and C, so that C's event shows delivery going on past B.
        bus.RegistEventListener(20006, b.GameObject);
        var c = MakeListener("C", 20006);
        switch (state)
        {
            case "inactive": b.GameObject.SetActive(false); break;
            case "parent inactive": parent.SetActive(false); break;
            case "destroyed": EngineObject.DestroyImmediate(b.GameObject); break;
            case "removed": bus.RemoveEventListener(20006, b.GameObject); break;
            case "registered twice": bus.RegistEventListener(20006, b.GameObject); break;
        }
        bus.SendEvent(20006);
        bus.OnUpdate();
        var got = new[] { a, b, c }.Where(l => l.Got.Count > 0).Select(l => l.GameObject.Name);
        // The names follow the order of the array above, not of delivery, so this checks who was
        // reached and not when.
        Assert.Equal(expected, string.Join(' ', got));
        // Catches a double delivery in the "registered twice" case, which the list of names would
        // hide.
        Assert.All(new[] { a, b, c }, l => Assert.True(l.Got.Count <= 1));
        // Read after the update, by which time the entry of a destroyed object must be gone.
        Assert.Equal(left, bus.Count());
    }

    [Fact]
    public void AnAbsentOrEmptyArrayIsNotQueuedAndAnAbsentObjectIsNotRegistered()
    {
        using var client = new TestClient();
        var bus = EventMgr.Instance;
        bus.SendEvent(Array.Empty<object?>());
        bus.SendEvent((object?[]?)null);
        Assert.Equal(0, bus.QueuedCount);
        bus.RegistEventListener(1, null);
        var gone = new GameObject("gone");
        EngineObject.DestroyImmediate(gone);
        // A destroyed object is treated like null and gets no entry.
        bus.RegistEventListener(1, gone);
        bus.RemoveEventListener(1, null);
        Assert.Equal(0, bus.Count());
    }

    public static IEnumerable<object[]> ChangesDuringDelivery()
    {
        // what A does on its first event; who gets the first event; who gets the second
        yield return new object[] { "remove self", "A B C", "B C" };
        // B still gets the event during which it was removed, since the change applies from the
        // next event on.
        yield return new object[] { "remove next", "A B C", "A C" };
        yield return new object[] { "add D", "A B C", "A B C D" };
        // Destruction takes effect at once, unlike removal: B is skipped even in the delivery
        // already under way.
        yield return new object[] { "destroy next", "A C", "A C" };
    }

    [Theory]
    [MemberData(nameof(ChangesDuringDelivery))]
    public void AListenerThatChangesTheListChangesItFromTheNextEventOn(string change, string first, string second)
    {
        using var client = new TestClient();
        var bus = EventMgr.Instance;
        var a = MakeListener("A", 9);
        var b = MakeListener("B", 9);
        var c = MakeListener("C", 9);
        var d = MakeListener("D");
        a.React = _ =>
        {
            // Got already includes the current event, so the count is 1 at the first delivery and
            // the change is made once.
            if (a.Got.Count > 1) return;
            switch (change)
            {
                case "remove self": bus.RemoveEventListener(9, a.GameObject); break;
                case "remove next": bus.RemoveEventListener(9, b.GameObject); break;
                case "add D": bus.RegistEventListener(9, d.GameObject); break;
                case "destroy next": EngineObject.DestroyImmediate(b.GameObject); break;
            }
        };
        var all = new[] { a, b, c, d };
        bus.SendEvent(9, "first");
        bus.OnUpdate();
        // Evaluated to a string before the second send; a lazy query would count both events and
        // come out wrong.
        var firstGot = string.Join(' ', all.Where(l => l.Got.Count == 1).Select(l => l.GameObject.Name));
        bus.SendEvent(9, "second");
        bus.OnUpdate();
        // Element 0 is the number 9, so the text sent with it is element 1.
        var secondGot = all.Where(l => l.Got.Any(e => (string?)e[1] == "second")).Select(l => l.GameObject.Name);
        Assert.Equal(first, firstGot);
        Assert.Equal(second, string.Join(' ', secondGot));
    }

    [Fact]
    public void AnEventQueuedDuringThePassIsDeliveredInTheSamePassAfterTheEarlierOnes()
    {
        using var client = new TestClient();
        var bus = EventMgr.Instance;
        var order = new List<string>();
        var l = MakeListener("L", 1, 2, 3);
        l.React = e =>
        {
            order.Add((string)e[1]!);
            // Without this condition each delivery would queue another event, and the pass, which
            // also takes up new events, would not end.
            if ((string?)e[1] == "a") bus.SendEvent(3, "c");
        };
        bus.SendEvent(1, "a");
        bus.SendEvent(2, "b");
        bus.OnUpdate();
        Assert.Equal(new[] { "a", "b", "c" }, order);
        // A second pass adds nothing, because delivered events are gone from the queue.
        bus.OnUpdate();
        Assert.Equal(3, order.Count);
    }

    [Fact]
    public void AFailingListenerIsReportedAndTheOthersStillGetTheEvent()
    {
        using var client = new TestClient();
        var bus = EventMgr.Instance;
        // A is registered first, so its failure comes before B's turn.
        var a = MakeListener("A", 4);
        a.React = _ => throw new InvalidOperationException("listener failed");
        var b = MakeListener("B", 4);
        bus.SendEvent(4);
        bus.OnUpdate();
        Assert.Single(b.Got);
        Assert.Contains(client.Errors, e => e.Contains("listener failed"));
    }

    [Fact]
    public void EventsSentBeforeInitWaitForTheFirstFrameAfterIt()
    {
        using var client = new TestClient();
        ClientRuntime.CreateEntry();
        var l = MakeListener("L", 20006);
        EventMgr.Instance.SendEvent(20006);
        // Whole client frames are run here instead of OnUpdate, because the point is when the
        // running client starts to deliver.
        client.Frame(2);
        Assert.Empty(l.Got);
        GameManager.Instance.Init();
        client.Frame();
        Assert.Single(l.Got);
        // The waiting event is delivered once and does not come back on the next frame.
        client.Frame();
        Assert.Single(l.Got);
    }

    [Fact]
    public void TenThousandEventsFromFourThreadsAreEachDeliveredOnceInOrderPerThread()
    {
        using var client = new TestClient();
        const int threads = 4;
        const int perThread = 2_500;
        var bus = EventMgr.Instance;
        var l = MakeListener("L", 20012);
        // The extra participant is the test thread, so the four senders and the first delivery
        // start together.
        using var go = new Barrier(threads + 1);
        var senders = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            go.SignalAndWait(TimeSpan.FromSeconds(10));
            // Delivered as the number, then the sender t, then its counter i; the checks below
            // read elements 1 and 2.
            for (var i = 0; i < perThread; i++) bus.SendEvent(20012, t, i);
        })).ToArray();
        foreach (var s in senders) s.Start();
        go.SignalAndWait(TimeSpan.FromSeconds(10));
        // Deliver while the senders are still queueing, then once more after they are done.
        while (senders.Any(s => s.IsAlive)) bus.OnUpdate();
        foreach (var s in senders) Assert.True(s.Join(TimeSpan.FromSeconds(10)));
        // Picks up events queued after the last pass in the loop had ended but before their sender
        // finished.
        bus.OnUpdate();

        // 4 × 2,500 = 10,000. Got needs no lock because the listener runs on the test thread
        // alone.
        Assert.Equal(threads * perThread, l.Got.Count);
        for (var t = 0; t < threads; t++)
        {
            // Events of different senders may mix freely, but each sender's own counters must read
            // 0 to 2,499 in order, which also rules out losses and duplicates.
            var seq = l.Got.Where(e => (int)e[1]! == t).Select(e => (int)e[2]!).ToArray();
            Assert.Equal(Enumerable.Range(0, perThread), seq);
        }
        Assert.Equal(0, bus.QueuedCount);
    }
}
