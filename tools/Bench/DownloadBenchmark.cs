/*
 * Sets up files in the rig's served folder, then moves them through the client's download engines
 * and through plain HttpClient code, comparing the times. Run goes through four stages in order:
 * one big file by the workers, the same file by the resumable worker, many small files, and a
 * first package. Timed wraps each measured pass. The Through methods configure a shared instance,
 * start it and step the host until it is done, and a pass that exceeds five minutes throws instead
 * of hanging the run.
 */
using System.Diagnostics;
using Client.Download;
using Engine.Runtime;

namespace Bench;

/// <summary>
/// The download engines against the loopback update file server: one large file through the
/// download workers and through the resumable worker, each beside a plain HttpClient copy of the
/// same bytes in the same run (with the process's processor time over the wall time), and many
/// small bundles through five workers with the longest main-thread pass per 100 files handed over;
/// the first-package check of many small files beside the same ranges fetched by a plain HttpClient.
/// </summary>
public sealed class DownloadBenchmark : IBenchmark
{
    public string Name => "downloads";

    public void Run(BenchContext context)
    {
        using var rig = new DownloadRig("download");
        var (served, server, host) = (rig.Served, rig.Server, rig.Host);
        try
        {
            // A quick run uses 2 MiB. The full size is a decimal 200 million bytes, which the
            // shift by 20 in the row names shows as 190 MiB, while the speeds are in units of a
            // million bytes.
            var bigBytes = context.Quick ? 2 << 20 : 200_000_000;
            var big = new byte[bigBytes];
            // The fixed seed gives the same content on each run.
            new Random(1).NextBytes(big);
            File.WriteAllBytes(Path.Combine(served, "big.bin"), big);
            var target = Path.Combine(Client.Core.AppConst.LoaclDataPath, "got").Replace('\\', '/');
            Directory.CreateDirectory(target);

            var (plain, plainCpu) = Timed(() => PlainCopy(server.BaseUrl + "big.bin", target + "/plain.bin", null));
            var (workers, workersCpu) = Timed(() => ThroughWorkers(host, [new DownloadData(server.BaseUrl + "big.bin", target + "/big.bin.temp", bigBytes, 0)], 1));
            context.Report.Add($"download workers: one {bigBytes >> 20} MiB file", bigBytes / workers / 1e6, "MB/s", bigBytes / plain / 1e6, ">= 1/2 of the plain copy");
            context.Report.Add("download workers: processor cores, file server included", workersCpu, "cores", plainCpu, "no more than the plain copy");

            // Removed before the clock starts, so the next copy creates a new file rather than
            // truncating the big one while being timed.
            File.Delete(target + "/plain.bin");
            // The 0 makes PlainCopy send an open-ended range from the first byte, so this baseline
            // is a ranged request, unlike the one above with null.
            var (ranged, _) = Timed(() => PlainCopy(server.BaseUrl + "big.bin", target + "/plain.bin", 0));
            var (resumable, resumableCpu) = Timed(() => ThroughResumable(host, server.BaseUrl + "big.bin", target + "/resumed.bin"));
            context.Report.Add($"resumable worker: one {bigBytes >> 20} MiB file", bigBytes / resumable / 1e6, "MB/s", bigBytes / ranged / 1e6, ">= 1/2 of the plain ranged copy");
            context.Report.Add("resumable worker: processor cores, file server included", resumableCpu, "cores");

            var count = context.Quick ? 20 : 5000;
            var small = new byte[20 * 1024];
            Directory.CreateDirectory(Path.Combine(served, "hot_fix_file"));
            for (var i = 0; i < count; i++)
            {
                // The first two bytes hold the low and high part of the index, so no two bundles
                // are equal: i = 300 writes 44 and 1.
                small[0] = (byte)i;
                small[1] = (byte)(i >> 8);
                File.WriteAllBytes(Path.Combine(served, "hot_fix_file", $"b{i}.resbin"), small);
            }
            var jobs = Enumerable.Range(0, count).Select(i => new DownloadData(server.BaseUrl + $"hot_fix_file/b{i}.resbin", target + $"/small/b{i}.resbin.temp", small.Length, 0)).ToArray();
            double worstPer100 = 0;
            // Timed takes an Action and returns only times, so the longest pass comes out through
            // the captured variable.
            var (many, _) = Timed(() => worstPer100 = ThroughWorkers(host, jobs, 5));
            context.Report.Add($"download workers: {count} bundles of 20 KiB on five workers", count / many, "files/s", null, ">= 300");
            context.Report.Add("download workers: longest pass per 100 files, no collection", worstPer100 * 1e3, "ms", null, "< 2 ms");

            var firstCount = context.Quick ? 20 : 5000;
            var firstFile = Path.Combine(served, "first.bin");
            var ranges = WriteFirstPackage(firstFile, firstCount, 10 * 1024);
            server.ServeAs("first", firstFile);
            var (rangedCopy, _) = Timed(() => PlainRanges(server.BaseUrl + "first", ranges, target + "/plain-first"));
            var frames = 0;
            var (first, _) = Timed(() => frames = ThroughFirstPackage(host, server.BaseUrl + "first"));
            context.Report.Add($"first package: {firstCount} files of 10 KiB", first, "s", rangedCopy, "< 10 s (baseline: the same ranges by a plain HttpClient)");
            context.Report.Add("first package: frames run back to back", frames, "frames");
        }
        finally
        {
            // Needed when a wait or a callback throws, since the Remove at the end of the Through
            // methods is then not reached.
            ThreadDownEventHelper.Instance.Remove();
            ThreadResumeBreakPointEventHelper.Instance.Remove();
        }
    }

