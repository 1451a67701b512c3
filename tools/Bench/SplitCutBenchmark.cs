using System.Diagnostics;
using System.Text;
using Client.App;
using Client.Download;
using Engine.Runtime;
using Engine.Storage;

namespace Bench;

/// <summary>
/// Cutting one complete pack of 200 entries of 1 MiB into its files (temporary files, one sync a
/// batch, then the renames), beside the same ranged copy straight to the files' names with one
/// sync at the end, and beside the copy that syncs each file before its rename (how cutting went
/// before), in the same run, the three taking turns.
/// </summary>
public sealed class SplitCutBenchmark : IBenchmark
{
    public string Name => "split-cut";

    public void Run(BenchContext context)
    {
        var entries = context.Quick ? 20 : 200;
        var entryBytes = context.Quick ? 64 << 10 : 1 << 20;
        var ownEngine = !Main.HasInstance;
        var folder = Path.Combine(Path.GetTempPath(), "bench-cut-" + Guid.NewGuid().ToString("N"));
        if (ownEngine)
        {
            EngineRuntime.Init(new EngineOptions { DataPath = folder, Headless = true, InMemoryStore = true });
            ClientRuntime.CreateEntry();
        }
        var oldRoot = SpliteDownloadUnzip.TargetRoot;
        var targets = Path.Combine(Path.GetTempPath(), "bench-cut-out-" + Guid.NewGuid().ToString("N"));
        try
        {
            var pack = CutProcess.Prepare(entries, entryBytes);
            var manager = SpliteDownloadManager.Instance;
            var files = manager.packList[1].fileList;
            double cut = double.MaxValue, plain = double.MaxValue, each = double.MaxValue;
            for (var round = 0; round < (context.Quick ? 1 : 3); round++)
            {
                var root = Path.Combine(targets, "cut" + round) + "/";
                SpliteDownloadUnzip.TargetRoot = () => root;
                var runs = new Action[]
                {
                    () => cut = Math.Min(cut, Timed(() =>
                    {
                        if (SpliteDownloadUnzip.Instance.UnzipFile(1) != entries) throw new InvalidOperationException("the cut wrote too few files");
                    })),
                    () => plain = Math.Min(plain, Timed(() => PlainCopy(pack, Path.Combine(targets, "plain" + round), files, syncEach: false))),
                    () => each = Math.Min(each, Timed(() => PlainCopy(pack, Path.Combine(targets, "each" + round), files, syncEach: true))),
                };
                // each goes first once, so none always finds the pack's pages warmer
                for (var k = 0; k < runs.Length; k++) runs[(round + k) % runs.Length]();
                Directory.Delete(targets, true);
            }
            var mb = entries * (double)entryBytes / 1e6;
            context.Report.Add($"split-cut: {entries} entries of {entryBytes >> 10} KiB, a sync a batch", mb / cut, "MB/s", mb / plain, ">= 0.9x the plain copy that syncs once");
            context.Report.Add("split-cut: the copy that syncs each file", mb / each, "MB/s", mb / plain);
        }
        finally
        {
            SpliteDownloadUnzip.TargetRoot = oldRoot;
            SpliteDownloadManager.Instance.Reset();
            if (ownEngine) EngineRuntime.Shutdown();
            try { Directory.Delete(targets, true); } catch (IOException) { }
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    private static double Timed(Action body)
    {
        var sw = Stopwatch.StartNew();
        body();
        return sw.Elapsed.TotalSeconds;
    }

    /// <summary>Each entry's range copied to its name; then one sync of them all, or a sync of each before the next.</summary>
    private static void PlainCopy(string pack, string root, List<string> files, bool syncEach)
    {
        var manager = SpliteDownloadManager.Instance;
        var buffer = new byte[SpliteDownloadUnzip.CopyBufferBytes];
        var open = new List<FileStream>();
        using var source = new FileStream(pack, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        try
        {
            foreach (var path in files)
            {
                var info = manager.updateFileList[path];
                var target = Path.Combine(root, path);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                var output = new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.None, 1);
                open.Add(output);
                source.Position = (long)info.beginIndex;
                var left = (long)info.length;
                while (left > 0)
                {
                    var got = source.Read(buffer, 0, (int)Math.Min(buffer.Length, left));
                    output.Write(buffer, 0, got);
                    left -= got;
                }
                if (syncEach) output.Flush(true);
            }
            if (!syncEach) DiskSync.FlushTogether(open);
        }
        finally
        {
            foreach (var o in open) o.Dispose();
        }
    }
}

/// <summary>
/// "Bench cut DATA ENTRIES ENTRY_BYTES BATCH_FILES": cuts one complete pack of ENTRIES entries into
/// DATA's hot-fix folder in a process of its own, BATCH_FILES files a batch, writing the pack
/// first (its entries are filled with their index), printing "cutting" before the cut and "cut"
/// after; the test of a cut killed half-way starts it.
/// </summary>
public static class CutProcess
{
    public static int Run(string[] args)
    {
        if (args.Length != 4 || !int.TryParse(args[1], out var entries) || !int.TryParse(args[2], out var bytes) || !int.TryParse(args[3], out var batch))
        {
            Console.Error.WriteLine("usage: Bench cut DATA ENTRIES ENTRY_BYTES BATCH_FILES");
            return 2;
        }
        EngineRuntime.Init(new EngineOptions { DataPath = Path.GetFullPath(args[0]), Headless = true, InMemoryStore = true });
        ClientRuntime.CreateEntry();
        Prepare(entries, bytes);
        SpliteDownloadUnzip.BatchFiles = batch;
        Console.WriteLine("cutting");
        var written = SpliteDownloadUnzip.Instance.UnzipFile(1);
        Console.WriteLine("cut " + written);
        EngineRuntime.Shutdown();
        return written == entries ? 0 : 1;
    }

    /// <summary>The bytes of entry <paramref name="i"/> of a prepared pack.</summary>
    public static byte Fill(int i) => (byte)(i * 7 + 1);

    /// <summary>Entry <paramref name="i"/>'s path in a prepared pack.</summary>
    public static string EntryPath(int i) => (i % 2 == 0 ? "cut/" : "") + "e" + i + ".ab";

    /// <summary>Writes complete pack 1 of <paramref name="entries"/> entries and its index, and reads the index; returns the pack's path.</summary>
    public static string Prepare(int entries, int entryBytes)
    {
        var manager = SpliteDownloadManager.Instance;
        Directory.CreateDirectory(SpliteDownloadManager.SavePath);
        var path = SpliteDownloadManager.CompletePackPath(1);
        var index = new StringBuilder("1\n1\n");
        using (var pack = new FileStream(path, FileMode.Create, FileAccess.Write))
        {
            var entry = new byte[entryBytes];
            for (var i = 0; i < entries; i++)
            {
                Array.Fill(entry, Fill(i));
                pack.Write(entry);
                index.Append($"{EntryPath(i)}|1|{i * (long)entryBytes}|{entryBytes}\n");
            }
        }
        Prefs.SetInt(SpliteDownloadManager.KeyDownloadingVer, 1);
        File.WriteAllText(SpliteDownloadManager.IndexPath, index.ToString());
        if (!manager.ReadFileList()) throw new InvalidOperationException("the index was not read");
        return path;
    }
}
