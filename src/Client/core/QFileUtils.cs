using System.Security;
using Engine.Diagnostics;
using Engine.Platform;
using Engine.Storage;

namespace Client.Core;

/// <summary>
/// Whole-file reads and writes for downloads, uploads and pictures. Names come from scripts and
/// servers, so every name is resolved first: it must lie inside the data folder or the package
/// folder (a relative name is taken inside the data folder), and no folder or file on the way
/// may be a link. A name that escapes is refused: it reads as missing and writes nothing.
/// Writes go through a temporary file and a rename.
/// </summary>
public static class QFileUtils
{
    /// <summary>Whether a file (not a folder) of that name exists inside the allowed folders.</summary>
    public static bool Exists(string? fileName)
    {
        if (fileName is null || fileName.Trim().Length == 0) return false;
        var full = Resolve(fileName, write: false);
        return full is not null && File.Exists(full);
    }

    /// <summary>Makes an empty file when none exists; false when the name is refused or the file cannot be made.</summary>
    public static bool CreateFile(string? fileName)
    {
        if (fileName is null || fileName.Trim().Length == 0) return false;
        var full = Resolve(fileName, write: true);
        if (full is null) return false;
        if (File.Exists(full)) return true;
        try
        {
            AtomicFile.WriteAllBytes(full, ReadOnlySpan<byte>.Empty);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debuger.LogError("QFileUtils: could not create " + fileName + ": " + e.Message);
            return false;
        }
    }

    /// <summary>The whole content, or null when the file is missing or the name refused.</summary>
    public static byte[]? ReadBinary(string? fileName)
    {
        if (!Exists(fileName)) return null;
        return File.ReadAllBytes(Resolve(fileName!, write: false)!);
    }

    /// <summary>The whole content; a missing file or a refused name is a failure reported to the caller.</summary>
    public static byte[] GetByteFromPath(string imagePaths)
    {
        var full = Resolve(imagePaths ?? "", write: false)
                   ?? throw new UnauthorizedAccessException("QFileUtils: path outside the data and package folders: " + imagePaths);
        return File.ReadAllBytes(full);
    }

    /// <summary>Replaces the content of an existing file; false when bytes are absent, the file is missing or the name refused.</summary>
    public static bool WriteBytes(string? fileName, byte[]? bytes)
    {
        if (bytes is null || !Exists(fileName)) return false;
        var full = Resolve(fileName!, write: true);
        if (full is null) return false;
        try
        {
            AtomicFile.WriteAllBytes(full, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SecurityException(ScriptBridge.Language(89849) + fileName + ScriptBridge.Language(89850), e);
        }
    }

    /// <summary>
    /// The full path of <paramref name="name"/> when it lies inside the data folder (or, for reads,
    /// the package folder) with no link on the way; otherwise null, with a logged error.
    /// </summary>
    public static string? Resolve(string name, bool write)
    {
        string full;
        try
        {
            full = Path.GetFullPath(name, AppInfo.DataPath);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Refuse(name);
            return null;
        }
        foreach (var root in write ? new[] { AppInfo.DataPath } : new[] { AppInfo.DataPath, AppInfo.PackagePath })
        {
            var r = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
            if (!IsUnder(full, r)) continue;
            if (HasLinkBelow(r, full)) break;
            return full;
        }
        Refuse(name);
        return null;
    }

    private static bool IsUnder(string full, string root) =>
        full.Length > root.Length + 1
        && full.StartsWith(root, StringComparison.Ordinal)
        && (full[root.Length] == Path.DirectorySeparatorChar || full[root.Length] == Path.AltDirectorySeparatorChar);

    private static bool HasLinkBelow(string root, string full)
    {
        var rel = full.Substring(root.Length + 1);
        var cur = root;
        foreach (var part in rel.Split(new[] { Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar }, StringSplitOptions.RemoveEmptyEntries))
        {
            cur = Path.Combine(cur, part);
            FileSystemInfo info = Directory.Exists(cur) ? new DirectoryInfo(cur) : new FileInfo(cur);
            if (!info.Exists) return false;
            if (info.LinkTarget is not null || info.Attributes.HasFlag(FileAttributes.ReparsePoint)) return true;
        }
        return false;
    }

    private static void Refuse(string name) =>
        EngineLog.Error("QFileUtils: refused a path outside the data and package folders: " + name);
}
