using System.Diagnostics;
using System.Text;
using Client.App;
using Client.Core;
using Client.Resources;
using Engine.Assets;
using Engine.Runtime;
using Engine.Storage;

namespace Bench;

/// <summary>
/// The main thread's frames while a 100,000-line "hot_fix_file.ver" is read over frames and
/// parsed on the table job: the longest frame, the longest one that no garbage collection
/// paused (the main thread's own work) and the median, beside the time the same parse takes
/// when run on the main thread in one go.
/// </summary>
public sealed class HotFixJobFramesBenchmark : IBenchmark
{
    public string Name => "hotfix-job-frames";

    public void Run(BenchContext context)
    {
        var lines = context.Quick ? 1_000 : 100_000;
        var ownEngine = !Main.HasInstance;
        var folder = Path.Combine(Path.GetTempPath(), "bench-hotfix-" + Guid.NewGuid().ToString("N"));
        if (ownEngine)
        {
            EngineRuntime.Init(new EngineOptions { DataPath = folder, Headless = true, InMemoryStore = true });
            ClientRuntime.CreateEntry();
        }
        try
        {
            var text = HotFixParseBenchmark.Table(lines);
            GameConfig.Instance.ApplyConfig(Encoding.UTF8.GetBytes("@\ngame_ver=1\n"));
            var name = AppConst.LoaclDataPath + AppConst.HotFixFileName;
            AtomicFile.WriteAllBytes(name + AppConst.ExtName, new BundleWriter("t.resbin").AddText(AppConst.HotFixFileName, text).ToArray());

            var sw = Stopwatch.StartNew();
            HotFixFileTableManager.ParseCourse(text, new(StringComparer.Ordinal), new(StringComparer.Ordinal), new(StringComparer.Ordinal), new(), out _);
            var onMain = sw.Elapsed.TotalSeconds;

            var host = new HeadlessHost();
            var quiet = 0.0; // the longest frame in which no collection paused the threads
            List<double> Measure()
            {
                var done = false;
                var frames = new List<double>();
                quiet = 0;
                HotFixFileTableManager.Instance.ThreadInit(() => done = true, true, AppConst.LoadPreWWW + name);
                var deadline = Stopwatch.StartNew();
                while (!done && deadline.Elapsed < TimeSpan.FromSeconds(30))
                {
                    var collections = GC.CollectionCount(0);
                    sw.Restart();
                    host.Step();
                    var t = sw.Elapsed.TotalSeconds;
                    frames.Add(t);
                    if (GC.CollectionCount(0) == collections) quiet = Math.Max(quiet, t);
                }
                if (!done) throw new InvalidOperationException("the table job did not finish");
                return frames;
            }
            Measure(); // warm-up: the first run also compiles the loading path
            var frames = Measure();
            frames.Sort();
            context.Report.Add($"hot-fix job: longest frame while parsing ({lines} lines)", frames[^1] * 1e3, "ms", onMain * 1e3, "well below the parse");
            context.Report.Add("hot-fix job: longest frame without a collection pause", quiet * 1e3, "ms", onMain * 1e3, "<= 16 ms");
            context.Report.Add("hot-fix job: median frame while parsing", frames[frames.Count / 2] * 1e3, "ms", onMain * 1e3);
        }
        finally
        {
            if (ownEngine)
            {
                EngineRuntime.Shutdown();
                try { Directory.Delete(folder, true); } catch (IOException) { }
            }
        }
    }
}
