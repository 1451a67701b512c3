using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Engine.Storage;

/// <summary>
/// Writes files so that a crash leaves either the old or the new content, never a mix. The bytes
/// go to a temporary file beside the target, ".NAME.PID.XXXXXXXX.tmp" (the writer's process id
/// and 8 random hex digits), which is then renamed over it. A process killed between the two
/// leaves its temporary file behind; <see cref="RemoveStaleTemporaries"/> clears those.
/// </summary>
public static class AtomicFile
{
    private const string Suffix = ".tmp";
    private const int RandomDigits = 8;

    /// <summary>How far a process's start time, as the system reports it, may be off (Linux counts boot time in whole seconds).</summary>
    private static readonly TimeSpan s_startTimeSlack = TimeSpan.FromSeconds(2);

    /// <summary>Temporary files this process is writing right now.</summary>
    private static readonly ConcurrentDictionary<string, byte> s_writing = new(StringComparer.Ordinal);

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        var tmp = Path.Combine(dir, "." + Path.GetFileName(full) + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture)
            + "." + Guid.NewGuid().ToString("N")[..RandomDigits] + Suffix);
        s_writing.TryAdd(tmp, 0);
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
        finally
        {
            s_writing.TryRemove(tmp, out _);
        }
    }

    public static void WriteAllText(string path, string text) =>
        WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Deletes the temporary files that writes of <paramref name="path"/> left behind, and returns
    /// how many went. Only files of this class's naming for that one target are looked at, and
    /// only stale ones go: a writer that no process of its id runs any more, a process of that id
    /// that started after the file was last written (the id was handed out again), or this very
    /// process when it is not writing that file now. A file of a live writer is left alone.
    /// </summary>
    public static int RemoveStaleTemporaries(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        var prefix = "." + Path.GetFileName(full) + ".";
        string[] names;
        try
        {
            names = Directory.GetFiles(dir, "*" + Suffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
        var removed = 0;
        foreach (var tmp in names)
        {
            if (WriterOf(Path.GetFileName(tmp), prefix) is not { } pid || !IsStale(tmp, pid)) continue;
            try
            {
                File.Delete(tmp);
                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Left for the next start.
            }
        }
        return removed;
    }

    /// <summary>The writer's process id when <paramref name="name"/> is PREFIX + "PID.XXXXXXXX.tmp", else null.</summary>
    private static int? WriterOf(string name, string prefix)
    {
        if (!name.StartsWith(prefix, StringComparison.Ordinal) || !name.EndsWith(Suffix, StringComparison.Ordinal)) return null;
        var rest = name.AsSpan(prefix.Length, name.Length - prefix.Length - Suffix.Length);
        var dot = rest.IndexOf('.');
        if (dot <= 0 || rest.Length - dot - 1 != RandomDigits) return null;
        foreach (var c in rest[(dot + 1)..])
            if (!char.IsAsciiHexDigitLower(c)) return null;
        return int.TryParse(rest[..dot], NumberStyles.None, CultureInfo.InvariantCulture, out var pid) ? pid : null;
    }

    private static bool IsStale(string tmp, int pid)
    {
        if (pid == Environment.ProcessId) return !s_writing.ContainsKey(tmp);
        DateTime written;
        try
        {
            written = File.GetLastWriteTimeUtc(tmp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        try
        {
            using var process = Process.GetProcessById(pid);
            return process.HasExited || process.StartTime.ToUniversalTime() > written + s_startTimeSlack;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return true; // no process has that id, or it has just ended
        }
        catch (Exception e) when (e is NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return false; // cannot tell: keep it
        }
    }
}
