using Client.Core;
using static Client.Core.EventNameDefine;

namespace Client.Startup;

/// <summary>The pre-flow gate: waits, polling each frame, for the server's version answer, with the progress window in its connecting mode meanwhile.</summary>
public sealed class PreFlowManager : Singleton<PreFlowManager>
{
    public const string UpdateName = "PreFlowManager";

    /// <summary>Raises 101 at once when the answer is in; otherwise polls each frame behind the connecting panel.</summary>
    public void Check()
    {
        if (AllVerCheck.Instance.downsuccess)
        {
            BeginEnterPreFlow();
            return;
        }
        Updater.Instance.AddUpdate(UpdateName, OnUpdate);
        StartupProgressPanel.ShowWnd(eStartupPanelType.ConnectAMS, []);
    }

    public void OnUpdate()
    {
        if (!AllVerCheck.Instance.downsuccess) return;
        Updater.Instance.RemoveUpdate(UpdateName, OnUpdate);
        StartupProgressPanel.HideWnd();
        BeginEnterPreFlow();
    }

    public void BeginEnterPreFlow() => EventManager.Instance.SendEvent((int)EventNameDefineEnum.EVENT_ENTER_PRE_FLOW);
}

/// <summary>
/// The package-switch gate: passes (113) when the version answer's forced game version is below
/// the package's "game_ver" or there is no package address; otherwise the force-package panel
/// ends the chain (equal versions force the change, as does an answer without a forced version).
/// </summary>
public sealed class ForceChangePackageManager : Singleton<ForceChangePackageManager>
{
    public void Check()
    {
        if (Passes(AllVerCheck.Instance.ForceGameVer, Resources.GameConfig.Instance.GetIntValue("game_ver"), AppConst.ApkURL))
        {
            CompCheck();
            return;
        }
        StartupProgressPanel.ShowWnd(eStartupPanelType.ForceChangePackage, []);
    }

    /// <summary>The gate's rule: a lower forced version or no package address lets the chain go on.</summary>
    public static bool Passes(int forceGameVer, int gameVer, string? apkUrl) => forceGameVer < gameVer || string.IsNullOrEmpty(apkUrl);

    public void CompCheck() => EventManager.Instance.SendEvent((int)EventNameDefineEnum.EVENT_FORCE_CHANGE_PACKAGE);
}
