using Client.Core;
using Engine.Lua;
using Engine.Scene;

namespace Client.Scripting;

/// <summary>
/// The script component: a component that runs one Lua file as a module table of its own and
/// forwards its life (creation, first frame, enable, disable, each frame, destruction, app quit)
/// to the module's functions of those names. The environment it runs in is in
/// LuaComponent.Environment.cs.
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
[TemplateComponent]
public partial class LuaComponent : Behaviour
{
    static LuaComponent() => StaticState.Register(typeof(LuaComponent));

    private string m_filePath = "";
    private LuaTable? m_module;

    protected LuaFunction? mAwakeFunc, mStartFunc, mUpdateFunc, mOnDestroyFunc, mOnQuitFunc, mOnEnable, mOnDisable;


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

    /// <summary>Runs the file into a new module; nothing happens for an empty path. On a Lua-driven window's object the module first gets the window's preset fields (strings, in list order) and "GetCurIdx".</summary>
    [Patched]
    private void RunLuaFileCore(string luaFile)
    {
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
