using Client.Core;

namespace Client.Resources;

/// <summary>
/// Every call the resources make upwards, in one place: each hook is filled by the composition
/// root (<c>Client.App.ClientComposition</c>) and by nothing else, and each has a neutral
/// default, so the resources run (and are tested) on their own. The resources' other seam is an
/// object with its own holder: what the effect pool asks of the effect manager
/// (<see cref="EffectPool.Host"/>). They reach the scripts through the core's script bridge.
/// </summary>
public static class ResourceHooks
{
    static ResourceHooks() => StaticState.Register(typeof(ResourceHooks));

    // ---- the version store's start-up link (VerCheck) ----

    /// <summary>Where the chosen log and feedback addresses go (the HTTP layer).</summary>
    public static Action<string, string>? SetHttpAddresses { get; set; }

    /// <summary>Start-up's local version check (sets kind local).</summary>
    public static Action? InitLocalVer { get; set; }

    /// <summary>Whether the account-service address has expired (the SDK front); unset: expired.</summary>
    public static Func<bool>? CheckAmsUrlExpire { get; set; }

    /// <summary>The SDK front's account-service address check, which calls <see cref="VerCheck.doInitHotFix"/>; unset: that is called at once.</summary>
    public static Action? CheckAmsUrl { get; set; }

    /// <summary>The first of the three version steps of start-up: the built-in table preload.</summary>
    public static Action? PreLoadZipData { get; set; }

    /// <summary>The second version step: the server's version.</summary>
    public static Action? InitSvrVer { get; set; }

    /// <summary>The third version step: the app package's version.</summary>
    public static Action? InitAkpVer { get; set; }

    // ---- the game configuration ----

    /// <summary>
    /// Shows the start-up failure box for a configuration that could not be read and calls its
    /// argument (the retry) when the player asks for it; unset, or while the start-up chain is not
    /// running, a failed read ends with the error logged.
    /// </summary>
    public static Action<Action>? ShowConfigFailureBox { get; set; }

    /// <summary>A field of the scripts' global table "GameConfig" as a number; null when the table does not exist (and while unset).</summary>
    public static Func<string, double?>? LuaGameConfigField { get; set; }

    // ---- packaged files ----

    /// <summary>
    /// The length of a packaged file (0 or less when it is missing or outside the package), which
    /// <see cref="ResourceManager.CheckFileExist"/> takes above 0 to mean present. The composition
    /// root installs the SDK front's package reader; the default reads the file's size.
    /// </summary>
    public static Func<string, int> PackageFileLength { get; set; } = ResourceManager.DefaultPackageFileLength;

    /// <summary>
    /// Told the full path of each downloaded bundle file chosen to be read. Only a host's own
    /// diagnostics listen (the desktop's stand-in run lists the files with their digests); the
    /// composition root puts in what the host hands it, and nothing listens without a host.
    /// </summary>
    public static Action<string>? DownloadedFileChosen { get; set; }
}
