using System.Text;
using Client.Core;
using Engine.Lua;
using Engine.Scene;
using Engine.Timing;

namespace Client.Scripting;

/// <summary>
/// The one Lua environment of the process, and the script component: a component that runs one
/// Lua file as a module table of its own and forwards its life (creation, first frame, enable,
/// disable, each frame, destruction, app quit) to the module's functions of those names.
/// </summary>
/// <remarks>
/// <para>A module table's misses fall through to the global "LuaBaseUI" (or an empty stand-in)
/// and then to the globals, so every module sees the shared window functions and every global.</para>
/// <para>The environment is ticked once per frame, by the first script component to run its
/// per-frame step in that frame, however many components are alive.</para>
/// <para>A Lua error in a module or its functions is logged with its traceback by the binding and
/// the call simply has no result; the environment stays usable. Main thread only.</para>
/// </remarks>
[Patchable]
public partial class LuaComponent : Behaviour
{
    public const string BaseTableName = "LuaBaseUI";

    private static int s_lastTickFrame = -1;
    private static int s_tickCount;
    private static LuaState? s_tickedState;

    private string m_filePath = "";
    private LuaTable? m_module;

    protected LuaFunction? mAwakeFunc, mStartFunc, mUpdateFunc, mOnDestroyFunc, mOnQuitFunc, mOnEnable, mOnDisable;

    /// <summary>The global "GetData" held as a callback once it exists; never refreshed after that.</summary>
    public static DefineLuaDelegate.FuncWithInt? GetData;

    /// <summary>The environment, made on first use. While "GetData" is not held, each read looks for it again.</summary>
    [Patched]
    private static LuaState luaEnvCore
    {
        get
        {
            var env = LuaState.Main;
            ScriptTypes.RegisterAll();
            if (GetData is null || !ReferenceEquals(s_getDataState, env))
            {
                GetData = null;
                var f = env.GetFunction("GetData");
                if (f is not null)
                {
                    GetData = f.AsDelegate<DefineLuaDelegate.FuncWithInt>();
                    s_getDataState = env;
                }
            }
            return env;
        }
    }

    private static LuaState? s_getDataState;

    /// <summary>The base table of every module: "LuaBaseUI" (or a new empty one), wired afresh to fall through to the globals.</summary>
    [Patched]
    private static LuaTable LuaBaseUITableCore
    {
        get
        {
            var env = luaEnv;
            var b = env.GetGlobal(BaseTableName) as LuaTable ?? env.NewTable();
            var n = env.NewTable();
            n["__index"] = env.Globals;
            b.SetMetatable(n);
            b["__index"] = b;
            return b;
        }
    }

    /// <summary>A new module table whose misses fall through to <see cref="LuaBaseUITable"/>.</summary>
    [Patched]
    private static LuaTable BeforeDoStringCore()
    {
        var m = luaEnv.NewTable();
        m.SetMetatable(LuaBaseUITable);
        return m;
    }

    /// <summary>Runs the text of <paramref name="luaFile"/> with <paramref name="tbl"/> as its globals; a missing file or a Lua error is logged.</summary>
    [Patched]
    private static LuaTable DoLuaContextCore(LuaTable tbl, string luaFile)
    {
        var text = LuaRequireManager.Instance.GetLuaContext(luaFile);
        if (text is null)
        {
            Debuger.LogError("Lua文件不存在:" + luaFile);
            return tbl;
        }
        luaEnv.DoString(text, "@" + LuaRequireManager.GetPathFileName(luaFile), tbl);
        return tbl;
    }

    /// <summary>The module table of the script component on <paramref name="go"/>; null when it has none.</summary>
    [Patched]
    private static LuaTable? GetLuaComponentCore(GameObject? go)
    {
        if (!go.IsAlive()) return null;
        return go.GetComponent<LuaComponent>()?.LuaModule;
    }

    /// <summary>Adds a script component and runs <paramref name="luaFile"/> in it; its "Awake" is not called on this road.</summary>
    [Patched]
    private static LuaTable? AddLuaComponentCore(GameObject go, string luaFile)
    {
        var c = go.AddComponent<LuaComponent>();
        c.Initilize(luaFile);
        return c.LuaModule;
    }

    /// <summary>The module field <paramref name="name"/> of the object's script component, as <typeparamref name="T"/> (its default when absent).</summary>
    [Patched]
    private static T? GetLuaVariablesCore<T>(GameObject go, string name)
    {
        var m = GetLuaComponent(go);
        return m is null ? default : Convert<T>(m.Get(name));
    }

    /// <summary>The global <paramref name="name"/> as <typeparamref name="T"/> (its default when absent).</summary>
    [Patched]
    private static T? GetLuaVariablesCore<T>(string name)
    {
        return Convert<T>(luaEnv.GetGlobal(name));
    }

    [Patched("private")]
    private static T? ConvertCore<T>(object? v)
    {
        if (v is T t) return t;
        if (v is long l && typeof(T) == typeof(int)) return (T)(object)checked((int)l);
        if (v is double d && typeof(T) == typeof(float)) return (T)(object)(float)d;
        if (v is long l2 && typeof(T) == typeof(float)) return (T)(object)(float)l2;
        if (v is long l3 && typeof(T) == typeof(double)) return (T)(object)(double)l3;
        return default;
    }

