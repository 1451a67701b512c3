/*
 * Moves a counter by one on each read of CurStep and, at some counts, attaches components to the
 * global entry object. Nothing moves until the dependency table is parsed and the Lua preload is
 * complete, and NetWorkInitStep in turn waits for isCompAll here.
 */
using Client.Account;
using Client.Core;
using Client.Net;
using Client.UI;
using Client.World;

namespace Client.Startup;

/// <summary>Step 3: the system components on the entry object, one unit a frame, once the dependency table and the Lua preload are done.</summary>
public sealed class ScriptInitStep : Singleton<ScriptInitStep>, IProgressStep
{
    public int nCurStep;
    public int maxStep = -1;
    public bool isCompAll;

    public int TotalStep => maxStep < 0 ? maxStep = EnvironmentConfigMgr.GetMaxStep((int)eEnvironmentConfigStep.ScriptInitStep) : maxStep;

    public int CurStep
    {
        get
        {
            _ = TotalStep;
            if (!AssetBundleRelyTableStep.Instance.isCompParse || !LuaPreLoadStep.Instance.isCompAll || nCurStep >= maxStep) return nCurStep;
            var entry = Global.Instance.GameObject;
            // Counts 3, 4 and 6 have no case and only advance the progress. The increment follows
            // the work, so a unit that throws is run again on the next read.
            switch (nCurStep)
            {
                case 0:
                    Widgets.EngExtend.GetOrAddComponent<UIFontDirty>(entry);
                    GameManager.Instance.Init();
                    break;
                case 1:
                    Widgets.EngExtend.GetOrAddComponent<GameMain>(entry);
                    Widgets.EngExtend.GetOrAddComponent<NetManager>(entry);
                    break;
                case 2:
                    Widgets.EngExtend.GetOrAddComponent<LoginListener>(entry);
                    break;
                case 5:
                    Widgets.EngExtend.GetOrAddComponent<TimersManager>(entry);
                    break;
            }
            nCurStep++;
            // With a maximum of 7, the read that handles count 6 sets the flag.
            if (nCurStep >= maxStep) isCompAll = true;
            return nCurStep;
        }
    }
}
