/*
 * Measures what TimeMgr.OnUpdate costs with no timers and with many. Run fills a manager and a
 * plain dictionary with callbacks on one shared Counter, then times a tick against a walk of the
 * dictionary, so the gap between the two is the manager's own work.
 */
using Client.Core;

namespace Bench;

/// <summary>One tick of the named timers with 1,000 periodic timers, and the tick with none.</summary>
public sealed class TimeMgrBenchmark : IBenchmark
{
    private const int Timers = 1_000;

    public string Name => "timemgr";

    private sealed class Counter
    {
        public long Value;
        public void On(string name, float left) => Value++;
    }

    public void Run(BenchContext context)
    {
        var empty = new TimeMgr();
        var emptyTick = context.TimePerCall(100_000, empty.OnUpdate);

        var mgr = new TimeMgr();
        var counter = new Counter();
        var plain = new Dictionary<string, TimerStruct.TimeInterval>();
        for (var i = 0; i < Timers; i++)
        {
            var name = "t" + i;
            mgr.AddTimeInterval(name, new TimerStruct(-1, false, counter.On, 0));
            plain[name] = counter.On;
        }
        // This has to come before the timing, or the first measured tick would also pay for the
        // merge.
        mgr.OnUpdate(); // merge the staged timers

        var tick = context.TimePerCall(2_000, mgr.OnUpdate);
        var baseline = context.TimePerCall(2_000, () =>
        {
            foreach (var (n, cb) in plain) cb(n, 0);
        });
        var bytes = context.BytesPerCall(1_000, mgr.OnUpdate);

        context.Report.Add("timemgr: empty tick", emptyTick * 1e9, "ns", null, "<= 50 ns");
        // Seconds per tick become nanoseconds per timer: a 20 µs tick over 1,000 timers reads as
        // 20 ns.
        context.Report.Add("timemgr: time per periodic timer", tick / Timers * 1e9, "ns", baseline / Timers * 1e9, "<= 4x baseline");
        context.Report.Add("timemgr: bytes allocated per steady tick", bytes, "B", null, "0 B");
    }
}
