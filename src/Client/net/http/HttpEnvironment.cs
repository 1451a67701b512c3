using Client.Core;
using Engine.Platform;

namespace Client.Net.Http;

/// <summary>
/// What the request builders read from the game configuration, the constants, the version store
/// and the app-package check. Each is a hook that the composition root points at the owning
/// subsystem; the defaults stand for "not configured". The session's values are in <see cref="HttpSession"/>.
/// </summary>
public static class HttpEnvironment
{
    /// <summary>A text of the packaged game configuration ("ams_url", "ams_url_ex").</summary>
    public static Func<string, string> ConfigString { get; set; } = static _ => "";

    /// <summary>An integer of the packaged game configuration ("game_ver", "data_ver").</summary>
    public static Func<string, int> ConfigInt { get; set; } = static _ => 0;

    /// <summary>The built-in log endpoint, used when no log address is configured.</summary>
    public static Func<string> DefaultLogUrl { get; set; } = static () => "";

    /// <summary>Review mode: no tracking point leaves the client.</summary>
    public static Func<bool> IsReviewMode { get; set; } = static () => false;

    /// <summary>Whether the app-package check switched tracking on (tracking point 200 leaves regardless).</summary>
    public static Func<bool> TrackingOn { get; set; } = static () => false;

    /// <summary>
    /// Whether the app-package check has answered, so the tracking switch is final for this run.
    /// Until then a point that the switch holds back is kept, not dropped. Unwired: answered.
    /// </summary>
    public static Func<bool> TrackingDecided { get; set; } = static () => true;

    /// <summary>The anti-addiction verification kind sent by the type-11 query.</summary>
    public static Func<string> RzType { get; set; } = static () => "0";

    /// <summary>The client version that the signed account requests carry.</summary>
    public static Func<string> ClientVersion { get; set; } = static () => "";

    /// <summary>The data version of the data folder; negative when there is none.</summary>
    public static Func<int> LocalDataVersion { get; set; } = static () => -1;

    /// <summary>Whether the build talks the iPhone paths of the account service.</summary>
    public static Func<bool> IsIPhone { get; set; } = static () => AppInfo.IsIPhone;

    /// <summary>Whether the account-service address has expired on iPhone builds.</summary>
    public static Func<bool> AmsUrlExpired { get; set; } = static () => true;

    /// <summary>The device's own network address; null means ask the system.</summary>
    public static Func<string>? LocalAddress { get; set; }

    /// <summary>Unix time in milliseconds for request timestamps.</summary>
    public static Func<long> NowMilliseconds { get; set; } = static () => UnixClock.Now(true);

    /// <summary>The app-package version stored under a key, else the configuration's "game_ver".</summary>
    public static Func<string, int> ApkVer { get; set; } = static _ => ConfigInt("game_ver");

    /// <summary>Hands the version text to the crash reporter.</summary>
    public static Action<string> ReportAppVersion { get; set; } = static _ => { };

    /// <summary>Every hook, and the session, back at "not configured".</summary>
    public static void Reset()
    {
        ConfigString = static _ => "";
        ConfigInt = static _ => 0;
        DefaultLogUrl = static () => "";
        IsReviewMode = static () => false;
        TrackingOn = static () => false;
        TrackingDecided = static () => true;
        RzType = static () => "0";
        ClientVersion = static () => "";
        LocalDataVersion = static () => -1;
        IsIPhone = static () => AppInfo.IsIPhone;
        AmsUrlExpired = static () => true;
        LocalAddress = null;
        NowMilliseconds = static () => UnixClock.Now(true);
        ApkVer = static _ => ConfigInt("game_ver");
        ReportAppVersion = static _ => { };
        HttpSession.Current = HttpSession.None;
    }
}
