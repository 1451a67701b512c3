using System.Diagnostics;
using System.Text;
using Client.Download;
using Client.Resources;
using Engine.Storage;

namespace Bench;

/// <summary>
/// The byte limits against the real clock, over ten seconds each: one file through a download
/// worker held to 200 000 bytes a second, and a split pack at the low speed (one worker, 153 600
/// bytes a second), each rate measured from the first bytes booked to ten seconds' worth more. The tests check the same
/// limits on a stepped clock; this is where the seconds are real.
/// </summary>
public sealed class ByteLimitBenchmark : IBenchmark
{
    private const long WorkerLimit = 200_000;

    public string Name => "byte limits";

    public void Run(BenchContext context)
    {
        using var rig = new DownloadRig("limit");
        var (served, server) = (rig.Served, rig.Server);
        // a quick run only goes through the motions: a fraction of a second, too short for a rate
        var seconds = context.Quick ? 0.2 : 10;
        try
        {
            var file = new byte[(int)(WorkerLimit * (seconds + 5))];
            new Random(7).NextBytes(file);
            File.WriteAllBytes(Path.Combine(served, "limited.bin"), file);
            var target = Path.Combine(Client.Core.AppConst.LoaclDataPath, "limited").Replace('\\', '/');
            Directory.CreateDirectory(target);
            var helper = ThreadDownEventHelper.Instance;
            helper.Remove();
            helper.Clear();
            helper.SetEventNum(1, WorkerLimit);
            helper.AddEvent(new DownloadData(server.BaseUrl + "limited.bin", target + "/limited.bin.temp", file.Length, 0));
            long done = 0;
            helper.SetCallBack((_, _, _) => { }, (_, bytes) => done = bytes, true);
            helper.Register();
            var workerRate = Rate(rig, () => done, WorkerLimit, seconds);
            helper.Remove();
            context.Report.Add($"download worker held to {WorkerLimit} bytes a second, over {seconds} s", workerRate, "bytes/s", WorkerLimit, "within 5 % of the limit");

            var pack = new byte[(int)(SpliteDownloadObjectPool.LowSpeedBytes * (seconds + 5))];
            new Random(8).NextBytes(pack);
            File.WriteAllBytes(Path.Combine(served, "1.update"), pack);
            File.WriteAllText(Path.Combine(served, "update.txt"), $"1\n1\nbench/limited.ab|1|0|{pack.Length}\n");
            GameConfig.Instance.ApplyConfig(Encoding.UTF8.GetBytes("splite_url=" + server.BaseUrl.TrimEnd('/') + "\n"));
            var manager = SpliteDownloadManager.Instance;
            manager.Reset();
            Prefs.SetInt(SpliteDownloadManager.KeyComplete, 0);
            Prefs.SetInt(SpliteDownloadManager.KeyDownloadingVer, 0);
            try
            {
                manager.StartDownloadFileVer();
                rig.Until(() => manager.mPackSize == 1, TimeSpan.FromMinutes(2), "the download");
                manager.ToLowSpeed();
                manager.Start();
                var splitRate = Rate(rig, manager.GetDownloadSize, SpliteDownloadObjectPool.LowSpeedBytes, seconds);
                context.Report.Add($"split pack at the low speed, over {seconds} s", splitRate, "bytes/s", SpliteDownloadObjectPool.LowSpeedBytes, "within 5 % of the limit");
            }
            finally
            {
                manager.Reset();
            }
        }
        finally
        {
            ThreadDownEventHelper.Instance.Remove();
        }
    }

    /// <summary>
    /// Frames until bytes are booked, then until <paramref name="seconds"/> at <paramref name="limit"/>
    /// more are: that many bytes over the time they took. (The worker's limit lets a window's bytes
    /// through at its start, so a count taken at a fixed time would be off by up to a window's.)
    /// </summary>
    private static double Rate(DownloadRig rig, Func<long> booked, long limit, double seconds)
    {
        rig.Until(() => booked() > 0, TimeSpan.FromMinutes(2), "the download");
        var clock = Stopwatch.StartNew();
        var want = (long)(limit * seconds);
        var start = booked();
        rig.Until(() => booked() - start >= want, TimeSpan.FromMinutes(2), "the download");
        return want / clock.Elapsed.TotalSeconds;
    }
}
