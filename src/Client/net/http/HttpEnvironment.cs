using Client.UI;
using Engine.Platform;

namespace Client.Net.Http;

/// <summary>
/// What the request builders read from the game configuration, the constants and the version
/// store. Each is a hook that the start-up wiring points at the owning subsystem; the defaults
/// stand for "not configured".
/// </summary>
public static class HttpEnvironment
{
    /// <summary>A text of the packaged game configuration ("ams_url", "ams_url_ex", "default_log_url").</summary>
    public static Func<string, string> ConfigString { get; set; } = static _ => "";

    /// <summary>An integer of the packaged game configuration ("game_ver", "data_ver").</summary>
    public static Func<string, int> ConfigInt { get; set; } = static _ => 0;

    /// <summary>Review mode: no tracking point leaves the client.</summary>
    public static Func<bool> IsReviewMode { get; set; } = static () => false;

    /// <summary>The anti-addiction verification kind sent by the type-11 query.</summary>
    public static Func<int> RzType { get; set; } = static () => 0;

    /// <summary>The data version of the data folder; negative when there is none.</summary>
    public static Func<int> LocalDataVersion { get; set; } = static () => -1;

    /// <summary>Whether the build talks the iPhone paths of the account service.</summary>
    public static Func<bool> IsIPhone { get; set; } = static () => AppInfo.IsIPhone;

    /// <summary>Whether the account-service address has expired on iPhone builds.</summary>
    public static Func<bool> AmsUrlExpired { get; set; } = static () => true;

    /// <summary>The device's own network address; null means ask the system.</summary>
    public static Func<string>? LocalAddress { get; set; }

    /// <summary>Unix time in milliseconds for request timestamps.</summary>
    public static Func<long> NowMilliseconds { get; set; } = static () => UIDataMgr.GetMilliseconds(true);

    /// <summary>The player's VIP level, sent with the feedback text.</summary>
    public static Func<long> VipLevel { get; set; } = static () => 0;

    /// <summary>The id of the role the session logged in with; null before a role is chosen.</summary>
    public static Func<long?> LoginRolePid { get; set; } = static () => null;

    /// <summary>The id of the session's home game server; null before a server is chosen.</summary>
    public static Func<int?> LoginServerId { get; set; } = static () => null;

    /// <summary>The app-package version stored under a key, else the configuration's "game_ver".</summary>
    public static Func<string, int> ApkVer { get; set; } = static _ => ConfigInt("game_ver");

    /// <summary>Hands the version text to the crash reporter.</summary>
    public static Action<string> ReportAppVersion { get; set; } = static _ => { };

    public static void Reset()
    {
        ConfigString = static _ => "";
        ConfigInt = static _ => 0;
        IsReviewMode = static () => false;
        RzType = static () => 0;
        LocalDataVersion = static () => -1;
        IsIPhone = static () => AppInfo.IsIPhone;
        AmsUrlExpired = static () => true;
        LocalAddress = null;
        NowMilliseconds = static () => UIDataMgr.GetMilliseconds(true);
        ReportAppVersion = static _ => { };
        VipLevel = static () => 0;
        LoginRolePid = static () => null;
        LoginServerId = static () => null;
        ApkVer = static _ => ConfigInt("game_ver");
    }
}
