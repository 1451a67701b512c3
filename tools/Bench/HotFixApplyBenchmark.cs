using System.Diagnostics;
using System.Text;
using Client.App;
using Client.Core;
using Client.Resources;
using Client.Startup;
using Engine.Assets;
using Engine.Runtime;
using Engine.Storage;

namespace Bench;

/// <summary>
/// Applying a hot fix to 100,000-entry tables: the local and the server table parsed (the server's
/// beside the local, taking its equal names and hashes) and compared by the diff rule on a worker
/// (the wall time, and the main thread's longest frame meanwhile), beside both parsed on their own
/// and compared on one core; the check as the client runs it (the local table loaded at start-up,
/// the server's copy parsed beside it, then compared); then the server's table adopted on the main
/// thread (<see cref="ExecuteHotFixManager.CopyFile"/>, which moves its file over the data
/// folder's and calls <see cref="HotFixFileTableManager.ResetInfo"/>): the longest frame around it.
/// </summary>
public sealed class HotFixApplyBenchmark : IBenchmark
{
    public string Name => "hotfix-apply";

    /// <summary>The server's copy of <see cref="HotFixParseBenchmark.Table"/>: every hundredth hash changed.</summary>
    private static string ServerTable(int lines)
    {
        var sb = new StringBuilder("resbin hot-fix table 1\n");
        for (var i = 0; i < lines; i++)
            sb.Append("r/").Append(i / 100).Append('/').Append(i).Append(".resbin|")
                .Append(i % 100 == 0 ? "fedcba9876543210fedcba9876543210" : "0123456789abcdef0123456789abcdef")
                .Append('@').Append(1000 + i).Append('|').Append(i % 10).Append('\n');
        return sb.ToString();
    }

    private static HotFixFileTableInfo Parse(string text, HotFixFileTableInfo? loaded = null)
    {
        var info = new HotFixFileTableInfo
        {
            Bundles = new(StringComparer.Ordinal),
            Memory = new(StringComparer.Ordinal),
            ZipID = new(StringComparer.Ordinal),
            ZipData = new(),
        };
        HotFixFileTableManager.ParseCourse(text, info.Bundles, info.Memory, info.ZipID, info.ZipData, out var max, null, loaded);
        info.MaxZipID = max;
        return info;
    }

    /// <summary>Both tables parsed, then compared; the server's copy either parsed beside the local one (taking its equal strings) or on its own.</summary>
    private static (HotFixFileTableInfo Local, HotFixFileTableInfo Server, int Diff) ParseAndCompare(string local, string server, bool beside)
    {
        var l = Parse(local);
        var s = Parse(server, beside ? l : null);
        return (l, s, Compare(l, s));
    }

    private static int Compare(HotFixFileTableInfo local, HotFixFileTableInfo server)
    {
        var empty = new HashSet<string>(StringComparer.Ordinal);
        var (list, _) = ThreadHotFixCompareEvent.Diff(local, server, ZipIDConfig.MAX_ZIP_ID, empty, empty, new Dictionary<string, string>(StringComparer.Ordinal));
        return list.Count;
    }

    /// <summary>Runs a job off the main thread while the main thread steps frames: the job's wall time and the longest frame.</summary>
    private static (double Job, double WorstFrame, T Result) WhileFrames<T>(HeadlessHost host, Func<T> work)
    {
        var clock = Stopwatch.StartNew();
        var job = Task.Run(work);
        var frame = new Stopwatch();
        var worst = 0.0;
        while (!job.IsCompleted)
        {
            frame.Restart();
            host.Step();
            worst = Math.Max(worst, frame.Elapsed.TotalSeconds);
        }
        var t = clock.Elapsed.TotalSeconds;
        return (t, worst, job.GetAwaiter().GetResult());
    }

