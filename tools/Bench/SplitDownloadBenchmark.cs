/*
 * Measures the split download in two stages that share one pack of random bytes served by a local
 * rig. The first stage times the manager from fetching the index until it is ready to cut, against
 * a plain HTTP copy. The second drives the cut by calling OnUpdate by hand, recording the slowest
 * call and the bytes allocated, against a copy that loads each entry whole. The stages must run in
 * this order, since both copies of the second read the complete pack the first leaves on disk.
 */
using System.Diagnostics;
using System.Text;
using Client.Download;
using Client.Resources;
using Engine.Storage;

namespace Bench;

/// <summary>
/// The split download: cutting one large pack of large entries (the longest main-thread step and
/// the bytes allocated, beside a plain copy that reads each entry whole, in the same run), and one
/// large pack downloaded through the split manager beside a plain ranged HttpClient copy of it.
/// </summary>
public sealed class SplitDownloadBenchmark : IBenchmark
{
    public string Name => "split download";

    public void Run(BenchContext context)
    {
        using var rig = new DownloadRig("split");
        var (served, server) = (rig.Served, rig.Server);
        var manager = SpliteDownloadManager.Instance;
        try
        {
            // A full run uses entries of 20 << 20 = 20,971,520 bytes, so ten make a 200 MiB pack;
            // a quick run uses 204,800 bytes each.
            var entry = context.Quick ? 200 << 10 : 20 << 20;
            const int entries = 10;
            var pack = new byte[entry * entries];
            new Random(5).NextBytes(pack);
            var index = new StringBuilder("1\n1\n");
            // Each line holds path, a 1, start offset and length, as in
            // "bench/e1.ab|1|20971520|20971520" for the second entry. The offset is computed as a
            // long so that larger sizes cannot overflow an int.
            for (var i = 0; i < entries; i++) index.Append($"bench/e{i}.ab|1|{i * (long)entry}|{entry}\n");
            File.WriteAllBytes(Path.Combine(served, "1.update"), pack);
            File.WriteAllText(Path.Combine(served, "update.txt"), index.ToString());
            GameConfig.Instance.ApplyConfig(Encoding.UTF8.GetBytes("splite_url=" + server.BaseUrl.TrimEnd('/') + "\n"));

            // the download: the index, then the pack on five unlimited workers, to the cut's start
            manager.Reset();
            // Stored progress must not carry over into this download; CutProcess.Prepare, for one,
            // leaves a 1 under KeyDownloadingVer.
            Prefs.SetInt(SpliteDownloadManager.KeyComplete, 0);
            Prefs.SetInt(SpliteDownloadManager.KeyDownloadingVer, 0);
            var target = Path.Combine(Client.Core.AppConst.LoaclDataPath, "plain");
            Directory.CreateDirectory(target);
            var plain = Timed(() => PlainRangedCopy(server.BaseUrl + "1.update", Path.Combine(target, "1.update")));
            File.Delete(Path.Combine(target, "1.update"));
            // Timing covers the index as well as the pack. Start waits until the index has given
            // the pack count, and the clock stops on entering UNZIP, before any of the cut is
            // done.
            var split = Timed(() =>
            {
                manager.StartDownloadFileVer();
                rig.Until(() => manager.mPackSize == 1, TimeSpan.FromMinutes(5), "the split download");
                manager.ToHighSpeed();
                manager.Start();
                rig.Until(() => manager.GetDownloadState() == manager.UNZIP, TimeSpan.FromMinutes(5), "the split download");
            });
            context.Report.Add($"split download: one {pack.Length >> 20} MiB pack", pack.Length / split / 1e6, "MB/s", pack.Length / plain / 1e6, ">= 1/2 of the plain ranged copy");

            // the cut, one step a frame, beside a plain copy reading each entry whole
            double plainWorst = 0;
            // Each entry gets a new array of its full size, so this baseline allocates at least
            // the size of the whole pack.
            var plainAlloc = Allocated(() =>
            {
                for (var i = 0; i < entries; i++)
                {
                    // The clock covers opening, seeking, reading and writing one entry, which is
                    // the stall a main thread would see if it did this in a single frame.
                    var one = Stopwatch.StartNew();
                    using var src = File.OpenRead(SpliteDownloadManager.CompletePackPath(1));
                    src.Position = i * (long)entry;
                    var bytes = new byte[entry];
                    src.ReadExactly(bytes);
                    File.WriteAllBytes(Path.Combine(target, $"e{i}.ab"), bytes);
                    plainWorst = Math.Max(plainWorst, one.Elapsed.TotalMilliseconds);
                }
            });
            double worst = 0;
            var cutAlloc = Allocated(() =>
            {
                var step = new Stopwatch();
                // One OnUpdate stands for one frame. The sleep comes after the reading is taken,
                // so it gives other threads time without counting towards the longest step.
                while (manager.GetDownloadState() != manager.COMPLETED)
                {
                    step.Restart();
                    manager.OnUpdate();
                    worst = Math.Max(worst, step.Elapsed.TotalMilliseconds);
                    Thread.Sleep(1);
                }
            });
            context.Report.Add($"split cut: longest main-thread step, {pack.Length >> 20} MiB pack of {entry >> 20} MiB entries", worst, "ms", plainWorst, "< 16 ms (baseline: one entry read whole on the main thread)");
            context.Report.Add("split cut: bytes allocated, as a share of a plain whole-entry copy", cutAlloc / (double)plainAlloc, "ratio", 1.0, "does not grow with the entry size");
            context.Report.Add("split cut: bytes allocated", cutAlloc / 1024.0, "KiB", plainAlloc / 1024.0);
        }
        finally
        {
            // Runs before the rig is disposed, so the shared manager is reset while its server
            // still exists.
            manager.Reset();
        }
    }

    private static double Timed(Action body)
    {
        var sw = Stopwatch.StartNew();
        body();
        return sw.Elapsed.TotalSeconds;
    }

    private static long Allocated(Action body)
    {
        // The count is process-wide, so allocations on worker threads are included; passing true
        // asks for an exact figure instead of a cheaper estimate.
        var before = GC.GetTotalAllocatedBytes(true);
        body();
        return GC.GetTotalAllocatedBytes(true) - before;
    }

    private static void PlainRangedCopy(string url, string file)
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        // An open-ended range from byte 0 asks for the whole file while still going through the
        // server's ranged path.
        request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(0, null);
        // Returning once the headers are in lets the body stream to disk; the default would buffer
        // the whole pack in memory first.
        using var response = http.Send(request, HttpCompletionOption.ResponseHeadersRead);
        using var body = response.Content.ReadAsStream();
        using var output = File.Create(file);
        body.CopyTo(output);
    }
}
