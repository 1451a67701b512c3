using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using System.Text;
using Engine.Diagnostics;
using Engine.Scene;
using static Engine.Lua.LuaNative;

namespace Engine.Lua;

/// <summary>
/// The one Lua 5.4 state of the process, made on first use of <see cref="Main"/> and never
/// disposed. Main thread only. Every call into Lua is protected and runs under a traceback
/// handler: a Lua error becomes a logged error (<see cref="EngineLog.Error"/>) with its
/// traceback, the call reports failure, and the state stays usable. No Lua error ever
/// unwinds through .NET frames, and no .NET exception ever escapes into Lua.
/// </summary>
public sealed unsafe partial class LuaState
{
    private static LuaState? s_main;
    private static LuaState? s_live;
    private static readonly IntPtr s_mark = Marshal.AllocHGlobal(8);

    private readonly LuaHeap.Block* _heap;
    private readonly IntPtr _mainL;
    private readonly ConcurrentQueue<int> _releases = new();
    private readonly int _handlerRef;
    private readonly int _resolveRef;
    private readonly int _instanceMakerRef;
    private readonly int _staticMakerRef;
    private readonly int _idsRef;
    private int[] _metatables = new int[64];
    private int[] _statics = new int[64];
    private long _nextIdentity;
    private Exception? _pendingException;
    private string? _pendingMessage;
    private Func<string, string?>? _scriptLoader;
    private bool _closed;
    private long _reportedRefusals;

    /// <summary>The memory limit of a state made from now on (bytes; 0: none). Default 1 GiB.</summary>
    public static long DefaultMemoryLimit { get; set; } = 1L << 30;

    /// <summary>The state of the process.</summary>
    public static LuaState Main => s_main ?? MakeMain();

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static LuaState MakeMain()
    {
        CheckThread();
        return s_main = new LuaState();
    }

    /// <summary>Whether the state of the process has been made (reading <see cref="Main"/> makes it).</summary>
    public static bool IsMade => s_main is not null;

    /// <summary>The state whose C functions are running: the one state that is open.</summary>
    internal static LuaState Live => s_live ?? throw new InvalidOperationException("no Lua state is open");

    /// <summary>Tests only: closes the state and makes a fresh one; all patches are removed.</summary>
    internal static LuaState ResetForTests()
    {
        CloseForTests();
        return Main;
    }

    /// <summary>
    /// Tests only: closes the state (if made) and removes all patches, without making a new one, so
    /// that the next test starts from no scripts and no globals.
    /// </summary>
    internal static void CloseForTests()
    {
        CheckThread();
        PatchSlots.UnpatchAll();
        if (s_main is { } old)
        {
            s_main = null;
            old._closed = true;
            var stopped = old.StopWatchdog();
            lua_close(old._mainL);
            // A watchdog thread that did not end may still read the heap block: leave it be.
            if (stopped) LuaHeap.Free(old._heap);
            s_live = null;
        }
    }