    public void Run(BenchContext context)
    {
        var lines = context.Quick ? 1_000 : 100_000;
        var ownEngine = !Main.HasInstance;
        var folder = Path.Combine(Path.GetTempPath(), "bench-hotfix-apply-" + Guid.NewGuid().ToString("N"));
        if (ownEngine)
        {
            EngineRuntime.Init(new EngineOptions { DataPath = folder, Headless = true, InMemoryStore = true });
            ClientRuntime.CreateEntry();
        }
        try
        {
            GameConfig.Instance.ApplyConfig(Encoding.UTF8.GetBytes("@\ngame_ver=1\n"));
            var local = HotFixParseBenchmark.Table(lines);
            var server = ServerTable(lines);
            var host = new HeadlessHost();
            var rounds = context.Quick ? 1 : 5;
            double bestJob = double.MaxValue, bestSerial = double.MaxValue, worstFrameDuringJob = 0;
            double bestCheck = double.MaxValue, worstFrameDuringCheck = 0;
            HotFixFileTableInfo? l = null, s = null;
            var sw = new Stopwatch();
            for (var r = 0; r < rounds + 1; r++)
            {
                // each measure starts from a collected heap, not from the previous round's tables
                l = s = null;
                GC.Collect();
                sw.Restart();
                var serial = ParseAndCompare(local, server, beside: false);
                var tSerial = sw.Elapsed.TotalSeconds;
                if (serial.Diff != lines / 100) throw new InvalidOperationException($"the compare picked {serial.Diff} of {lines / 100} changed bundles");

                serial = default;
                GC.Collect();
                var (tJob, worst, both) = WhileFrames(host, () => ParseAndCompare(local, server, beside: true));
                (l, s, _) = both;

                // The check as the client runs it: the local table was loaded at start-up; the
                // server's copy is parsed beside it, then compared.
                GC.Collect();
                var (tCheck, worstCheck, picked) = WhileFrames(host, () => Compare(l, Parse(server, l)));
                if (picked != lines / 100) throw new InvalidOperationException($"the check picked {picked} of {lines / 100} changed bundles");
                if (r == 0) continue; // warm-up
                bestJob = Math.Min(bestJob, tJob);
                bestSerial = Math.Min(bestSerial, tSerial);
                worstFrameDuringJob = Math.Max(worstFrameDuringJob, worst);
                bestCheck = Math.Min(bestCheck, tCheck);
                worstFrameDuringCheck = Math.Max(worstFrameDuringCheck, worstCheck);
            }

            // adoption: the fetched table file moves over the data folder's, the server table becomes the local one
            Directory.CreateDirectory(AppConst.LocalDownPath);
            AtomicFile.WriteAllBytes(HotFixVerCheck.downHotfixVerFile, new BundleWriter("t.resbin").AddText(AppConst.HotFixFileName, server).ToArray());
            var tables = HotFixFileTableManager.Instance;
            var (keepLocal, keepDown) = (tables.LocalInfo, tables.DownInfo);
            tables.LocalInfo = l;
            tables.DownInfo = s;
            var execute = ExecuteHotFixManager.Instance;
            var wasExecuting = execute.isExcute;
            execute.isExcute = true;
            double adopt, worstFrame = 0;
            try
            {
                for (var i = 0; i < 3; i++)
                {
                    sw.Restart();
                    host.Step();
                    worstFrame = Math.Max(worstFrame, sw.Elapsed.TotalSeconds);
                }
                sw.Restart();
                host.Step();
                execute.CopyFile();
                adopt = sw.Elapsed.TotalSeconds;
                worstFrame = Math.Max(worstFrame, adopt);
                if (!ReferenceEquals(tables.LocalInfo, s)) throw new InvalidOperationException("the server table was not adopted");
                for (var i = 0; i < 3; i++)
                {
                    sw.Restart();
                    host.Step();
                    worstFrame = Math.Max(worstFrame, sw.Elapsed.TotalSeconds);
                }
            }
            finally
            {
                execute.isExcute = wasExecuting;
                tables.LocalInfo = keepLocal;
                tables.DownInfo = keepDown;
            }

            if (rounds == 1 && bestJob == double.MaxValue) bestJob = bestSerial = bestCheck = 0;
            context.Report.Add($"hot-fix apply: parse 2 x {lines} + compare off main", bestJob * 1e3, "ms", bestSerial * 1e3, "< 100 ms");
            context.Report.Add("hot-fix apply: longest main frame while comparing", worstFrameDuringJob * 1e3, "ms", bestSerial * 1e3, "<= 16 ms");
            context.Report.Add($"hot-fix check: server table parsed beside the local + compare", bestCheck * 1e3, "ms", bestSerial * 1e3, "< 100 ms");
            context.Report.Add("hot-fix check: longest main frame meanwhile", worstFrameDuringCheck * 1e3, "ms", bestSerial * 1e3, "<= 16 ms");
            context.Report.Add("hot-fix apply: CopyFile + ResetInfo frame (worst)", worstFrame * 1e3, "ms", adopt * 1e3, "<= 16 ms");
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
