using Client.Core;
using Engine.Storage;

namespace Client.Download;

/// <summary>
/// Cuts the complete packs into their files below the hot-fix folder, pack by pack in order, and
/// tells the split manager after the last one. A pack is cut on a background task with a bounded
/// buffer, so the frame never waits on a large pack; the main thread only starts a pack and sees it
/// end. Each file is written under a temporary name and renamed into place, so an interrupted cut
/// leaves no half-written file where the loader looks; a file already there keeps its content.
/// The files go in batches: a batch's temporary files are written, put on disk together (one
/// sync for the batch, <see cref="DiskSync"/>), and only then renamed, so no file is under its
/// name before its bytes are on disk.
/// </summary>
public sealed class SpliteDownloadUnzip : Singleton<SpliteDownloadUnzip>
{
    static SpliteDownloadUnzip() => StaticState.Register(typeof(SpliteDownloadUnzip));

    /// <summary>Bytes copied per read while cutting.</summary>
    public const int CopyBufferBytes = 1 << 16;

    public const string TempSuffix = ".splitpart";

    /// <summary>Files of one batch at most (each is held open until the batch is on disk).</summary>
    public static int BatchFiles = 256;

    /// <summary>Bytes of one batch at most.</summary>
    public static long BatchBytes = 256L << 20;

    public int packIndex = 1;
    public int maxPack;

    private Task? running;

    /// <summary>The hot-fix folder the files are cut into (ends with "/").</summary>
    [TestSeam("the data folder; tests use their own")]
    public static Func<string> TargetRoot = static () => AppConst.hotFixBundlePath;

    public bool IsCutting => running is { IsCompleted: false };

    public void Start(int max) => maxPack = max;

    /// <summary>Once a frame: starts the next pack's cut, or, when it ended, moves on (the end notice after the last).</summary>
    public void OnUpdate()
    {
        if (running is null)
        {
            if (packIndex > maxPack) return;
            var index = packIndex;
            running = Task.Run(() => UnzipFile(index));
            return;
        }
        if (!running.IsCompleted) return;
        if (running.Exception is { } e) Debuger.LogError("SpliteDownloadUnzip " + packIndex + ": " + e.GetBaseException());
        running = null;
        if (packIndex >= maxPack)
        {
            packIndex = maxPack + 1;
            SpliteDownloadManager.Instance.OnUnZipSuccess();
        }
        else packIndex++;
    }

    /// <summary>Cuts one complete pack (synchronously, on the calling thread); returns the files written.</summary>
    public int UnzipFile(int index)
    {
        var manager = SpliteDownloadManager.Instance;
        if (!manager.packList.TryGetValue(index, out var pack))
        {
            Debuger.LogError("下载失败");
            return 0;
        }
        var root = TargetRoot();
        var packPath = SpliteDownloadManager.CompletePackPath(index);
        var written = 0;
        var buffer = new byte[CopyBufferBytes];
        var batch = new List<(FileStream Output, string Temp, string Target)>();
        long batchBytes = 0;
        using var source = new FileStream(packPath, FileMode.Open, FileAccess.Read, FileShare.None, 1, FileOptions.SequentialScan);
        try
        {
            foreach (var path in pack.fileList)
            {
                if (!manager.updateFileList.TryGetValue(path, out var info) || info.packIndex != index) continue;
                var target = Path.Combine(root, path);
                if (File.Exists(target)) continue;
                if (info.beginIndex + info.length > (ulong)source.Length)
                {
                    Debuger.LogError(string.Format("SpliteDownloadUnzip: {0} lies past the end of pack {1} ({2}+{3} > {4})", path, index, info.beginIndex, info.length, source.Length));
                    continue;
                }
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                var temp = target + TempSuffix;
                var output = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1);
                batch.Add((output, temp, target));
                source.Position = (long)info.beginIndex;
                var left = (long)info.length;
                while (left > 0)
                {
                    var got = source.Read(buffer, 0, (int)Math.Min(buffer.Length, left));
                    if (got <= 0) throw new EndOfStreamException(packPath);
                    output.Write(buffer, 0, got);
                    left -= got;
                }
                batchBytes += (long)info.length;
                if (batch.Count >= BatchFiles || batchBytes >= BatchBytes)
                {
                    written += Land(batch);
                    batchBytes = 0;
                }
            }
            written += Land(batch);
        }
        finally
        {
            foreach (var (output, _, _) in batch) output.Dispose();
        }
        return written;
    }

    /// <summary>Puts a batch's temporary files on disk together, then renames each into place.</summary>
    private static int Land(List<(FileStream Output, string Temp, string Target)> batch)
    {
        if (batch.Count == 0) return 0;
        var streams = new FileStream[batch.Count];
        for (var i = 0; i < batch.Count; i++) streams[i] = batch[i].Output;
        DiskSync.FlushTogether(streams);
        var written = 0;
        foreach (var (output, temp, target) in batch)
        {
            output.Dispose();
            try
            {
                File.Move(temp, target, overwrite: false);
                written++;
            }
            catch (IOException) when (File.Exists(target))
            {
                // Another writer put the file there first: its content stays.
                File.Delete(temp);
            }
        }
        batch.Clear();
        return written;
    }

    public void Reset()
    {
        running?.Wait(TimeSpan.FromSeconds(30));
        running = null;
        packIndex = 1;
        maxPack = 0;
    }
}
