using Client.Core;
using Client.Resources;
using static Client.Core.EventNameDefine;

namespace Client.Startup;

/// <summary>Step 1: the bundle dependency table, loaded and parsed in the background; the other steps wait for it to be parsed.</summary>
public sealed class AssetBundleRelyTableStep : Singleton<AssetBundleRelyTableStep>, IRetryableStep
{
    public const string Tag = "AssetBundleRelyTableStep";
    public readonly int loadStep = 1;
    public int maxStep = -1;
    public int nCurStep;
    public bool isInit, isCompLoad, isCompParse;

    public int TotalStep => maxStep < 0 ? maxStep = EnvironmentConfigMgr.GetMaxStep((int)eEnvironmentConfigStep.AssetBundleRelyStep) : maxStep;

    public int CurStep
    {
        get
        {
            UpdateProgress();
            return nCurStep;
        }
    }

    private void UpdateProgress()
    {
        _ = TotalStep;
        if (!isInit) Init();
        if (nCurStep >= maxStep) return;
        nCurStep = isCompLoad ? loadStep : 0;
    }

    private void Init()
    {
        isInit = true;
        EventManager.Instance.RegistEvent((int)EventNameDefineEnum.EVENT_STEP_LOAD_TABLE_COMP, Tag, (EventManager.EventHandler1)CompLoad);
        AssetBundleRelyTableManager.Instance.ThreadInit(CompParse, true, "");
    }

    /// <summary>The table's load ended; a failed load (≤ 0) shows the failure box instead of passing as done with nothing parsed.</summary>
    public void CompLoad(long success)
    {
        EventManager.Instance.RemoveEvent((int)EventNameDefineEnum.EVENT_STEP_LOAD_TABLE_COMP, Tag, (EventManager.EventHandler1)CompLoad);
        if (success <= 0)
        {
            EnvironmentConfigMgr.Instance.Fail(this, "asset_bundle_rely_table");
            return;
        }
        isCompLoad = true;
    }

    public void CompParse()
    {
        isCompParse = true;
        nCurStep = TotalStep;
    }

    public void Retry()
    {
        isInit = false;
        isCompLoad = false;
        nCurStep = 0;
    }
}
