using Engine.Storage;

namespace Engine.Platform;

public enum RuntimePlatform { Desktop, Android, IPhone, Editor }

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>What the application knows of itself and the device it runs on.</summary>
public static class AppInfo
{
    public const string DataFolderName = "dap_wern";
    private const string DeviceIdKey = "engine.device_id";

    /// <summary>The writable data folder (downloads, records, logs, the key-value store).</summary>
    public static string DataPath { get; internal set; } = DefaultDataPath();

    /// <summary>The read-only package folder shipped beside the executable in place of the app package.</summary>
    public static string PackagePath { get; internal set; } = DefaultPackagePath();

    public static RuntimePlatform Platform { get; internal set; } = RuntimePlatform.Desktop;

    public static bool IsAndroid => Platform == RuntimePlatform.Android;
    public static bool IsIPhone => Platform == RuntimePlatform.IPhone;
    public static bool IsEditor => Platform == RuntimePlatform.Editor;
    public static bool IsMobile => IsAndroid || IsIPhone;

    public static bool IsHeadless { get; internal set; }

    public static string ProductName { get; set; } = "dap";

    public static string Version { get; set; } = "1.0.0";

    /// <summary>True while the window has the input focus.</summary>
    public static bool IsFocused { get; internal set; } = true;

    /// <summary>True while the application is in the background.</summary>
    public static bool IsPaused { get; internal set; }

    /// <summary>Set by <see cref="Quit"/>; the host ends its loop when it sees it.</summary>
    public static bool QuitRequested { get; internal set; }

    /// <summary>For tests: the device reports no network.</summary>
    public static bool SimulateOffline { get; set; }

    /// <summary>For tests and runs: the device is on mobile data rather than on Wi-Fi (the offline switch wins).</summary>
    public static bool SimulateMobileData { get; set; }

    public static NetworkReachability Reachability =>
        SimulateOffline ? NetworkReachability.NotReachable
        : SimulateMobileData ? NetworkReachability.ReachableViaCarrierDataNetwork
        : NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>The addresses <see cref="OpenURL"/> passed on (headless runs only record them), oldest first.</summary>
    public static IReadOnlyList<string> OpenedUrls
    {
        get
        {
            lock (s_opened) return s_opened.ToArray();
        }
    }

    private static readonly List<string> s_opened = new();

    /// <summary>
    /// Whether <paramref name="url"/> may be opened in the system browser: an absolute http or https
    /// address with a non-empty host and nothing that a shell or a browser would read as more than
    /// one address (no white space or control characters). Everything that opens an address
    /// outside the client asks this, and only this.
    /// </summary>
    public static bool IsOpenableUrl(string? url)
    {
        if (string.IsNullOrEmpty(url) || url.Length > 4096) return false;
        foreach (var c in url)
            if (char.IsWhiteSpace(c) || char.IsControl(c)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return false;
        return uri.Host.Length > 0 && string.IsNullOrEmpty(uri.UserInfo);
    }

    /// <summary>
    /// Opens an address in the system browser ("xdg-open" with the address as its one argument; no
    /// shell). Headless, it is recorded and nothing is run. An address that
    /// <see cref="IsOpenableUrl"/> refuses is neither run nor recorded: false.
    /// </summary>
    public static bool OpenURL(string? url)
    {
        if (!IsOpenableUrl(url)) return false;
        lock (s_opened) s_opened.Add(url!);
        if (IsHeadless) return true;
        try
        {
            var psi = new System.Diagnostics.ProcessStartInfo("xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(url!);
            using var p = System.Diagnostics.Process.Start(psi);
            return p is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Diagnostics.EngineLog.Error("xdg-open " + url + ": " + e.Message);
            return false;
        }
    }

    internal static void ResetOpenedUrls()
    {
        lock (s_opened) s_opened.Clear();
    }

    /// <summary>A device id made once and kept in the key-value store.</summary>
    public static string DeviceId
    {
        get
        {
            var id = Prefs.GetString(DeviceIdKey);
            if (id.Length > 0) return id;
            id = Guid.NewGuid().ToString("N");
            Prefs.SetString(DeviceIdKey, id);
            Prefs.Save();
            return id;
        }
    }

    /// <summary>The device model as the platform reports it; a host or a test may set another.</summary>
    public static string DeviceModel => s_deviceModel ?? Environment.MachineName;

    /// <summary>Makes <see cref="DeviceModel"/> report <paramref name="model"/>; null goes back to the machine's name.</summary>
    public static void SetDeviceModel(string? model) => s_deviceModel = model;

    private static string? s_deviceModel;

    public static void Quit() => QuitRequested = true;

    public static string DefaultDataPath()
    {
        var home = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(home))
        {
            var user = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            home = string.IsNullOrEmpty(user)
                ? Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData)
                : Path.Combine(user, ".local", "share");
        }
        return Path.Combine(home, DataFolderName);
    }