    /// <summary>Calls the global function <paramref name="funcName"/>; its results, or null when it is missing or failed (logged).</summary>
    [Patched]
    private static object?[]? CallGlobalLuaFunctionCore(string funcName, params object?[]? args)
    {
        var env = luaEnv;
        return env.HasFunction(funcName) ? env.CallRaw(funcName, args) : null;
    }

    /// <summary>A full Lua collection.</summary>
    [Patched]
    private static void LuaGCCore()
    {
        luaEnv.Collect();
    }

    /// <summary>The bytes read in the platform's default text encoding.</summary>
    [Patched]
    private static string DefaultToUtf8Core(byte[] bytes)
    {
        return Encoding.Default.GetString(bytes);
    }

    /// <summary>How many times the environment's per-frame step has run (diagnostics).</summary>
    [Patched]
    private static int TickCountCore => s_tickCount;

    /// <summary>The environment's per-frame step, at most once per frame.</summary>
    [Patched]
    private static void TickEnvironmentCore()
    {
        var env = luaEnv;
        var frame = Time.FrameCount;
        if (frame == s_lastTickFrame && ReferenceEquals(env, s_tickedState)) return;
        s_lastTickFrame = frame;
        s_tickedState = env;
        s_tickCount++;
        env.Tick();
    }

    // ---- per component ----

    /// <summary>The Lua file the component runs (a path below "ResFile/Lua/", with or without ".lua").</summary>
    [Patched("public virtual")]
    private string filePathCore
    {
        get => m_filePath;
        set => m_filePath = value ?? "";
    }

    /// <summary>The table the file ran in; null until a file has run.</summary>
    [Patched]
    private LuaTable? LuaModuleCore
    {
        get => m_module;
        set => m_module = value;
    }

    /// <summary>Sets the path, runs the file and holds the module's life-cycle functions.</summary>
    [Patched]
    private void InitilizeCore(string luaFile)
    {
        filePath = luaFile;
        RunLuaFile(filePath);
        var m = m_module;
        if (m is null) return;
        m["ThisModule"] = m;
        m["gameObject"] = GameObject;
        mAwakeFunc = m.Get("Awake") as LuaFunction;
        mStartFunc = m.Get("Start") as LuaFunction;
        mUpdateFunc = m.Get("Update") as LuaFunction;
        mOnDestroyFunc = m.Get("OnDestroy") as LuaFunction;
        mOnQuitFunc = m.Get("OnApplicationQuit") as LuaFunction;
        mOnEnable = m.Get("OnEnable") as LuaFunction;
        mOnDisable = m.Get("OnDisable") as LuaFunction;
    }

    /// <summary>Runs the file into a new module; nothing happens for an empty path.</summary>
    [Patched]
    private void RunLuaFileCore(string luaFile)
    {
        if (string.IsNullOrEmpty(luaFile)) return;
        LuaModule = BeforeDoString();
        DoLuaContext(m_module!, luaFile);
    }

    /// <summary>Calls the module function <paramref name="funcName"/>; null when there is no module or function, or it failed (logged).</summary>
    [Patched]
    private object?[]? CallLuaFunctionCore(string funcName, params object?[]? args)
    {
        if (m_module?.Get(funcName) is not LuaFunction f) return null;
        using (f) return f.CallRaw(args);
    }

    /// <summary>The queued event bus's delivery: the module's "onEvent" with the event's object array.</summary>
    [Patched]
    private void onEventCore(object?[] param)
    {
        CallLuaFunction("onEvent", new object?[] { param });
    }

    /// <summary>Runs the creation step again.</summary>
    [Patched]
    private void handAwakeCore()
    {
        Awake();
    }

    /// <summary>Runs the file again into a new module without life-cycle functions, then raises event 5002.</summary>
    [Patched]
    private void RefreshScriptsCore()
    {
        mAwakeFunc = mStartFunc = mUpdateFunc = mOnDestroyFunc = mOnQuitFunc = mOnEnable = mOnDisable = null;
        ReleaseModule();
        RunLuaFile(filePath);
        EventConnLua.Instance.SendEvent((int)EventNameDefine.EventNameDefineEnum.EVENT_REFRESH_LUA_SCRIPTS, null);
    }

    /// <summary>Lets go of the module table. The handle is not disposed: others (windows, scripts' callers) may still hold it; the binding frees it once nobody does.</summary>
    [Patched("protected")]
    private void ReleaseModuleCore()
    {
        m_module = null;
    }

    [Patched("protected override")]
    private void AwakeCore()
    {
        Initilize(filePath);
        mAwakeFunc?.Call();
    }

    [Patched("protected override")]
    private void StartCore()
    {
        mStartFunc?.Call();
    }

    [Patched("protected override")]
    private void OnEnableCore()
    {
        mOnEnable?.Call();
    }

    [Patched("protected override")]
    private void OnDisableCore()
    {
        mOnDisable?.Call();
    }

    [Patched("protected override")]
    private void UpdateCore()
    {
        TickEnvironment();
        mUpdateFunc?.Call();
    }

    [Patched("protected override")]
    private void OnDestroyCore()
    {
        mOnDestroyFunc?.Call();
        ReleaseModule();
    }

    [Patched("protected override")]
    private void OnApplicationQuitCore()
    {
        mOnQuitFunc?.Call();
    }
}
