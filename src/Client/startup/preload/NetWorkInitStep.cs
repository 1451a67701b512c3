using Client.Core;
using Client.World;

namespace Client.Startup;

/// <summary>Step 4: the state holders of the player, the world and the delayed tasks, once the scripts' components are in.</summary>
public sealed class NetWorkInitStep : Singleton<NetWorkInitStep>, IProgressStep
{
    public int nCurStep;
    public int maxStep = -1;

    public int TotalStep => maxStep < 0 ? maxStep = EnvironmentConfigMgr.GetMaxStep((int)eEnvironmentConfigStep.NetWorkInitStep) : maxStep;

    public int CurStep
    {
        get
        {
            _ = TotalStep;
            if (!AssetBundleRelyTableStep.Instance.isCompParse || !ScriptInitStep.Instance.isCompAll || nCurStep >= maxStep) return nCurStep;
            switch (nCurStep)
            {
                case 0: PlayerInfoMgr.Instance.Init(); break;
                case 1: WorldDataMgr.Instance.Init(); break;
                case 2: DelayedTaskMgr.Instance.Init(); break;
            }
            nCurStep++;
            return nCurStep;
        }
    }
}
