using Engine.Diagnostics;
using Engine.Runtime;

namespace Tests.Shared;

/// <summary>
/// A fresh headless engine for one test: a temporary data folder, an empty scene, a zeroed
/// clock and a log sink that the test can read. Dispose shuts it down and removes the folder.
/// </summary>
public sealed class TestEngine : IDisposable
{
    public TestEngine(bool inMemoryStore = false, string? dataPath = null)
    {
        EngineRuntime.ResetForTests();
        DataPath = dataPath ?? Path.Combine(Path.GetTempPath(), "engine-test-" + Guid.NewGuid().ToString("N"));
        OwnsData = dataPath is null;
        Log = new MemoryLogSink();
        EngineLog.Sink = Log;
        EngineRuntime.Init(new EngineOptions { DataPath = DataPath, Headless = true, InMemoryStore = inMemoryStore });
        Host = new HeadlessHost();
    }

    public string DataPath { get; }

    private bool OwnsData { get; }

    public MemoryLogSink Log { get; }

    public HeadlessHost Host { get; }

    public void Frame(int n = 1)
    {
        for (var i = 0; i < n; i++) Host.Step();
    }

    public void Frame(double delta) => Host.Step(delta);

    public void Dispose()
    {
        EngineRuntime.Shutdown();
        EngineRuntime.ResetForTests();
        EngineLog.Sink = null!;
        if (OwnsData)
        {
            try { Directory.Delete(DataPath, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
