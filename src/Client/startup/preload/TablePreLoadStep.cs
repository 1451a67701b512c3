/*
 * Initialises one configuration table per read of CurStep, starting only once the bundle
 * dependency table is parsed.
 */
using Client.Core;
using Client.Resources;

namespace Client.Startup;

/// <summary>Step 5: the configuration tables, one a frame, parsed at once.</summary>
public sealed class TablePreLoadStep : Singleton<TablePreLoadStep>, IProgressStep
{
    public int nCurStep;
    public int maxStep = -1;
    public bool isCompAll;

    public int TotalStep => maxStep < 0 ? maxStep = EnvironmentConfigMgr.GetMaxStep((int)eEnvironmentConfigStep.TablePreLoadStep) : maxStep;

    public int CurStep
    {
        get
        {
            _ = TotalStep;
            if (!AssetBundleRelyTableStep.Instance.isCompParse || nCurStep >= maxStep) return nCurStep;
            // Count 1 has no table and only advances the progress. Because the increment comes
            // after Init, a table that throws is tried again on the next read.
            switch (nCurStep)
            {
                case 0: SpriteTableManager.Instance.Init(false, ""); break;
                case 2: DefaultResTableManager.Instance.Init(false, ""); break;
                case 3: FiltrationDebugResTableManager.Instance.Init(false, ""); break;
                case 4: ExResTableManager.Instance.Init(false, ""); break;
            }
            nCurStep++;
            // The maximum is 5, so this becomes true on the read that initialises
            // ExResTableManager at count 4.
            if (nCurStep >= maxStep) isCompAll = true;
            return nCurStep;
        }
    }
}
