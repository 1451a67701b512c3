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
public class LuaComponent : Behaviour
{
    public const string BaseTableName = "LuaBaseUI";

    private static readonly PatchSlot s_getLuaEnv = PatchSlots.Create<LuaComponent>("get_luaEnv");
    private static readonly PatchSlot s_getBase = PatchSlots.Create<LuaComponent>("get_LuaBaseUITable");
    private static readonly PatchSlot s_beforeDoString = PatchSlots.Create<LuaComponent>("BeforeDoString");
    private static readonly PatchSlot s_doLuaContext = PatchSlots.Create<LuaComponent>("DoLuaContext");
    private static readonly PatchSlot s_getLuaComponent = PatchSlots.Create<LuaComponent>("GetLuaComponent");
    private static readonly PatchSlot s_addLuaComponent = PatchSlots.Create<LuaComponent>("AddLuaComponent");
    private static readonly PatchSlot s_getVarsGo = PatchSlots.Create<LuaComponent>("GetLuaVariables<T>(GameObject,string)");
    private static readonly PatchSlot s_getVars = PatchSlots.Create<LuaComponent>("GetLuaVariables<T>(string)");
    private static readonly PatchSlot s_callGlobal = PatchSlots.Create<LuaComponent>("CallGlobalLuaFunction");
    private static readonly PatchSlot s_luaGC = PatchSlots.Create<LuaComponent>("LuaGC");
    private static readonly PatchSlot s_defaultToUtf8 = PatchSlots.Create<LuaComponent>("DefaultToUtf8");
    private static readonly PatchSlot s_tickOnce = PatchSlots.Create<LuaComponent>("TickEnvironment");
    private static readonly PatchSlot s_getFilePath = PatchSlots.Create<LuaComponent>("get_filePath");
    private static readonly PatchSlot s_setFilePath = PatchSlots.Create<LuaComponent>("set_filePath");
    private static readonly PatchSlot s_getModule = PatchSlots.Create<LuaComponent>("get_LuaModule");
    private static readonly PatchSlot s_setModule = PatchSlots.Create<LuaComponent>("set_LuaModule");
    private static readonly PatchSlot s_initilize = PatchSlots.Create<LuaComponent>("Initilize");
    private static readonly PatchSlot s_runLuaFile = PatchSlots.Create<LuaComponent>("RunLuaFile");
    private static readonly PatchSlot s_callLuaFunction = PatchSlots.Create<LuaComponent>("CallLuaFunction");
    private static readonly PatchSlot s_onEvent = PatchSlots.Create<LuaComponent>("onEvent");
    private static readonly PatchSlot s_handAwake = PatchSlots.Create<LuaComponent>("handAwake");
    private static readonly PatchSlot s_refresh = PatchSlots.Create<LuaComponent>("RefreshScripts");
    private static readonly PatchSlot s_awake = PatchSlots.Create<LuaComponent>("Awake");
    private static readonly PatchSlot s_start = PatchSlots.Create<LuaComponent>("Start");
    private static readonly PatchSlot s_onEnable = PatchSlots.Create<LuaComponent>("OnEnable");
    private static readonly PatchSlot s_onDisable = PatchSlots.Create<LuaComponent>("OnDisable");
    private static readonly PatchSlot s_update = PatchSlots.Create<LuaComponent>("Update");
    private static readonly PatchSlot s_onDestroy = PatchSlots.Create<LuaComponent>("OnDestroy");
    private static readonly PatchSlot s_onQuit = PatchSlots.Create<LuaComponent>("OnApplicationQuit");
    private static readonly PatchSlot s_release = PatchSlots.Create<LuaComponent>("ReleaseModule");
    private static readonly PatchSlot s_getTickCount = PatchSlots.Create<LuaComponent>("get_TickCount");

    private static int s_lastTickFrame = -1;
    private static int s_tickCount;
    private static LuaState? s_tickedState;

    private string m_filePath = "";
    private LuaTable? m_module;

    protected LuaFunction? mAwakeFunc, mStartFunc, mUpdateFunc, mOnDestroyFunc, mOnQuitFunc, mOnEnable, mOnDisable;

    /// <summary>The global "GetData" held as a callback once it exists; never refreshed after that.</summary>
    public static DefineLuaDelegate.FuncWithInt? GetData;

