using System.Text;
using Client.Account;
using Client.Core;
using Client.Net;
using Client.Resources;
using Client.Scripting;
using Client.UI;
using Client.World;
using Engine.Assets;
using Engine.Lua;
using static Client.Core.EventNameDefine;

namespace Client.Startup;

/// <summary>The resource lists the scripts give: one text, entries separated by ";", trimmed, empty ones dropped, duplicates merged (first order kept).</summary>
public static class ResList
{
    public static List<string> Parse(string? text)
    {
        var list = new List<string>();
        if (string.IsNullOrEmpty(text)) return list;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var part in text.Split(';'))
        {
            var name = part.Trim();
            if (name.Length > 0 && seen.Add(name)) list.Add(name);
        }
        return list;
    }

    /// <summary>
    /// Whether a resource path can be loaded at all: without a local hot-fix table every path is
    /// tried; with one, the table must list its bundle (or a folder's above it). A load of an
    /// unlisted path would never complete, so the preload refuses to start it.
    /// </summary>
    public static bool Listed(string resourcePath) =>
        HotFixFileTableManager.Instance.LocalInfo is null || ResourceManager.Instance.GetBundlePath(resourcePath + AppConst.ExtName).Length > 0;

    /// <summary>The list the Lua data function of that name answers (string cell 0), empty when it answers nothing.</summary>
    public static List<string> FromLua(string function)
    {
        var answer = GameDataLoad.Instance.GetDataForLua(function);
        return Parse(answer is { Count: > 0 } ? answer.GetString(0) : null);
    }
}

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

/// <summary>One module of the Lua preload.</summary>
public sealed class PerLuaInfo
{
    public string path = "";
    public string bundlePath = "";
    public string fileName = "";
    public byte[]? bytes;

    /// <summary>Set when the module can never get its bytes (the failure box is up for it).</summary>
    public bool failed;
}

/// <summary>
/// Step 2: the Lua modules the boot file asks for, loaded and decrypted ahead, then executed in
/// request order, at most 10 a frame; ends with "require_all". The loader takes a preloaded
/// module's text from here while the preload holds it.
/// </summary>
public sealed class LuaPreLoadStep : Singleton<LuaPreLoadStep>, IRetryableStep
{
    /// <summary>Modules whose path starts so are the binding layer's own and get no ".lua".</summary>
    public const string BindingModulePrefix = "engine.";
    public const string Tag = "LuaPreLoadStep";

    public readonly int nEveryLoadNum = 10;
    public int nLoadNum;
    public int nCurStep;
    public int maxStep = -1;
    public bool isInit, isCompAll;
    public readonly Dictionary<string, PerLuaInfo> allLuaInfo = new(StringComparer.Ordinal);
    public readonly Queue<string> waitRequire = new();
    private bool m_hasFunctions;

    public int TotalStep => maxStep < 0 ? maxStep = EnvironmentConfigMgr.GetMaxStep((int)eEnvironmentConfigStep.LuaPreLoadStep) : maxStep;

    public int CurStep
    {
        get
        {
            UpdateProgress();
            return nCurStep;
        }
    }

    private static LuaState Env => LuaComponent.luaEnv;

    private void UpdateProgress()
    {
        _ = TotalStep;
        if (!isInit)
        {
            Init();
            return;
        }
        if (isCompAll || !m_hasFunctions) return;
        while (true)
        {
            var r = Env.CallRaw("get_num_wait_require");
            if (r is not { Length: 1 } || r[0] is not string path) break;
            waitRequire.Enqueue(path);
            ExecutePreLoad(path);
        }
        if (waitRequire.Count == 0)
        {
            isCompAll = true;
            nCurStep = maxStep;
            Clear();
            return;
        }
        for (var n = 0; n < nEveryLoadNum && waitRequire.Count > 0; n++)
        {
            var head = waitRequire.Peek();
            if (allLuaInfo.TryGetValue(head, out var info))
            {
                if (info.bytes is null) break;
                waitRequire.Dequeue();
                Env.Call("execute_require", info.path);
            }
            else waitRequire.Dequeue();
            nLoadNum++;
        }
        nCurStep = Math.Clamp(nLoadNum / nEveryLoadNum, 0, maxStep - 1);
    }

    private void Init()
    {
        isInit = true;
        var require = LuaRequireManager.Instance;
        require.PreloadedCopy = GetContent;
        require.Init();
        m_hasFunctions = Env.HasFunction("get_num_wait_require") && Env.HasFunction("execute_require") && Env.HasFunction("require_all");
        if (!m_hasFunctions) EnvironmentConfigMgr.Instance.Fail(this, LuaRequireManager.BootFile);
    }

