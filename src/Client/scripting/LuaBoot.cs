using Client.Core;
using Client.Resources;

namespace Client.Scripting;

/// <summary>
/// The boot protocol of the scripts, run at once: install the loader and require the boot file,
/// then hand every path that "get_num_wait_require" names to "execute_require", then call
/// "require_all". The start-up chain's preload steps run the same protocol over several frames;
/// the tests and tools that boot the sample scripts without the start-up chain use this. Scripts
/// are found through the resource tables, so the boot first reads those not read yet.
/// </summary>
public static class LuaBoot
{
    /// <summary>A boot file that keeps naming paths is cut off here rather than looping for ever.</summary>
    public const int MaxPaths = 10_000;

    /// <summary>Runs the protocol; false (logged) when the boot file did not define it or a step failed.</summary>
    public static bool RunAll()
    {
        LoadResourceTables();
        LuaRequireManager.Instance.Init();
        var env = LuaComponent.luaEnv;
        if (!env.HasFunction("get_num_wait_require") || !env.HasFunction("execute_require") || !env.HasFunction("require_all"))
        {
            Debuger.LogError("启动脚本缺少预加载函数: " + LuaRequireManager.BootFile);
            return false;
        }
        var queue = new List<string>();
        while (queue.Count < MaxPaths)
        {
            var r = env.CallRaw("get_num_wait_require");
            if (r is null) return false;
            if (r is not [string path, ..]) break;
            queue.Add(path);
        }
        foreach (var path in queue)
            if (!env.Call("execute_require", path)) return false;
        return env.Call("require_all");
    }

    /// <summary>Reads the installed hot-fix file table (the data folder's copy when there is one, else the package's) unless it has been read.</summary>
    public static void LoadHotFixTable()
    {
        var hotFix = HotFixFileTableManager.Instance;
        if (hotFix.LocalInfo is not null) return;
        var local = AppConst.LoaclDataPath + AppConst.HotFixFileName;
        hotFix.Init(true, File.Exists(local + AppConst.ExtName) ? AppConst.GetWWWLoadPath(local, false) : "");
    }

    /// <summary>
    /// Whether the installed resources hold the boot file: a hot-fix file table is there (the data
    /// folder's or the package's) and it lists a bundle for the boot file. Reads the resource tables
    /// only when a table file exists, so a client without content logs nothing.
    /// </summary>
    public static bool PackageHoldsBootFile()
    {
        var table = AppConst.HotFixFileName + AppConst.ExtName;
        if (!File.Exists(AppConst.LoaclDataPath + table) && !File.Exists(AppConst.streamingPath + table)) return false;
        LoadResourceTables();
        if (HotFixFileTableManager.Instance.LocalInfo is null) return false;
        return ResourceManager.Instance.GetBundlePath(LuaRequireManager.BundlePrefix + LuaRequireManager.BootFile + AppConst.ExtName).Length > 0;
    }

    /// <summary>
    /// Reads at once what the start-up chain reads before any script runs, unless it has been read:
    /// the installed hot-fix file table (the data folder's copy when there is one, else the
    /// package's) and the dependency table. A missing table is logged by the table loader.
    /// </summary>
    public static void LoadResourceTables()
    {
        LoadHotFixTable();
        var rely = AssetBundleRelyTableManager.Instance;
        if (!rely.bParsed) rely.Init(false, "");
    }
}
