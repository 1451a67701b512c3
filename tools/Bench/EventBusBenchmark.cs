using Client.Core;
using Engine.Runtime;
using Engine.Scene;

namespace Bench;

/// <summary>
/// Delivery cost per event with 10 listeners: the synchronous bus (<see cref="EventManager"/>)
/// beside the plain call of 10 delegates; and the queued bus (<see cref="EventMgr"/>, one pass
/// delivering a batch of 100 events to 10 listening components) beside the same events through a
/// plain queue, delivered by id to a plain list of 10 delegates that call the same components.
/// </summary>
public sealed class EventBusBenchmark : IBenchmark
{
    private const int Listeners = 10;
    private const int Batch = 100;

    public string Name => "eventbus";

    private sealed class Counter
    {
        public long Value;
        public void Tick() => Value++;
        public void TickBy(long x) => Value += x;
    }

    /// <summary>A queued-bus listener: one component whose "onEvent" counts.</summary>
    private sealed class Listener : Component
    {
        public long Value;
        public void onEvent(object?[] param) => Value++;
    }

    public void Run(BenchContext context)
    {
        var counters = Enumerable.Range(0, Listeners).Select(_ => new Counter()).ToArray();
        var plain = counters.Select(c => (Action)c.Tick).ToArray();
        void PlainCalls()
        {
            for (var i = 0; i < plain.Length; i++) plain[i]();
        }
        var baseline = context.TimePerCall(1_000_000, PlainCalls);

        var bus = new EventManager();
        for (var i = 0; i < Listeners; i++)
        {
            bus.RegistEvent(7, "C" + i, counters[i].Tick);
            bus.RegistEvent(8, "C" + i, counters[i].TickBy);
        }
        var send = context.TimePerCall(1_000_000, () => bus.SendEvent(7));
        var sendLong = context.TimePerCall(1_000_000, () => bus.SendEvent(8, 3L));
        var sendBytes = context.BytesPerCall(100_000, () => bus.SendEvent(7));
        context.Report.Add("eventmanager: send to 10 handlers", send * 1e9, "ns", baseline * 1e9);
        context.Report.Add("eventmanager: send(long) to 10 handlers", sendLong * 1e9, "ns", baseline * 1e9);
        context.Report.Add("eventmanager: bytes allocated per send", sendBytes, "B", null, "0 B");

        if (!EngineRuntime.IsInitialised)
            EngineRuntime.Init(new EngineOptions { Headless = true, InMemoryStore = true, DataPath = Path.Combine(Path.GetTempPath(), "bench-data") });
        var queued = new EventMgr();
        var objects = new GameObject[Listeners];
        for (var i = 0; i < Listeners; i++)
        {
            objects[i] = new GameObject("listener " + i);
            objects[i].AddComponent<Listener>();
            queued.RegistEventListener(20012, objects[i]);
        }
        var ev = new object?[] { 20012 };
        void QueueAndDeliver()
        {
            for (var i = 0; i < Batch; i++) queued.SendEvent(ev);
            queued.OnUpdate();
        }
        // the same by hand: a queue of the events, and per id a list of delegates calling the listeners
        var queue = new Queue<object?[]>();
        var byId = new Dictionary<int, List<Action<object?[]>>>();
        var listeners = new List<Action<object?[]>>();
        foreach (var o in objects) listeners.Add(o.GetComponent<Listener>()!.onEvent);
        byId[20012] = listeners;
        void ByHand()
        {
            for (var i = 0; i < Batch; i++) queue.Enqueue(ev);
            while (queue.TryDequeue(out var e))
                if (byId.TryGetValue((int)e[0]!, out var list))
                    foreach (var call in list) call(e);
        }
        context.Warm(QueueAndDeliver, ByHand);
        var pass = context.TimePerCall(20_000, QueueAndDeliver);
        var hand = context.TimePerCall(20_000, ByHand);
        var passBytes = context.BytesPerCall(2_000, QueueAndDeliver);
        context.Report.Add("eventmgr: queue+deliver to 10 listeners, per event", pass / Batch * 1e9, "ns", hand / Batch * 1e9);
        context.Report.Add("eventmgr: bytes allocated per event", passBytes / Batch, "B");
        foreach (var o in objects) EngineObject.DestroyImmediate(o);
    }
}
