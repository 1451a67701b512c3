/*
 * Gathers three lists of resource names from the scripts and puts them through the bundle loader.
 * The first read of CurStep fills the name sets and the pending list; the first read that also
 * finds the dependency table parsed hands that list to StartLoads. Finished loads come back
 * through OnLoaded, which caches the asset and moves the counter that CurStep reports from. A load
 * that cannot start raises the manager's failure box, whose Retry empties the lists but keeps the
 * record of finished names.
 */
using Client.Core;
using Client.Resources;
using Engine.Assets;

namespace Client.Startup;

/// <summary>Step 7: the resources the scripts preload (constant, login, game), loaded over frames once the dependency table is parsed.</summary>
[ScriptVisible]
public sealed class ResPreLoadStep : Singleton<ResPreLoadStep>, IRetryableStep
{
    public readonly HashSet<string> setConstRes = new(StringComparer.Ordinal);
    public readonly HashSet<string> setLoginRes = new(StringComparer.Ordinal);
    public readonly HashSet<string> setGameRes = new(StringComparer.Ordinal);
    private readonly List<(string Name, bool Constant)> m_pending = new();
    /// <summary>
    /// Names whose load has come back. Retry leaves this set alone, so a restarted step can skip
    /// them.
    /// </summary>
    private readonly HashSet<string> m_done = new(StringComparer.Ordinal);
    public int nCurStep;
    public int maxStep = -1;
    public bool isInit, isAddPreQue;

    /// <summary>The login screens' bundles by full name, released once the game is entered.</summary>
    public static List<string> mLoginRes => Instance.m_loginBundles;

    private readonly List<string> m_loginBundles = new();

    public int TotalStep => 10;

    public int CurStep
    {
        get
        {
            if (!isInit)
            {
                isInit = true;
                Fill(setConstRes, "getPreConstResData", true);
                Fill(setLoginRes, "getPreLoginData", false);
                Fill(setGameRes, "getPreGameResData", false);
                maxStep = setConstRes.Count + setLoginRes.Count + setGameRes.Count;
                foreach (var name in setLoginRes) m_loginBundles.Add(ResourceManager.Instance.GetBundlePath("ResFile/" + name + AppConst.ExtName));
                // After a retry the lists are complete again, so finished names leave the queue
                // and are counted from m_done instead. With 6 distinct names of which 4 are done,
                // maxStep is 6, nCurStep restarts at 4 and 2 names stay pending.
                m_pending.RemoveAll(p => m_done.Contains(p.Name));
                nCurStep = m_done.Count(n => setConstRes.Contains(n) || setLoginRes.Contains(n) || setGameRes.Contains(n));
            }
            if (!isAddPreQue && AssetBundleRelyTableStep.Instance.isCompParse)
            {
                isAddPreQue = true;
                StartLoads();
            }
            // Integer division makes this 0 while nCurStep is below maxStep and 10 once they are
            // equal: 7 of 8 gives 0, 8 of 8 gives 10. Empty lists report 10 at once, which also
            // avoids dividing by zero.
            return maxStep <= 0 ? 10 : nCurStep / maxStep * 10;
        }
    }

    private void Fill(HashSet<string> set, string function, bool constant)
    {
        foreach (var name in ResList.FromLua(function))
            if (set.Add(name)) m_pending.Add((name, constant));
    }

    private void StartLoads()
    {
        // Iterates over a copy because started names are removed from m_pending inside the loop.
        foreach (var (name, constant) in m_pending.ToArray())
        {
            var handle = DataPacketPool.newDataPacket();
            DataPacketPool.SetString(handle, name);
            bool started;
            try
            {
                started = ResList.Listed("ResFile/" + name) && ResourceManager.Instance.StepLoadBundle("ResFile/" + name, OnLoaded, handle, true, true);
            }
            catch (Exception e)
            {
                Debuger.LogError("preload " + name + ": " + e.Message);
                started = false;
            }
            if (started)
            {
                m_pending.Remove((name, constant));
                continue;
            }
            // OnLoaded normally frees the packet, so a load that did not start has to free it
            // here. Returning leaves the remaining names unstarted until Retry has the lists
            // rebuilt.
            DataPacketPool.destroyDataPacket(handle);
            EnvironmentConfigMgr.Instance.Fail(this, "ResFile/" + name);
            return;
        }
    }

    private void OnLoaded(Asset? asset, int handle)
    {
        var name = DataPacketPool.GetString(handle, 0) ?? "";
        DataPacketPool.destroyDataPacket(handle);
        // A retry can request a name whose earlier load is still running; its second arrival stops
        // here and is neither cached nor counted again.
        if (!m_done.Add(name)) return;
        if (setConstRes.Contains(name)) CacheObjects.PushForeverCache(name, asset);
        else CacheObjects.PushCache(name, asset);
        if (setConstRes.Contains(name) || setLoginRes.Contains(name) || setGameRes.Contains(name)) nCurStep++;
    }

    /// <summary>
    /// Restarts the step: the scripts are asked for the three lists again; names already loaded
    /// count as done and are not loaded twice, the others are started once the table is parsed.
    /// </summary>
    public void Retry()
    {
        isInit = false;
        isAddPreQue = false;
        setConstRes.Clear();
        setLoginRes.Clear();
        setGameRes.Clear();
        m_pending.Clear();
        m_loginBundles.Clear();
    }

    /// <summary>Releases the login screens' bundles with their dependencies; the constant and game sets stay.</summary>
    public static void UnloadLoginRes()
    {
        var list = mLoginRes;
        try
        {
            foreach (var res in list) ResLoadDataManager.Instance.Unload(res, true);
        }
        catch (Exception e)
        {
            Debuger.LogError("UnloadLoginRes: " + e.Message);
        }
        // Reached after an exception too, so a second call finds nothing to unload.
        list.Clear();
    }
}
