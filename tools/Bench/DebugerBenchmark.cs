using Client.Core;
using Engine.Diagnostics;

namespace Bench;

/// <summary>
/// An error logged again every frame (the repeat filter keeps it out of the file), against the
/// console write alone; and masking a text that carries no secret.
/// </summary>
public sealed class DebugerBenchmark : IBenchmark
{
    public string Name => "debuger";

    private sealed class NullSink : ILogSink
    {
        public void Write(LogLevel level, string text) { }
    }

    public void Run(BenchContext context)
    {
        var sink = EngineLog.Sink;
        EngineLog.Sink = new NullSink();
        try
        {
            const string text = "entry failed: System.InvalidOperationException: the window 391 has no root at Client.UIMgr.PushUIEx";
            for (var i = 0; i < 200; i++) Debuger.LogError(text); // past the 100th: filtered from now on
            var repeated = context.TimePerCall(50_000, () => Debuger.LogError(text));
            var console = context.TimePerCall(50_000, () => EngineLog.Error(text));
            var mask = context.TimePerCall(50_000, () => LogRedactor.Redact(text));
            context.Report.Add("debuger: repeated error", repeated * 1e9, "ns", console * 1e9, "<= 1 us");
            context.Report.Add("debuger: masking a plain text", mask * 1e9, "ns", null, "<= 500 ns");
        }
        finally
        {
            EngineLog.Sink = sink;
        }
    }
}
