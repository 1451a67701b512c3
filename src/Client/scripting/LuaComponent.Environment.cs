using System.Text;
using Client.Core;
using Engine.Lua;
using Engine.Scene;
using Engine.Timing;

namespace Client.Scripting;

/// <summary>
/// The one Lua environment of the process, as the script components and the rest of the system
/// reach it: made on first use, the base table every module falls through to, running a file
/// into a module table, global calls, the once-a-frame tick.
/// </summary>
public partial class LuaComponent
{
    public const string BaseTableName = "LuaBaseUI";

    private static int s_lastTickFrame = -1;

    private static int s_tickCount;

    private static LuaState? s_tickedState;

    /// <summary>The global "GetData" held as a callback once it exists; never refreshed after that.</summary>
    [SetAtRunTime("read from the scripts' global \"GetData\" once it exists")]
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

    /// <summary>The slot of <see cref="luaEnv"/>'s getter (the same slot as its entry's).</summary>
    private static readonly PatchSlot s_luaEnvSlot = PatchSlots.Create(typeof(LuaComponent), "get_luaEnv");

    /// <summary>The held "GetData" while it belongs to the live environment and the environment's
    /// getter is not patched; null otherwise (then reading <see cref="luaEnv"/> picks it up).
    /// Spares the getter's work on every received message.</summary>
    [Patched("internal")]
    private static DefineLuaDelegate.FuncWithInt? HeldGetDataCore()
    {
        var held = GetData;
        return held is not null && !s_luaEnvSlot.Active && LuaState.IsMade && ReferenceEquals(s_getDataState, LuaState.Main) ? held : null;
    }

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
}