    /// <summary>A first-package file of <paramref name="count"/> single files; returns their absolute ranges.</summary>
    private static List<(long Start, long End)> WriteFirstPackage(string file, int count, int size)
    {
        // Each list line is a path, an offset counted from the start of the data, and a size. With
        // a size of 10240, file 2 becomes "ResFile/first/f2.resbin|20480-10240".
        var list = new System.Text.StringBuilder();
        for (var i = 0; i < count; i++) list.Append("ResFile/first/f").Append(i).Append(".resbin|").Append((long)i * size).Append('-').Append(size).Append('\n');
        var listBytes = System.Text.Encoding.UTF8.GetBytes(list.ToString());
        var data = new byte[size];
        new Random(2).NextBytes(data);
        using (var output = File.Create(file))
        {
            // The package starts with the list's byte length as four little-endian bytes, then the
            // list, then the files back to back in list order.
            var header = new byte[4];
            System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(header, listBytes.Length);
            output.Write(header);
            output.Write(listBytes);
            for (var i = 0; i < count; i++)
            {
                data[0] = (byte)i;
                output.Write(data);
            }
        }
        // The offsets in the list are relative, so the header and the list are added to get
        // positions in the package. Ends are exclusive: with a list of 100 bytes, file 0 of size
        // 10240 runs from 104 to 10344.
        var dataStart = 4L + listBytes.Length;
        return Enumerable.Range(0, count).Select(i => (dataStart + (long)i * size, dataStart + (long)(i + 1) * size)).ToList();
    }

