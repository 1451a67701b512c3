using Client.Core;

namespace Client.Resources;

/// <summary>
/// The data version of each kind (local, server, built into the package), and the start-up link
/// that runs once the configuration is known. The steps of start-up, the SDK front and the HTTP
/// layer that this link drives are reached through the hooks below, which those subsystems set.
/// </summary>
public sealed class VerCheck : Singleton<VerCheck>
{
    private readonly Dictionary<eAllVer, int> allVer = new();

    /// <summary>Log and feedback addresses handed to the HTTP layer.</summary>
    public static Action<string, string>? SetHttpAddresses;

    /// <summary>Start-up's local version check (sets kind local).</summary>
    public static Action? InitLocalVer;

    /// <summary>Whether the account-service address has expired (the SDK front); expired when unset.</summary>
    public static Func<bool>? CheckAmsUrlExpire;

    /// <summary>The SDK front's account-service address check; it calls <see cref="doInitHotFix"/>. Unset: called at once.</summary>
    public static Action? CheckAmsUrl;

    /// <summary>The three version steps of start-up, in order: built-in table preload, server version, package version.</summary>
    public static Action? PreLoadZipData, InitSvrVer, InitAkpVer;

    public int GetVersion(eAllVer kind) => allVer.TryGetValue(kind, out var v) ? v : -1;

    public void SetVersion(eAllVer kind, int version) => allVer[kind] = version;

    public void InitVerCheck() => GameConfigCompHandle();

    public void GameConfigCompHandle()
    {
        var config = GameConfig.Instance;
        var log = config.GetStringValue("log_url");
        if (log.Length == 0) log = GameConfig.default_log_url;
        else if (!(CheckAmsUrlExpire?.Invoke() ?? true)) log = config.GetStringValue("log_url_ex");
        var feedback = config.GetStringValue("sugestback_url");
        if (feedback.Length == 0) feedback = GameConfig.default_sugestback_url;
        LogUrl = log;
        SugestBackUrl = feedback;
        SetHttpAddresses?.Invoke(log, feedback);

        InitLocalVer?.Invoke();
        SetVersion(eAllVer.zip, config.PackageType == ePackageType.small ? 0 : config.GetIntValue("data_ver"));
        if (CheckAmsUrl is { } check) check();
        else doInitHotFix();
    }

    /// <summary>The log address chosen by the last <see cref="GameConfigCompHandle"/>.</summary>
    public string LogUrl { get; private set; } = "";

    public string SugestBackUrl { get; private set; } = "";

    public void doInitHotFix()
    {
        PreLoadZipData?.Invoke();
        InitSvrVer?.Invoke();
        InitAkpVer?.Invoke();
    }
}