    /// <summary>The environment, made on first use. While "GetData" is not held, each read looks for it again.</summary>
    public static LuaState luaEnv
    {
        get
        {
            if (s_getLuaEnv.Active && s_getLuaEnv.TryCall(null, out LuaState? patched) && patched is not null) return patched;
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
    public static LuaTable LuaBaseUITable
    {
        get
        {
            if (s_getBase.Active && s_getBase.TryCall(null, out LuaTable? patched) && patched is not null) return patched;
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
    public static LuaTable BeforeDoString()
    {
        if (s_beforeDoString.Active && s_beforeDoString.TryCall(null, out LuaTable? patched) && patched is not null) return patched;
        var m = luaEnv.NewTable();
        m.SetMetatable(LuaBaseUITable);
        return m;
    }

    /// <summary>Runs the text of <paramref name="luaFile"/> with <paramref name="tbl"/> as its globals; a missing file or a Lua error is logged.</summary>
    public static LuaTable DoLuaContext(LuaTable tbl, string luaFile)
    {
        if (s_doLuaContext.Active && s_doLuaContext.TryCall(null, tbl, luaFile, out LuaTable? patched) && patched is not null) return patched;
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
    public static LuaTable? GetLuaComponent(GameObject? go)
    {
        if (s_getLuaComponent.Active && s_getLuaComponent.TryCall(null, go, out LuaTable? patched)) return patched;
        if (!go.IsAlive()) return null;
        return go.GetComponent<LuaComponent>()?.LuaModule;
    }

    /// <summary>Adds a script component and runs <paramref name="luaFile"/> in it; its "Awake" is not called on this road.</summary>
    public static LuaTable? AddLuaComponent(GameObject go, string luaFile)
    {
        if (s_addLuaComponent.Active && s_addLuaComponent.TryCall(null, go, luaFile, out LuaTable? patched)) return patched;
        var c = go.AddComponent<LuaComponent>();
        c.Initilize(luaFile);
        return c.LuaModule;
    }

    /// <summary>The module field <paramref name="name"/> of the object's script component, as <typeparamref name="T"/> (its default when absent).</summary>
    public static T? GetLuaVariables<T>(GameObject go, string name)
    {
        if (s_getVarsGo.Active && s_getVarsGo.CallRaw(null, go, name) is [T r, ..]) return r;
        var m = GetLuaComponent(go);
        return m is null ? default : Convert<T>(m.Get(name));
    }

    /// <summary>The global <paramref name="name"/> as <typeparamref name="T"/> (its default when absent).</summary>
    public static T? GetLuaVariables<T>(string name)
    {
        if (s_getVars.Active && s_getVars.CallRaw(null, name) is [T r, ..]) return r;
        return Convert<T>(luaEnv.GetGlobal(name));
    }

    private static readonly PatchSlot s_convert = PatchSlots.Create<LuaComponent>("Convert");

    private static T? Convert<T>(object? v)
    {
        if (s_convert.Active && s_convert.CallRaw(null, v) is [T r, ..]) return r;
        if (v is T t) return t;
        if (v is long l && typeof(T) == typeof(int)) return (T)(object)checked((int)l);
        if (v is double d && typeof(T) == typeof(float)) return (T)(object)(float)d;
        if (v is long l2 && typeof(T) == typeof(float)) return (T)(object)(float)l2;
        if (v is long l3 && typeof(T) == typeof(double)) return (T)(object)(double)l3;
        return default;
    }

    /// <summary>Calls the global function <paramref name="funcName"/>; its results, or null when it is missing or failed (logged).</summary>
    public static object?[]? CallGlobalLuaFunction(string funcName, params object?[]? args)
    {
        if (s_callGlobal.Active && s_callGlobal.CallRaw(null, funcName, args) is [object?[] r, ..]) return r;
        var env = luaEnv;
        return env.HasFunction(funcName) ? env.CallRaw(funcName, args) : null;
    }

    /// <summary>A full Lua collection.</summary>
    public static void LuaGC()
    {
        if (s_luaGC.Active && s_luaGC.TryCall(null)) return;
        luaEnv.Collect();
    }

    /// <summary>The bytes read in the platform's default text encoding.</summary>
    public static string DefaultToUtf8(byte[] bytes)
    {
        if (s_defaultToUtf8.Active && s_defaultToUtf8.TryCall(null, bytes, out string? patched) && patched is not null) return patched;
        return Encoding.Default.GetString(bytes);
    }

    /// <summary>How many times the environment's per-frame step has run (diagnostics).</summary>
    public static int TickCount => s_getTickCount.Active && s_getTickCount.TryCall(null, out int patched) ? patched : s_tickCount;

    /// <summary>The environment's per-frame step, at most once per frame.</summary>
    public static void TickEnvironment()
    {
        if (s_tickOnce.Active && s_tickOnce.TryCall(null)) return;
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
    public virtual string filePath
    {
        get
        {
            if (s_getFilePath.Active && s_getFilePath.TryCall(this, out string? patched) && patched is not null) return patched;
            return m_filePath;
        }
        set
        {
            if (s_setFilePath.Active && s_setFilePath.TryCall(this, value)) return;
            m_filePath = value ?? "";
        }
    }

    /// <summary>The table the file ran in; null until a file has run.</summary>
    public LuaTable? LuaModule
    {
        get
        {
            if (s_getModule.Active && s_getModule.TryCall(this, out LuaTable? patched)) return patched;
            return m_module;
        }
        set
        {
            if (s_setModule.Active && s_setModule.TryCall(this, value)) return;
            m_module = value;
        }
    }

    /// <summary>Sets the path, runs the file and holds the module's life-cycle functions.</summary>
    public void Initilize(string luaFile)
    {
        if (s_initilize.Active && s_initilize.TryCall(this, luaFile)) return;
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

    /// <summary>Runs the file into a new module; nothing happens for an empty path. On a Lua-driven window's object the module first gets the window's preset fields (strings, in list order) and "GetCurIdx".</summary>
    public void RunLuaFile(string luaFile)
    {
        if (s_runLuaFile.Active && s_runLuaFile.TryCall(this, luaFile)) return;
        if (string.IsNullOrEmpty(luaFile)) return;
        var m = BeforeDoString();
        LuaModule = m;
        // A Lua-driven window's presets and tab index are in the module before its file runs.
        if (GameObject.GetComponent<ILuaWindow>() is { } window)
        {
            foreach (var p in window.LuaPreSets)
                if (!string.IsNullOrEmpty(p.name)) m[p.name] = p.value;
            m["GetCurIdx"] = new Func<int>(window.GetCurIdx);
        }
        DoLuaContext(m, luaFile);
    }

    /// <summary>Calls the module function <paramref name="funcName"/>; null when there is no module or function, or it failed (logged).</summary>
    public object?[]? CallLuaFunction(string funcName, params object?[]? args)
    {
        if (s_callLuaFunction.Active && s_callLuaFunction.CallRaw(this, funcName, args) is [object?[] r, ..]) return r;
        if (m_module?.Get(funcName) is not LuaFunction f) return null;
        using (f) return f.CallRaw(args);
    }

    /// <summary>The queued event bus's delivery: the module's "onEvent" with the event's object array.</summary>
    public void onEvent(object?[] param)
    {
        if (s_onEvent.Active && s_onEvent.TryCall(this, param)) return;
        CallLuaFunction("onEvent", new object?[] { param });
    }

    /// <summary>Runs the creation step again.</summary>
    public void handAwake()
    {
        if (s_handAwake.Active && s_handAwake.TryCall(this)) return;
        Awake();
    }

    /// <summary>Runs the file again into a new module without life-cycle functions, then raises event 5002.</summary>
    public void RefreshScripts()
    {
        if (s_refresh.Active && s_refresh.TryCall(this)) return;
        mAwakeFunc = mStartFunc = mUpdateFunc = mOnDestroyFunc = mOnQuitFunc = mOnEnable = mOnDisable = null;
        ReleaseModule();
        RunLuaFile(filePath);
        EventConnLua.Instance.SendEvent((int)EventNameDefine.EventNameDefineEnum.EVENT_REFRESH_LUA_SCRIPTS, null);
    }

    /// <summary>Lets go of the module table. The handle is not disposed: others (windows, scripts' callers) may still hold it; the binding frees it once nobody does.</summary>
    protected void ReleaseModule()
    {
        if (s_release.Active && s_release.TryCall(this)) return;
        m_module = null;
    }

    protected override void Awake()
    {
        if (s_awake.Active && s_awake.TryCall(this)) return;
        Initilize(filePath);
        mAwakeFunc?.Call();
    }

    protected override void Start()
    {
        if (s_start.Active && s_start.TryCall(this)) return;
        mStartFunc?.Call();
    }

    protected override void OnEnable()
    {
        if (s_onEnable.Active && s_onEnable.TryCall(this)) return;
        mOnEnable?.Call();
    }

    protected override void OnDisable()
    {
        if (s_onDisable.Active && s_onDisable.TryCall(this)) return;
        mOnDisable?.Call();
    }

    protected override void Update()
    {
        if (s_update.Active && s_update.TryCall(this)) return;
        TickEnvironment();
        mUpdateFunc?.Call();
    }

    protected override void OnDestroy()
    {
        if (s_onDestroy.Active && s_onDestroy.TryCall(this)) return;
        mOnDestroyFunc?.Call();
        ReleaseModule();
    }

    protected override void OnApplicationQuit()
    {
        if (s_onQuit.Active && s_onQuit.TryCall(this)) return;
        mOnQuitFunc?.Call();
    }
}