    /// <summary>The baseline: each range by one plain HttpClient, one after another, each into its own file.</summary>
    private static void PlainRanges(string url, List<(long Start, long End)> ranges, string folder)
    {
        Directory.CreateDirectory(folder);
        using var http = new HttpClient();
        var i = 0;
        foreach (var (start, end) in ranges)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            // An HTTP range includes its last byte, while the ranges in the list end one past it,
            // hence the minus 1.
            request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(start, end - 1);
            using var response = http.Send(request);
            using var body = response.Content.ReadAsStream();
            using var output = File.Create(Path.Combine(folder, "f" + i++));
            body.CopyTo(output);
        }
    }

    /// <summary>The first-package check of a <c>first</c> package to its end; returns the frames it took.</summary>
    private static int ThroughFirstPackage(HeadlessHost host, string url)
    {
        // The package type and the address are set before Check is called, and both are set again
        // after a successful end so that later code does not see this package.
        Client.Resources.GameConfig.Instance.ApplyConfig(System.Text.Encoding.UTF8.GetBytes("@\npackage_type=1\n"));
        Client.Core.AppConst.SilentUrl = url;
        // Removes a local package left by an earlier run before the check begins; File.Delete does
        // nothing if the file does not exist.
        File.Delete(Client.Core.AppConst.LocalFirstPackage);
        var check = Client.Startup.CheckNecessaryManager.Instance;
        check.Check();
        var frames = 0;
        var deadline = Stopwatch.StartNew();
        // Steps without sleeping between frames, unlike the two worker loops, so the time is that
        // of frames run back to back.
        while (check.IsRunning)
        {
            if (deadline.Elapsed > TimeSpan.FromMinutes(5)) throw new TimeoutException("the first package did not finish");
            host.Step();
            frames++;
        }
        // The loop ends when the check stops running, whether it succeeded or not, so the error
        // text decides which it was.
        if (check.LastError.Length > 0) throw new InvalidOperationException("first package failed: " + check.LastError);
        Client.Core.AppConst.SilentUrl = "";
        Client.Resources.GameConfig.Instance.ApplyConfig(System.Text.Encoding.UTF8.GetBytes("@\npackage_type=0\n"));
        return frames;
    }

    /// <summary>
    /// Cores is the processor time of the whole process over the wall time: 3 s of processor time
    /// in 2 s is 1.5 cores. The file server's share is therefore included.
    /// </summary>
    private static (double Seconds, double Cores) Timed(Action body)
    {
        var process = Process.GetCurrentProcess();
        var cpu = process.TotalProcessorTime;
        var sw = Stopwatch.StartNew();
        body();
        var wall = sw.Elapsed.TotalSeconds;
        // Process caches what it has read, so without the refresh the second reading could repeat
        // the first.
        process.Refresh();
        return (wall, (process.TotalProcessorTime - cpu).TotalSeconds / wall);
    }

    private static void PlainCopy(string url, string file, long? from)
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        if (from is { } f) request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(f, null);
        // Returns once the headers are in, so the body is streamed to the file instead of being
        // held in memory first.
        using var response = http.Send(request, HttpCompletionOption.ResponseHeadersRead);
        using var body = response.Content.ReadAsStream();
        using var output = File.Create(file);
        body.CopyTo(output);
    }

    /// <summary>Runs the jobs through the workers to the end; returns the longest main-thread pass scaled to 100 files handed over.</summary>
    private static double ThroughWorkers(HeadlessHost host, DownloadData[] jobs, int workers)
    {
        // The helper is one shared instance, used twice by Run, so what an earlier pass left is
        // cleared first. Register comes last, once the worker count, the jobs and the callback are
        // in place.
        var helper = ThreadDownEventHelper.Instance;
        helper.Remove();
        helper.Clear();
        helper.SetEventNum(workers, 0);
        foreach (var j in jobs) helper.AddEvent(j);
        var done = 0;
        var handed = 0;
        // The two counters differ in span: done runs over all the jobs and ends the loop below,
        // while handed is set back to 0 before each step and counts that pass alone.
        helper.SetCallBack((list, _, _) =>
        {
            foreach (var j in list)
            {
                if (j.errorCode != DownloadStatus.Success) throw new InvalidOperationException("download failed: " + j.errorCode);
                handed++;
                done++;
            }
        }, null, true);
        helper.Register();
        var worst = 0.0;
        var deadline = Stopwatch.StartNew();
        var pass = new Stopwatch();
        while (done < jobs.Length)
        {
            if (deadline.Elapsed > TimeSpan.FromMinutes(5)) throw new TimeoutException("the workers did not finish");
            handed = 0;
            var collections = GC.CollectionCount(0);
            pass.Restart();
            host.Step();
            var t = pass.Elapsed.TotalSeconds;
            // Passes that a collection paused measure the collector, not the hand-over.
            if (handed > 0 && GC.CollectionCount(0) == collections) worst = Math.Max(worst, t * 100 / Math.Max(handed, 100));
            // The pass time has already been read, so this pause adds to the total time but not to
            // the longest pass.
            Thread.Sleep(1);
        }
        helper.Remove();
        return worst;
    }

    private static void ThroughResumable(HeadlessHost host, string url, string file)
    {
        var helper = ThreadResumeBreakPointEventHelper.Instance;
        helper.Remove();
        helper.Clear();
        helper.Stop = false;
        helper.SetEventNum(1, 0);
        helper.AddEvent(new WebReqState(url, file, 0, -1));
        var finished = false;
        helper.SetCallBack(list =>
        {
            // Only one request is queued, so the first entry is the one to check, and its success
            // ends the loop below.
            if (list[0].errorCode != DownloadStatus.Success) throw new InvalidOperationException("download failed: " + list[0].errorCode);
            finished = true;
        }, null);
        helper.Register();
        var deadline = Stopwatch.StartNew();
        while (!finished)
        {
            if (deadline.Elapsed > TimeSpan.FromMinutes(5)) throw new TimeoutException("the resumable worker did not finish");
            host.Step();
            Thread.Sleep(1);
        }
        helper.Remove();
    }
}
