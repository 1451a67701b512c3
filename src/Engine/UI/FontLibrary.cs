using Engine.Diagnostics;

namespace Engine.UI;

/// <summary>
/// The fonts the interface uses by default: DejaVu Sans for Latin text with Droid Sans Fallback
/// behind it for Chinese, Japanese and Korean (that face has no Latin letters, so mixed text needs both).
/// A missing file is logged once and replaced by built-in metrics, so layout still works.
/// </summary>
public static class FontLibrary
{
    public const string LatinPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public const string CjkPath = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    private static readonly object s_lock = new();
    private static Font? s_default;

    /// <summary>The default font, loaded on first use.</summary>
    public static Font Default
    {
        get
        {
            lock (s_lock) return s_default ??= Load("Default", LatinPath, CjkPath);
        }
        set
        {
            lock (s_lock) s_default = value;
        }
    }

    /// <summary>
    /// Starts loading <see cref="Default"/> on a pool thread: its files are several megabytes, and
    /// a host that will show text can have them read beside its own start. The first use waits for
    /// the load under the same lock, or finds it done; a font set before then is kept.
    /// </summary>
    public static void LoadDefaultBeside() =>
        ThreadPool.UnsafeQueueUserWorkItem(static _ =>
        {
            try
            {
                _ = Default;
            }
            catch (Exception)
            {
                // Left unset: the first use loads it again and meets the failure where it is handled.
            }
        }, null);

    /// <summary>A font from files, each a fallback for the ones before it; files that do not load are logged and skipped.</summary>
    public static Font Load(string name, params string[] paths)
    {
        var faces = new List<TrueTypeMetrics>();
        foreach (var p in paths)
        {
            try
            {
                faces.Add(TrueTypeMetrics.Load(p));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or OverflowException)
            {
                EngineLog.Error($"font \"{name}\": {p} could not be used: {e.Message}");
            }
        }
        if (faces.Count == 0) faces.Add(TrueTypeMetrics.Synthetic(name));
        return new Font(name, faces.ToArray());
    }
}
