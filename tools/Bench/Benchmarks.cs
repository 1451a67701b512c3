using System.Diagnostics;

namespace Bench;

/// <summary>One benchmark: it measures its subject and a baseline in the same run and reports both.</summary>
public interface IBenchmark
{
    string Name { get; }
    void Run(BenchContext context);
}

/// <summary>Every benchmark the tool knows; add one line per new benchmark.</summary>
public static class Benchmarks
{
    public static readonly IBenchmark[] All =
    {
        new UpdaterBenchmark(),
        new CatalogueBenchmark(),
        new DecryptBenchmark(),
        new DataPacketBenchmark(),
        new EventBusBenchmark(),
        new TimeMgrBenchmark(),
        new DebugerBenchmark(),
        new LuaBenchmark(),
        new NetReceiveBenchmark(),
        new NetSendBenchmark(),
        new MsgPacketFrameBenchmark(),
        new UiFrameBenchmark(),
        new UiIncrementalBenchmark(),
        new TweenBenchmark(),
        new AnimatorBenchmark(),
        new SpawnPoolBenchmark(),
        new ParticleBenchmark(),
        new TextLayoutBenchmark(),
        new ResourceLookupBenchmark(),
        new HotFixParseBenchmark(),
        new HotFixJobFramesBenchmark(),
        new HotFixApplyBenchmark(),
        new EventConnLuaBenchmark(),
        new NetLuaDispatchBenchmark(),
        new WindowOpenBenchmark(),
        new WindowUpdateBenchmark(),
        new UiCountdownBenchmark(),
        new ChatCodesBenchmark(),
        new HelperLuaCallBenchmark(),
        new HelperSetTextBenchmark(),
        new HelperRaycastBenchmark(),
        new HelperDelayActionsBenchmark(),
        new ListsBenchmark(),
        new RichTextBenchmark(),
        new DownloadBenchmark(),
        new SplitDownloadBenchmark(),
        new SplitCutBenchmark(),
        new ByteLimitBenchmark(),
        new UiEffectFollowBenchmark(),
        new CombatTextBenchmark(),
        new ImageNumRelayoutBenchmark(),
        new CombatTextSpawnBenchmark(),
        new UiFontDirtyBenchmark(),
        new PreloadBenchmark(),
        new FacadeTweenBenchmark(),
        new OwnTweenBenchmark(),
        new FrameAnimationBenchmark(),
        new HeightSampleBenchmark(),
        new HeightDecodeBenchmark(),
        new MapLoadFrameBenchmark(),
        new FirstMapLoadBenchmark(),
        new PlayerPropsBenchmark(),
        new EffectFollowBenchmark(),
        new PlaySoundBenchmark(),
        new ServerListBenchmark(),
        new SdkBundleLengthBenchmark(),
        new SoakBenchmark(),
        new DrawBenchmark("particle-draw", "particles"),
        new DrawBenchmark("blur-pass", "blur"),
        new StartupBenchmark(),
        new SteadyGameFrameBenchmark(),
    };
}

public sealed class BenchContext(bool quick, BenchReport report)
{
    /// <summary>A quick run (from the test suite) only checks that the benchmark still works.</summary>
    public bool Quick { get; } = quick;

    public BenchReport Report { get; } = report;

    public int Scale(int full) => Quick ? Math.Max(1, full / 1000) : full;

    /// <summary>Seconds per call of <paramref name="body"/>, the best of a few rounds after a warm-up.</summary>
    public double TimePerCall(int calls, Action body)
    {
        calls = Scale(calls);
        body();
        var best = double.MaxValue;
        for (var round = 0; round < (Quick ? 1 : 5); round++)
        {
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < calls; i++) body();
            best = Math.Min(best, sw.Elapsed.TotalSeconds / calls);
        }
        return best;
    }

    /// <summary>
    /// Runs the bodies in turn for a while (not in a quick run), so that the runtime has compiled
    /// their code at its higher tier before it is timed: a fresh process holds that back while it
    /// is still compiling new methods.
    /// </summary>
    public void Warm(params Action[] bodies)
    {
        if (Quick) return;
        // The clock is read between calls, so a body that itself loops a million times still ends
        // the warm-up after about two seconds.
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < 2000)
            foreach (var b in bodies)
                for (var i = 0; i < 1000 && sw.ElapsedMilliseconds < 2000; i++) b();
    }

    /// <summary>Bytes allocated on this thread per call of <paramref name="body"/>, after a warm-up.</summary>
    public double BytesPerCall(int calls, Action body)
    {
        calls = Scale(calls);
        for (var i = 0; i < 3; i++) body();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < calls; i++) body();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)calls;
    }
}

public sealed class BenchReport(TextWriter output)
{
    public List<(string Name, double Value, string Unit, double? Baseline, string? Target)> Rows { get; } = new();

    public void Add(string name, double value, string unit, double? baseline = null, string? target = null)
    {
        Rows.Add((name, value, unit, baseline, target));
        var line = $"{name,-48} {value,12:0.###} {unit}";
        if (baseline is { } b) line += $"   baseline {b:0.###} {unit} (x{(b == 0 ? 0 : value / b):0.00})";
        if (target is not null) line += $"   target {target}";
        output.WriteLine(line);
    }
}