    private LuaState()
    {
        _heap = LuaHeap.New(Math.Max(0, DefaultMemoryLimit));
        _standingMainHook = StandingMainHook;
        _mainL = lua_newstate(LuaHeap.Function, _heap);
        if (_mainL == IntPtr.Zero)
        {
            LuaHeap.Free(_heap);
            throw new OutOfMemoryException("the Lua state could not be made");
        }
        luaL_openlibs(_mainL);
        L = _mainL;
        var l = _mainL;
        Objects = new ObjectTable(this, l, _heap);
        Delegates = new LuaDelegates(this);

        lua_createtable(l, 0, 0);
        lua_createtable(l, 0, 1);
        LuaMarshal.PushString(l, "__mode");
        LuaMarshal.PushString(l, "k");
        lua_rawset(l, -3);
        lua_setmetatable(l, -2);
        _idsRef = luaL_ref(l, RegistryIndex);

        if (!LoadBuffer(l, Encoding.UTF8.GetBytes(LuaPrelude.Text), "=binding"))
            throw new InvalidOperationException("the binding prelude does not compile: " + LuaMarshal.ReadString(l, -1));
        lua_pushlightuserdata(l, s_mark);
        lua_createtable(l, 0, 4);
        SetFunction(l, "loadclass", &LuaCallbacks.LoadClass);
        SetFunction(l, "loader", &LuaCallbacks.Loader);
        SetFunction(l, "patch", &LuaCallbacks.Patch);
        SetFunction(l, "unpatch", &LuaCallbacks.Unpatch);
        SetFunction(l, "print", &LuaCallbacks.Print);
        SetFunction(l, "watch", &LuaCallbacks.Watch);
        SetFunction(l, "overdue", &LuaCallbacks.Overdue);
        SetFunction(l, "cycle", &LuaCallbacks.CycleEnded);
        SetFunction(l, "find", &LuaStringLib.Find);
        SetFunction(l, "match", &LuaStringLib.Match);
        SetFunction(l, "gsub", &LuaStringLib.Gsub);
        SetFunction(l, "nextmatch", &LuaStringLib.Next);
        SetFunction(l, "finalisable", &LuaCallbacks.FinaliserDue);
        SetInteger(l, "maxstring", MaxStringBytes);
        if (ProtectedCall(l, 2, 1, 0) != Ok)
            throw new InvalidOperationException("the binding prelude failed: " + LuaMarshal.ReadString(l, -1));
        _handlerRef = FieldRef(l, "handler");
        _resolveRef = FieldRef(l, "resolve");
        _instanceMakerRef = FieldRef(l, "instance");
        _staticMakerRef = FieldRef(l, "static");
        _armRef = FieldRef(l, "arm");
        _finaliseRef = FieldRef(l, "finalise");
        lua_settop(l, 0);
        lua_setwarnf(l, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, byte*, int, void>)&LuaCallbacks.Warn, IntPtr.Zero);
        s_live = this;
        SetCallTimeLimit(DefaultCallTimeLimit);
    }

    /// <summary>The running Lua thread: the main one, or a coroutine while its call into .NET runs.</summary>
    internal IntPtr L { get; private set; }

    internal ObjectTable Objects { get; }

    internal LuaDelegates Delegates { get; }

    /// <summary>The Lua function a delegate was made from by this state, or null for any other delegate.</summary>
    public LuaFunction? OriginOf(Delegate d) => Delegates.TryOrigin(d, out var fn) ? fn : null;

    internal static IntPtr Mark => s_mark;

    /// <summary>The text of the last error that a call reported (with its traceback).</summary>
    public string? LastError { get; private set; }

    /// <summary>Objects that scripts currently hold (one userdata each).</summary>
    public int HeldObjectCount => Objects.Count;

    // ---- setup helpers -------------------------------------------------------------------

    private static void SetFunction(IntPtr l, string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        LuaMarshal.PushString(l, name);
        lua_pushcclosure(l, (IntPtr)fn, 0);
        lua_rawset(l, -3);
    }

    private static void SetInteger(IntPtr l, string name, long value)
    {
        LuaMarshal.PushString(l, name);
        lua_pushinteger(l, value);
        lua_rawset(l, -3);
    }

    private static int FieldRef(IntPtr l, string name)
    {
        LuaMarshal.PushString(l, name);
        lua_rawget(l, -2);
        return luaL_ref(l, RegistryIndex);
    }

    private static bool LoadBuffer(IntPtr l, byte[] text, string chunkName)
    {
        var name = Encoding.UTF8.GetBytes(chunkName + "\0");
        var mode = "t\0"u8;
        fixed (byte* t = text)
        fixed (byte* n = name)
        fixed (byte* m = mode)
            return luaL_loadbufferx(l, t, (nuint)text.Length, n, m) == Ok;
    }

    // ---- threads, entry and exit -------------------------------------------------------

    private static void CheckThread()
    {
        if (!SceneGraph.IsMainThread) throw new InvalidOperationException("Lua may only be used on the main thread");
    }

    internal void CheckUsable()
    {
        if (_closed) throw new ObjectDisposedException(nameof(LuaState));
        CheckThread();
    }

    /// <summary>A C function of the binding starts running on thread <paramref name="l"/>:
    /// .NET code runs now, so Lua allocations are not refused until it returns.</summary>
    internal IntPtr Enter(IntPtr l)
    {
        var prev = L;
        L = l;
        _heap->LuaRunning = 0;
        return prev;
    }

    /// <summary>The C function returns to the Lua code that called it.</summary>
    internal void Leave(IntPtr prev)
    {
        L = prev;
        _heap->LuaRunning = 1;
    }

    /// <summary>Turns a .NET exception inside a C function into the error marker and its
    /// message (the Lua wrapper raises it); returns the number of values pushed.</summary>
    internal int Fail(IntPtr l, Exception e, string context)
    {
        if (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
        var message = $"{context}: {e.GetType().Name}: {e.Message}";
        _pendingException = e;
        _pendingMessage = message;
        lua_pushlightuserdata(l, s_mark);
        LuaMarshal.PushString(l, message);
        return 2;
    }

    // ---- protected calls ---------------------------------------------------------------

    /// <summary>Pushes the traceback handler and the function of a registry reference;
    /// returns the stack top from before, to which the call returns.</summary>
    internal int BeginRef(int fnRef, out IntPtr l)
    {
        CheckUsable();
        l = L;
        var top = lua_gettop(l);
        lua_rawgeti(l, RegistryIndex, _handlerRef);
        lua_rawgeti(l, RegistryIndex, fnRef);
        return top;
    }

    /// <summary>Like <see cref="BeginRef"/> for a function found by path ("f", "T.f",
    /// "T.sub.f"); returns -1, with the stack as it was, when the path names no function.</summary>
    internal int BeginPath(string path, out IntPtr l)
    {
        CheckUsable();
        l = L;
        var top = lua_gettop(l);
        lua_rawgeti(l, RegistryIndex, _handlerRef);
        if (path.IndexOf('.') < 0)
        {
            lua_rawgeti(l, RegistryIndex, RidxGlobals);
            LuaMarshal.PushString(l, path);
            lua_rawget(l, -2);
            lua_rotate(l, -2, -1);
            Pop(l, 1);
        }
        else
        {
            lua_rawgeti(l, RegistryIndex, _resolveRef);
            LuaMarshal.PushString(l, path);
            if (ProtectedCall(l, 1, 1, top + 1) != Ok)
            {
                Report(l, "looking up " + path);
                lua_settop(l, top);
                return -1;
            }
        }
        if (lua_type(l, -1) != TFunction)
        {
            lua_settop(l, top);
            return -1;
        }
        return top;
    }

    /// <summary>Runs the protected call set up by a Begin; on failure logs and restores the stack.</summary>
    internal bool End(IntPtr l, int top, int nargs, int nresults)
    {
        if (ProtectedCall(l, nargs, nresults, top + 1) == Ok) return true;
        Report(l, null);
        lua_settop(l, top);
        return false;
    }

    private void Report(IntPtr l, string? context)
    {
        string message;
        try
        {
            message = LuaMarshal.ReadString(l, -1) ?? "(no message)";
        }
        catch (ArgumentException)
        {
            message = "(error object is not a string)";
        }
        // The .NET side of an error that began as an exception in a method the script called.
        if (_pendingException is { } e && _pendingMessage is { } pm && message.Contains(pm, StringComparison.Ordinal))
            message += "\n.NET exception: " + e;
        _pendingException = null;
        _pendingMessage = null;
        if (CallWasOverdue) message = OverdueNote(message);
        var refusals = _heap->Refusals;
        if (refusals != _reportedRefusals)
        {
            _reportedRefusals = refusals;
            if (message.Contains("not enough memory", StringComparison.Ordinal) || message.Contains("error in error handling", StringComparison.Ordinal))
                message += string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"\n(the scripts' memory limit of {_heap->Limit / (1024.0 * 1024):0.#} MB was reached; {_heap->Used / (1024.0 * 1024):0.#} MB in use)");
        }
        LastError = message;
        EngineLog.Error(context is null ? "Lua error: " + message : $"Lua error ({context}): {message}");
    }

    internal bool TryRead<T>(IntPtr l, int idx, out T value)
    {
        try
        {
            value = LuaMarshal.Read<T>(l, idx);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or InvalidCastException or OverflowException or NullReferenceException)
        {
            LastError = "result: " + e.Message;
            EngineLog.Error("Lua call returned an unusable result: " + e.Message);
            value = default!;
            return false;
        }
    }

    // ---- registry references -----------------------------------------------------------

    private long IdentityOf(IntPtr l, int idx)
    {
        idx = lua_absindex(l, idx);
        lua_rawgeti(l, RegistryIndex, _idsRef);
        lua_pushvalue(l, idx);
        if (lua_rawget(l, -2) == TNumber)
        {
            var id = lua_tointegerx(l, -1, null);
            Pop(l, 2);
            return id;
        }
        Pop(l, 1);
        var fresh = ++_nextIdentity;
        lua_pushvalue(l, idx);
        lua_pushinteger(l, fresh);
        lua_rawset(l, -3);
        Pop(l, 1);
        return fresh;
    }

    internal long FunctionIdentity(IntPtr l, int idx) => IdentityOf(l, idx);

    internal LuaFunction NewFunctionRef(IntPtr l, int idx)
    {
        var id = IdentityOf(l, idx);
        lua_pushvalue(l, idx);
        return new LuaFunction(this, luaL_ref(l, RegistryIndex), id);
    }

    internal LuaTable NewTableRef(IntPtr l, int idx)
    {
        var id = IdentityOf(l, idx);
        lua_pushvalue(l, idx);
        return new LuaTable(this, luaL_ref(l, RegistryIndex), id);
    }

    internal void QueueRelease(int reference) => _releases.Enqueue(reference);

    internal void Release(int reference)
    {
        if (_closed) return;
        if (SceneGraph.IsMainThread) luaL_unref(_mainL, RegistryIndex, reference);
        else _releases.Enqueue(reference);
    }

    /// <summary>The per-frame step: releases dropped handles and forgets dead delegates.</summary>
    public void Tick()
    {
        CheckUsable();
        while (_releases.TryDequeue(out var r)) luaL_unref(_mainL, RegistryIndex, r);
        Objects.SweepIfDue(_mainL);
        Delegates.MaybeSweep();
        RunFinalisers();
    }

    private int _finaliseRef;
    private bool _finalisersDue;

    /// <summary>A collection found scripts' tables whose finalisers are now due (the prelude says so).</summary>
    internal void FinalisersDue() => _finalisersDue = true;

    /// <summary>Runs the scripts' finalisers that are due, as a call of its own, timed by the watchdog.</summary>
    private void RunFinalisers()
    {
        if (!_finalisersDue || _callDepth > 0) return;
        _finalisersDue = false;
        var top = BeginRef(_finaliseRef, out var l);
        End(l, top, 0, 0);
    }

    /// <summary>A full garbage collection of the state, then <see cref="Tick"/>.</summary>
    public void Collect()
    {
        CheckUsable();
        lua_gc(_mainL, GcCollect, 0);
        Tick();
    }

    /// <summary>Memory in use by Lua, in kilobytes.</summary>
    public int MemoryKb
    {
        get
        {
            CheckUsable();
            return lua_gc(_mainL, GcCount, 0);
        }
    }

    /// <summary>
    /// The longest string that the bounded library functions make (<c>string.rep</c>, and
    /// <c>gsub</c>, which builds its result outside the allocator): far beyond what a script
    /// needs, short enough that making it takes a small part of a call's time limit.
    /// </summary>
    public const int MaxStringBytes = 64 << 20;

    /// <summary>The room a string made by the binding may take: <see cref="MaxStringBytes"/>, or what the memory limit leaves.</summary>
    internal long RoomForString()
    {
        var limit = _heap->Limit;
        return limit <= 0 ? MaxStringBytes : Math.Clamp(limit - _heap->Used, 0, MaxStringBytes);
    }

    /// <summary>Bytes that Lua holds, as its allocator counts them.</summary>
    public long MemoryInUse
    {
        get
        {
            CheckUsable();
            return _heap->Used;
        }
    }

    /// <summary>While Lua code runs, its allocations past this many bytes are refused and become
    /// Lua's "not enough memory" error (0: no limit). Starts as <see cref="DefaultMemoryLimit"/>.</summary>
    public long MemoryLimit
    {
        get
        {
            CheckUsable();
            return _heap->Limit;
        }
        set
        {
            CheckUsable();
            _heap->Limit = Math.Max(0, value);
        }
    }

    // ---- script loading ----------------------------------------------------------------

    /// <summary>Sets the function that gives the text of a module path for <c>require</c>
    /// (null: no text, the module is not found). The searcher that asks it is part of the
    /// state from the start, so setting the function again replaces it and never adds a
    /// second searcher.</summary>
    public void SetScriptLoader(Func<string, string?>? loader)
    {
        CheckUsable();
        _scriptLoader = loader;
    }

    internal string? LoadScript(string path) => _scriptLoader?.Invoke(path);
}
