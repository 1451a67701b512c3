using Engine.Diagnostics;
using Engine.Runtime;
using Engine.UI;

namespace Tests.Shared;

/// <summary>
/// A fresh headless engine for one test: a temporary data folder, an empty scene, a zeroed
/// clock and a log sink that the test can read. Dispose shuts it down and removes the folder.
/// Every build of the user interface is checked against a full build of the same scene; Dispose
/// fails the test when one differed.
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
        UISystem.CheckBuilds = true;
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
        var mismatch = UISystem.BuildMismatch;
        UISystem.CheckBuilds = false;
        EngineRuntime.Shutdown();
        EngineRuntime.ResetForTests();
        EngineLog.Sink = null!;
        if (OwnsData)
        {
            try { Directory.Delete(DataPath, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        if (mismatch is not null) throw new InvalidOperationException("the interface's incremental draw list differed from a full build: " + mismatch);
    }
}