    public static string DefaultPackagePath() => Path.Combine(AppContext.BaseDirectory, "package");
}

/// <summary>The screen: size, safe area and the sleep setting.</summary>
public static class Screen
{
    /// <summary>Sleep time-out value meaning "never dim or lock".</summary>
    public const int NeverSleep = -1;

    public static int Width { get; internal set; } = 1280;
    public static int Height { get; internal set; } = 720;

    public static float Dpi { get; internal set; } = 96;

    /// <summary>The part of the screen not covered by notches or bars; the whole screen on a desktop.</summary>
    public static Mathx.Rect SafeArea => SafeAreaOverride ?? new Mathx.Rect(0, 0, Width, Height);

    /// <summary>For tests: a safe area smaller than the screen.</summary>
    public static Mathx.Rect? SafeAreaOverride { get; set; }

    /// <summary>
    /// The screen's orientation: it follows the window's aspect (wider than high is landscape
    /// left, otherwise portrait) unless <see cref="OrientationOverride"/> holds one.
    /// </summary>
    public static ScreenOrientation Orientation =>
        OrientationOverride ?? (Width > Height ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait);

    /// <summary>For tests: turn the device (for example between the two landscape orientations); null follows the window.</summary>
    public static ScreenOrientation? OrientationOverride { get; set; }

    /// <summary>
    /// Where the display cut-out's insets come from. The default reads them off
    /// <see cref="SafeArea"/>: it reports nothing while the safe area is the whole screen, as on a
    /// desktop window.
    /// </summary>
    public static ISafeAreaSource CutoutSource { get; set; } = SafeAreaRectSource.Instance;

    /// <summary>Recorded only: a desktop never dims on its own account.</summary>
    public static int SleepTimeout { get; set; } = -2;

    internal static void SetSize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }
}

/// <summary>The engine's orientation values.</summary>
public enum ScreenOrientation
{
    Unknown = 0,
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,
}

/// <summary>
/// The display cut-out's insets as a phone's platform layer reports them: <see cref="UpdateCutoutRect"/>
/// refreshes them and tells whether the four paddings are valid; each padding is the covered strip at
/// that edge as a fraction of the screen (widths for left and right, heights for top and bottom), in
/// the device's portrait frame.
/// </summary>
public interface ISafeAreaSource
{
    bool UpdateCutoutRect();
    float PaddingLeft { get; }
    float PaddingTop { get; }
    float PaddingRight { get; }
    float PaddingBottom { get; }
}

/// <summary>The default cut-out source: the paddings around <see cref="Screen.SafeArea"/>; nothing to report when it is the whole screen.</summary>
public sealed class SafeAreaRectSource : ISafeAreaSource
{
    public static readonly SafeAreaRectSource Instance = new();

    private float _l, _t, _r, _b;

    public bool UpdateCutoutRect()
    {
        if (Screen.SafeAreaOverride is not { } a) return false;
        float w = Screen.Width, h = Screen.Height;
        _l = a.X / w;
        _b = a.Y / h;
        _r = (w - a.X - a.Width) / w;
        _t = (h - a.Y - a.Height) / h;
        return true;
    }

    public float PaddingLeft => _l;
    public float PaddingTop => _t;
    public float PaddingRight => _r;
    public float PaddingBottom => _b;
}
