/*
 * Registers 10,000 counters with an Updater and times its update and late update together, beside
 * a loop that calls the same delegates from an array.
 */
using Client.Core;

namespace Bench;

/// <summary>One frame of the frame-loop hub with 10,000 entries in its main list.</summary>
public sealed class UpdaterBenchmark : IBenchmark
{
    private const int Entries = 10_000;

    public string Name => "updater";

    private sealed class Counter
    {
        public long Value;
        public void Tick() => Value++;
    }

    public void Run(BenchContext context)
    {
        var updater = new Updater();
        var counters = new Counter[Entries];
        var plain = new Action[Entries];
        for (var i = 0; i < Entries; i++)
        {
            counters[i] = new Counter();
            // The array and the updater hold the same delegate, so both measurements do identical
            // work in each entry.
            plain[i] = counters[i].Tick;
            updater.AddUpdate(plain[i]);
        }

        var frame = context.TimePerCall(2_000, () => { updater.OnUpdate(); updater.OnLateUpdate(); });
        var baseline = context.TimePerCall(2_000, () =>
        {
            for (var i = 0; i < plain.Length; i++) plain[i]();
        });
        var bytes = context.BytesPerCall(1_000, () => { updater.OnUpdate(); updater.OnLateUpdate(); });

        // Seconds per frame become nanoseconds per entry: a frame of 50 microseconds over 10,000
        // entries gives 5 ns.
        context.Report.Add("updater: time per entry", frame / Entries * 1e9, "ns", baseline / Entries * 1e9, "<= 5 ns");
        context.Report.Add("updater: bytes allocated per steady frame", bytes, "B", null, "0 B");
    }
}
