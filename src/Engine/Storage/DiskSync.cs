using System.Runtime.InteropServices;

namespace Engine.Storage;

/// <summary>
/// Puts the bytes of several written files on disk together. On Linux one <c>syncfs</c> of their
/// file system does it (one commit of the file system's journal, where a sync of each file pays
/// one commit each); elsewhere, or when that call fails, each file is flushed to disk in turn.
/// The files must lie on one file system (below one folder of the caller's).
/// </summary>
public static partial class DiskSync
{
    [LibraryImport("libc", EntryPoint = "syncfs", SetLastError = true)]
    private static partial int SyncFs(int fd);

    private static bool s_noSyncFs = !OperatingSystem.IsLinux();

    /// <summary>Flushes every stream's buffers and puts their bytes on disk; returns only when they are there.</summary>
    public static void FlushTogether(IReadOnlyList<FileStream> files)
    {
        if (files.Count == 0) return;
        foreach (var f in files) f.Flush(flushToDisk: false);
        if (files.Count > 1 && TrySyncFileSystem(files[0])) return;
        foreach (var f in files) f.Flush(flushToDisk: true);
    }

    private static bool TrySyncFileSystem(FileStream file)
    {
        if (s_noSyncFs) return false;
        try
        {
            return SyncFs((int)file.SafeFileHandle.DangerousGetHandle()) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_noSyncFs = true;
            return false;
        }
    }
}
