using Client.Core;

namespace Client.Scripting;

/// <summary>
/// The boot protocol of the scripts, run at once: install the loader and require the boot file,
/// then hand every path that "get_num_wait_require" names to "execute_require", then call
/// "require_all". The start-up chain's preload steps run the same protocol over several frames;
/// the tests and tools that boot the sample scripts without the start-up chain use this.
/// </summary>
public static class LuaBoot
{
    /// <summary>A boot file that keeps naming paths is cut off here rather than looping for ever.</summary>
    public const int MaxPaths = 10_000;

    /// <summary>Runs the protocol; false (logged) when the boot file did not define it or a step failed.</summary>
    public static bool RunAll()
    {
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
}
