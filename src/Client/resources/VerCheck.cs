using Client.Core;

namespace Client.Resources;

/// <summary>
/// The data version of each kind (local, server, built into the package), and the start-up link
/// that runs once the configuration is known. The steps of start-up, the SDK front and the HTTP
/// layer that this link drives are reached through <see cref="ResourceHooks"/>.
/// </summary>
public sealed class VerCheck : Singleton<VerCheck>
{
    private readonly Dictionary<eAllVer, int> allVer = new();

    public int GetVersion(eAllVer kind) => allVer.TryGetValue(kind, out var v) ? v : -1;

    public void SetVersion(eAllVer kind, int version) => allVer[kind] = version;

    public void InitVerCheck() => GameConfigCompHandle();

    public void GameConfigCompHandle()
    {
        var config = GameConfig.Instance;
        var log = config.GetStringValue("log_url");
        if (log.Length == 0) log = GameConfig.default_log_url;
        else if (!(ResourceHooks.CheckAmsUrlExpire?.Invoke() ?? true)) log = config.GetStringValue("log_url_ex");
        var feedback = config.GetStringValue("sugestback_url");
        if (feedback.Length == 0) feedback = GameConfig.default_sugestback_url;
        LogUrl = log;
        SugestBackUrl = feedback;
        ResourceHooks.SetHttpAddresses?.Invoke(log, feedback);

        ResourceHooks.InitLocalVer?.Invoke();
        SetVersion(eAllVer.zip, config.PackageType == ePackageType.small ? 0 : config.GetIntValue("data_ver"));
        if (ResourceHooks.CheckAmsUrl is { } check) check();
        else doInitHotFix();
    }

    /// <summary>The log address chosen by the last <see cref="GameConfigCompHandle"/>.</summary>
    public string LogUrl { get; private set; } = "";

    public string SugestBackUrl { get; private set; } = "";

    public void doInitHotFix()
    {
        ResourceHooks.PreLoadZipData?.Invoke();
        ResourceHooks.InitSvrVer?.Invoke();
        ResourceHooks.InitAkpVer?.Invoke();
    }
}
