using System.Text;
using Client.Core;
using Client.Resources;
using Client.Scripting;
using Engine.Assets;
using Engine.Lua;

namespace Client.Startup;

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
        if (BundleScriptTextSource.Locate(resource) is var (bundle, _) && ResLoadDataManager.Instance.HasBundle(bundle))
        {
            StepLoad(info, ResLoadDataManager.Instance.GetObject(bundle, fileName));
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
        info.bytes = Encoding.UTF8.GetBytes(BundleScriptTextSource.TextOf(text));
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
        foreach (var info in allLuaInfo.Values) BundleScriptTextSource.Release(LuaRequireManager.BundlePrefix + Normalise(info.path));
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
