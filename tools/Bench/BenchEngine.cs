using Engine.Runtime;

namespace Bench;

/// <summary>Makes sure a headless engine is running for benchmarks that build scene objects.</summary>
internal static class BenchEngine
{
    public static void Ensure()
    {
        if (EngineRuntime.IsInitialised) return;
        EngineRuntime.Init(new EngineOptions
        {
            Headless = true,
            InMemoryStore = true,
            DataPath = Path.Combine(Path.GetTempPath(), "bench-engine-" + Environment.ProcessId),
        });
    }
}