    /// <summary>A module path as its bundle knows it: ".lua" appended unless present or the binding layer's own module.</summary>
    public static string Normalise(string path) =>
        path.Contains(LuaRequireManager.LuaSuffix, StringComparison.Ordinal) || path.StartsWith(BindingModulePrefix, StringComparison.Ordinal)
            ? path
            : path + LuaRequireManager.LuaSuffix;

    /// <summary>
    /// The bundle and entry of a normalised module path: a folder whose path holds "LuaLogic" has
    /// one bundle ("ResFile/Lua/" + folder) with the module by file name; any other module has a
    /// bundle of its own ("ResFile/Lua/" + folder + "/" + file name). Empty parts when the path
    /// has no folder or no file name.
    /// </summary>
    public static (string BundlePath, string FileName) GetLuaNameInfo(string normalised)
    {
        var k = normalised.LastIndexOf('/');
        if (k <= 0 || k == normalised.Length - 1) return ("", "");
        var folder = normalised[..k];
        var file = normalised[(k + 1)..];
        var bundle = folder.Contains("LuaLogic", StringComparison.Ordinal) ? folder : folder + "/" + file;
        return (LuaRequireManager.BundlePrefix + bundle, file);
    }

    public void ExecutePreLoad(string path)
    {
        if (allLuaInfo.ContainsKey(path)) return;
        var info = new PerLuaInfo { path = path };
        allLuaInfo[path] = info;
        Load(info);
    }

    private void Load(PerLuaInfo info)
    {
        var path = info.path;
        var normalised = Normalise(path);
        if (LuaRequireManager.IsActivityPath(normalised))
        {
            info.bytes = LuaRequireManager.Instance.GetFileTextByt(normalised);
            if (info.bytes is null) Failed(info, path);
            return;
        }
        var (bundlePath, fileName) = GetLuaNameInfo(normalised);
        if (bundlePath.Length == 0 || fileName.Length == 0)
        {
            Debuger.LogError(string.Format("{0}路径解析有误!", path));
            Failed(info, path);
            return;
        }
        info.bundlePath = bundlePath;
        info.fileName = fileName;
        var resource = LuaRequireManager.BundlePrefix + normalised;
        var key = resource;
        var asset = "";
        ResourceManager.Instance.CheckDefaultPath(ref key, ref asset, true);
        if (key.Length > 0 && ResLoadDataManager.Instance.HasBundle(key))
        {
            StepLoad(info, ResLoadDataManager.Instance.GetObject(key, fileName));
            return;
        }
        var handle = DataPacketPool.newDataPacket();
        DataPacketPool.SetString(handle, path);
        var perFile = !bundlePath.Contains("LuaLogic", StringComparison.Ordinal);
        if (!ResList.Listed(resource) || !ResourceManager.Instance.StepLoadBundle(resource, OnLoaded, handle, true, perFile))
        {
            DataPacketPool.destroyDataPacket(handle);
            Failed(info, path);
        }
    }

    private void OnLoaded(Asset? asset, int handle)
    {
        var path = DataPacketPool.GetString(handle, 0) ?? "";
        DataPacketPool.destroyDataPacket(handle);
        if (!allLuaInfo.TryGetValue(path, out var info)) return;
        StepLoad(info, asset);
    }

    /// <summary>Keeps the decrypted text of a module; a load without a text asset leaves it without bytes and shows the failure box.</summary>
    private void StepLoad(PerLuaInfo info, Asset? asset)
    {
        if (asset is not TextAsset text)
        {
            Failed(info, info.path);
            return;
        }
        info.bytes = Encoding.UTF8.GetBytes(FileDecrypt.DecryptForChat(text.Text.ToCharArray(), FileDecrypt.StaticKey));
    }

    private void Failed(PerLuaInfo info, string path)
    {
        info.failed = true;
        EnvironmentConfigMgr.Instance.Fail(this, path);
    }

    /// <summary>The preloaded text of a module (by the exact path the scripts require), or null.</summary>
    public byte[]? GetContent(string path) => allLuaInfo.TryGetValue(path, out var info) ? info.bytes : null;

    private void Clear()
    {
        foreach (var info in allLuaInfo.Values)
        {
            var key = LuaRequireManager.BundlePrefix + Normalise(info.path);
            var asset = "";
            ResourceManager.Instance.CheckDefaultPath(ref key, ref asset, true);
            if (key.Length > 0) ResLoadDataManager.Instance.Unload(key, true);
        }
        allLuaInfo.Clear();
        LuaRequireManager.Instance.PreloadedCopy = null;
        Env.Call("require_all");
    }

