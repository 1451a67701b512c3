namespace Client.Net;

/// <summary>
/// Every call the net layer makes upwards, in one place: what the request builders read of the
/// game configuration, the constants, the version store and the app-package check. Each hook is
/// filled by the composition root (<c>Client.App.ClientComposition</c>) and by nothing else; the
/// defaults stand for "not configured", so the net layer runs (and is tested) on its own. The net
/// layer's other seams are objects with their own holders: the session the requests carry
/// (<see cref="Http.HttpSession.Current"/>) and the server-switch state the connection reads and
/// writes (<see cref="ServerSwitchState.Current"/>). It reaches the scripts through the core's
/// script bridge.
/// </summary>
public static class NetHooks
{
    static NetHooks() => Client.Core.StaticState.Register(typeof(NetHooks));

    /// <summary>
    /// Whether the host steps the engine by a fixed time a frame (a headless run, a test): a new
    /// connection's once-a-second check then counts frame time (<see cref="FrameNetClock"/>).
    /// </summary>
    public static Func<bool> HostStepsFrames { get; set; } = static () => false;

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

    /// <summary>Whether the account-service address has expired on iPhone builds.</summary>
    public static Func<bool> AmsUrlExpired { get; set; } = static () => true;

    /// <summary>The app-package version stored under a key, else the configuration's "game_ver".</summary>
    public static Func<string, int> ApkVer { get; set; } = static _ => ConfigInt("game_ver");
}
