using System.Diagnostics;
using Client.App;
using Engine.Runtime;
using LoopbackHttp;

namespace Bench;

/// <summary>
/// What the download benchmarks run in: an engine with the client's entry (unless one is already
/// running), an update file server over a folder of its own, and a headless host to step. Disposing
/// stops the server, shuts down the engine it made and deletes both folders.
/// </summary>
internal sealed class DownloadRig : IDisposable
{
    private readonly bool _ownEngine = !Main.HasInstance;
    private readonly string _folder;

    public DownloadRig(string name)
    {
        _folder = Path.Combine(Path.GetTempPath(), "bench-" + name + "-" + Guid.NewGuid().ToString("N"));
        if (_ownEngine)
        {
            EngineRuntime.Init(new EngineOptions { DataPath = _folder, Headless = true, InMemoryStore = true });
            ClientRuntime.CreateEntry();
        }
        Served = Path.Combine(Path.GetTempPath(), "bench-" + name + "-served-" + Guid.NewGuid().ToString("N"));
        Server = new UpdateFileServer(Served);
    }

    /// <summary>The folder the server serves.</summary>
    public string Served { get; }

    public UpdateFileServer Server { get; }

    public HeadlessHost Host { get; } = new();

    /// <summary>Steps the host, a millisecond apart for the workers, until <paramref name="done"/> holds; throws after <paramref name="limit"/>.</summary>
    public void Until(Func<bool> done, TimeSpan limit, string what)
    {
        var deadline = Stopwatch.StartNew();
        while (!done())
        {
            if (deadline.Elapsed > limit) throw new TimeoutException(what + " did not get there");
            Host.Step();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        Server.Dispose();
        if (_ownEngine) EngineRuntime.Shutdown();
        try { Directory.Delete(Served, true); } catch (IOException) { }
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}