    /// <summary>Loads the failed modules again (or, when the boot file lacked its functions, boots again).</summary>
    public void Retry()
    {
        if (!m_hasFunctions)
        {
            isInit = false;
            return;
        }
        foreach (var info in allLuaInfo.Values)
        {
            if (!info.failed) continue;
            info.failed = false;
            Load(info);
        }
    }
}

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
            if (nCurStep >= maxStep) isCompAll = true;
            return nCurStep;
        }
    }
}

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
            switch (nCurStep)
            {
                case 0: SpriteTableManager.Instance.Init(false, ""); break;
                case 2: DefaultResTableManager.Instance.Init(false, ""); break;
                case 3: FiltrationDebugResTableManager.Instance.Init(false, ""); break;
                case 4: ExResTableManager.Instance.Init(false, ""); break;
            }
            nCurStep++;
            if (nCurStep >= maxStep) isCompAll = true;
            return nCurStep;
        }
    }
}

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

/// <summary>Step 7: the resources the scripts preload (constant, login, game), loaded over frames once the dependency table is parsed.</summary>
public sealed class ResPreLoadStep : Singleton<ResPreLoadStep>, IRetryableStep
{
    public readonly HashSet<string> setConstRes = new(StringComparer.Ordinal);
    public readonly HashSet<string> setLoginRes = new(StringComparer.Ordinal);
    public readonly HashSet<string> setGameRes = new(StringComparer.Ordinal);
    private readonly List<(string Name, bool Constant)> m_pending = new();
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
                m_pending.RemoveAll(p => m_done.Contains(p.Name));
                nCurStep = m_done.Count(n => setConstRes.Contains(n) || setLoginRes.Contains(n) || setGameRes.Contains(n));
            }
            if (!isAddPreQue && AssetBundleRelyTableStep.Instance.isCompParse)
            {
                isAddPreQue = true;
                StartLoads();
            }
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
            DataPacketPool.destroyDataPacket(handle);
            EnvironmentConfigMgr.Instance.Fail(this, "ResFile/" + name);
            return;
        }
    }

    private void OnLoaded(Asset? asset, int handle)
    {
        var name = DataPacketPool.GetString(handle, 0) ?? "";
        DataPacketPool.destroyDataPacket(handle);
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
        list.Clear();
    }
}

/// <summary>The skill resources of the scripts, preloaded for the logged-in role's class on request (no caller in the system).</summary>
public sealed class SkillPreLoadStep : Singleton<SkillPreLoadStep>
{
    public readonly HashSet<string> setSkillResZS = new(StringComparer.Ordinal);
    public readonly HashSet<string> setSkillResFS = new(StringComparer.Ordinal);
    public readonly HashSet<string> setSkillResDZ = new(StringComparer.Ordinal);
    public readonly HashSet<string> setSkillResCommon = new(StringComparer.Ordinal);
    public bool isInit, isAddPreQue;

    /// <summary>The names handed to the loader, in order (the last <see cref="AddPreSkill"/>).</summary>
    public readonly List<string> Requested = new();

    public void Init()
    {
        if (isInit) return;
        isInit = true;
        setSkillResZS.UnionWith(ResList.FromLua("getPreSkillResZS"));
        setSkillResFS.UnionWith(ResList.FromLua("getPreSkillResFS"));
        setSkillResDZ.UnionWith(ResList.FromLua("getPreSkillResDZ"));
        setSkillResCommon.UnionWith(ResList.FromLua("getPreSkillResCommon"));
    }

    /// <summary>The sets to load for a role class and quality setting, in order.</summary>
    public IEnumerable<HashSet<string>> SetsFor(int roleClass, int quality)
    {
        var all = quality != 0;
        switch (roleClass)
        {
            case 1:
                yield return setSkillResZS;
                if (all) { yield return setSkillResFS; yield return setSkillResDZ; }
                break;
            case 2:
                yield return setSkillResFS;
                if (all) { yield return setSkillResZS; yield return setSkillResDZ; }
                break;
            case 3:
                yield return setSkillResDZ;
                if (all) { yield return setSkillResZS; yield return setSkillResFS; }
                break;
        }
        yield return setSkillResCommon;
    }

    public void AddPreSkill()
    {
        if (isAddPreQue || !AssetBundleRelyTableStep.Instance.isCompParse) return;
        isAddPreQue = true;
        var roleClass = GameMain.Instance?.mLoginCharInfo?.mclass ?? 0;
        foreach (var set in SetsFor(roleClass, SystemSetting.GetConfigInt(1, false)))
        {
            foreach (var name in set)
            {
                Requested.Add(name);
                var handle = DataPacketPool.newDataPacket();
                DataPacketPool.SetString(handle, name);
                if (!ResourceManager.Instance.StepLoadBundle("ResFile/" + name, OnLoaded, handle, true, false)) DataPacketPool.destroyDataPacket(handle);
            }
        }
    }

    private static void OnLoaded(Asset? asset, int handle)
    {
        var name = DataPacketPool.GetString(handle, 0) ?? "";
        DataPacketPool.destroyDataPacket(handle);
        CacheObjects.PushForeverCache(name, asset);
    }
}
