using Engine.Diagnostics;
using Engine.Platform;

namespace Engine.Assets;

/// <summary>
/// The engine's asynchronous read of a local file address, the way a game reads packaged or
/// downloaded files by URL. "file://" + an absolute path names a plain file; "jar:file://"
/// names a file of the package, which here is the folder <see cref="AppInfo.PackagePath"/>:
/// the part after "!/assets/" (or a path inside the package folder, or a relative path) is
/// taken relative to it. Any other address is refused. The read completes on the main thread
/// in a later frame; then <see cref="Bytes"/> or <see cref="Error"/> is set.
/// </summary>
public sealed class LocalFileRequest : AsyncLoad<byte[]>, IDisposable
{
    public const string FilePrefix = "file://";
    public const string PackagePrefix = "jar:file://";
    private const string PackageAssetsMark = "!/assets/";

    private byte[]? _bytes;
    private AssetBundle? _bundle;
    private bool _bundleTried;

    private LocalFileRequest(string url, Func<byte[]> work) : base(work) => Url = url;

    public string Url { get; }

    /// <summary>The file's bytes once done; null while running, after a failure and after <see cref="Dispose"/>.</summary>
    public byte[]? Bytes => _bytes;

    public string Text => _bytes is null ? "" : TextAsset.DecodeUtf8(_bytes);

    /// <summary>Why the read failed, or null.</summary>
    public string? Error { get; private set; }

    /// <summary>The file opened as a bundle, on first use; null (with <see cref="Error"/> set) when it is not one.</summary>
    public AssetBundle? AssetBundle
    {
        get
        {
            if (_bundleTried || _bytes is null) return _bundle;
            _bundleTried = true;
            try
            {
                _bundle = AssetBundle.Register(AssetBundle.Parse(_bytes), Url);
            }
            catch (BundleFormatException e)
            {
                Error = $"not a bundle: {e.Message}";
                EngineLog.Error($"LocalFileRequest {Url}: {Error}");
            }
            return _bundle;
        }
    }

    /// <summary>Starts reading the file at <paramref name="url"/>.</summary>
    public static LocalFileRequest Get(string url) => Get(url, null);

    /// <summary>
    /// Starts reading the file at <paramref name="url"/> with <paramref name="read"/> (given the
    /// file's path, off the main thread; the whole file as it is when none): a game that stores its
    /// files in a layout of its own hands the engine plain bytes this way.
    /// </summary>
    public static LocalFileRequest Get(string url, Func<string, byte[]>? read)
    {
        var path = MapUrl(url, out var problem);
        read ??= File.ReadAllBytes;
        return AssetPump.Start(new LocalFileRequest(url, () =>
            path is null ? throw new IOException(problem) : read(path)));
    }

    /// <summary>The file path an address names, or null with the reason.</summary>
    public static string? MapUrl(string? url, out string problem)
    {
        problem = "";
        if (string.IsNullOrEmpty(url)) { problem = "the address is empty"; return null; }
        if (url.StartsWith(PackagePrefix, StringComparison.Ordinal))
        {
            var rest = url[PackagePrefix.Length..];
            var mark = rest.IndexOf(PackageAssetsMark, StringComparison.Ordinal);
            string relative;
            if (mark >= 0) relative = rest[(mark + PackageAssetsMark.Length)..];
            else if (Path.IsPathRooted(rest))
            {
                var root = Path.GetFullPath(AppInfo.PackagePath).TrimEnd('/', '\\') + "/";
                var full = Path.GetFullPath(rest).Replace('\\', '/');
                if (!full.StartsWith(root.Replace('\\', '/'), StringComparison.Ordinal)) { problem = $"{url} is outside the package"; return null; }
                relative = full[root.Length..];
            }
            else relative = rest;
            var why = SafePath.Problem(relative);
            if (why is not null) { problem = $"{url}: {why}"; return null; }
            return SafePath.Combine(AppInfo.PackagePath, relative);
        }
        if (url.StartsWith(FilePrefix, StringComparison.Ordinal))
        {
            var path = url[FilePrefix.Length..];
            if (!Path.IsPathRooted(path)) { problem = $"{url} does not name an absolute path"; return null; }
            if (path.Contains("..", StringComparison.Ordinal)) { problem = $"{url} contains \"..\""; return null; }
            return Path.GetFullPath(path);
        }
        problem = $"{url}: only file:// and jar:file:// addresses are read locally";
        return null;
    }

    protected override void OnSuccess(byte[] result) => _bytes = result;

    protected override void OnFailure(string error) => Error = error;

    /// <summary>Drops the bytes; a bundle already opened from them stays open.</summary>
    public void Dispose() => _bytes = null;
}
