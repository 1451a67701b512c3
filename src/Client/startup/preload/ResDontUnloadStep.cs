using Client.Core;
using Client.Resources;

namespace Client.Startup;

/// <summary>Step 6: the resources the scripts name never to be unloaded, marked with their dependencies on the first poll.</summary>
public sealed class ResDontUnloadStep : Singleton<ResDontUnloadStep>, IRetryableStep
{
    public readonly HashSet<string> setDontUnloadRes = new(StringComparer.Ordinal);
    private readonly List<string> m_order = new();
    public int nCurStep;
    public int maxStep = -1;
    public bool isInit, isAddPreQue;

    public int TotalStep => 10;

    public int CurStep
    {
        get
        {
            if (!isInit)
            {
                isInit = true;
                foreach (var name in ResList.FromLua("getDontUnloadRes"))
                    if (setDontUnloadRes.Add(name)) m_order.Add(name);
                maxStep = setDontUnloadRes.Count;
            }
            if (!isAddPreQue)
            {
                isAddPreQue = true;
                try
                {
                    for (var i = nCurStep; i < m_order.Count; i++)
                    {
                        ResLoadDataManager.Instance.SetDontUnload(m_order[i], true);
                        nCurStep++;
                    }
                }
                catch (Exception e)
                {
                    EnvironmentConfigMgr.Instance.Fail(this, "getDontUnloadRes: " + e.Message);
                }
            }
            return maxStep <= 0 ? 10 : nCurStep / maxStep * 10;
        }
    }

    /// <summary>Restarts the step: the scripts are asked for the list again and every name is marked afresh.</summary>
    public void Retry()
    {
        isInit = false;
        isAddPreQue = false;
        setDontUnloadRes.Clear();
        m_order.Clear();
        nCurStep = 0;
    }
}
