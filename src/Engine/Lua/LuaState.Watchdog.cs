using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Engine.Lua.LuaNative;

namespace Engine.Lua;

/// <summary>
/// The watchdog: a call from .NET into Lua that runs longer than <see cref="CallTimeLimit"/> is
/// ended with a Lua error raised by Lua itself, logged with its traceback, and the client goes on.
/// </summary>
/// <remarks>
/// <para>An instruction-count hook costs about 20 ns on every call into Lua and slows Lua loops
/// twofold or more (tools/Bench "lua"), so the main thread runs without one. A background
/// thread keeps the time: each outermost call bumps a serial number, and the thread, waking a
/// few times per limit, sees when one serial stays in progress past the limit. It then marks the
/// call overdue and gives the main thread a count hook (<c>lua_sethook</c>, which Lua allows
/// from outside the running code, as its interpreter does from a signal handler). While it sets
/// the hook, no free may run (see <see cref="LuaHeap"/>), so the call records it walks stay put.
/// Where stores may be seen out of order (anything but x86), the main thread keeps a count
/// hook all the time instead.</para>
/// <para>Coroutines carry a count hook of their own from creation (the prelude's
/// <c>coroutine.create</c> and <c>wrap</c>): another thread cannot safely set one on a running
/// coroutine. A coroutine made while the limit is 0 stays unwatched.</para>
/// <para>The hook raises nothing itself (a Lua error must not unwind .NET frames): on an overdue
/// call it hands the thread to the prelude's <c>stop</c>, a Lua hook that raises the error at
/// every instruction of that thread, so a script that catches it is stopped again at its next
/// instruction, until the call from .NET ends. The message handler is left to write the traceback.</para>
/// <para>Not covered: finalisers (<c>__gc</c>), which Lua runs with hooks off, and a single
/// library function that runs long by itself (a pattern match, for example).</para>
/// </remarks>
public sealed unsafe partial class LuaState
{
    /// <summary>Instructions between two looks of a standing hook (coroutines, or the main
    /// thread where it keeps one).</summary>
    internal const int WatchInstructions = 10_000;

    private int _callDepth;
    private long _callSerial;
    private long _overdueSerial = -1;
    private bool _mainArmed;
    private long _limitTicks;
    private double _limitSeconds;
    private readonly bool _standingMainHook;
    private Thread? _watchThread;
    private readonly ManualResetEventSlim _stopWatch = new();
    // Set when the limit changes, so the watchdog thread takes up its new period at once.
    private readonly AutoResetEvent _rewatch = new(false);
    private int _armRef;

    /// <summary>The time limit of a call into Lua for a state made from now on (zero: none). Default 5 s.</summary>
    public static TimeSpan DefaultCallTimeLimit { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Whether states made from now on give the main thread a standing count hook
    /// instead of one set by the watchdog thread when a call is overdue (the default off x86).</summary>
    internal static bool StandingMainHook { get; set; } =
        RuntimeInformation.ProcessArchitecture is not (Architecture.X64 or Architecture.X86);

    /// <summary>A call from .NET into Lua that runs longer than this is stopped with a Lua error
    /// (logged with its traceback); zero turns the watchdog off. Starts as <see cref="DefaultCallTimeLimit"/>.</summary>
    public TimeSpan CallTimeLimit
    {
        get
        {
            CheckUsable();
            return TimeSpan.FromSeconds(_limitSeconds);
        }
        set
        {
            CheckUsable();
            SetCallTimeLimit(value);
        }
    }

    private static IntPtr WatchHookFunction => (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)&WatchHook;

    private void SetCallTimeLimit(TimeSpan limit)
    {
        if (limit < TimeSpan.Zero) limit = TimeSpan.Zero;
        _limitSeconds = limit.TotalSeconds;
        Volatile.Write(ref _limitTicks, (long)(limit.TotalSeconds * Stopwatch.Frequency));
        if (_standingMainHook && !_mainArmed)
        {
            if (_limitTicks > 0) lua_sethook(_mainL, WatchHookFunction, MaskCount, WatchInstructions);
            else lua_sethook(_mainL, IntPtr.Zero, 0, 0);
        }
        if (_watchThread is not null) _rewatch.Set();
        else if (_limitTicks > 0)
        {
            _watchThread = new Thread(Watch) { IsBackground = true, Name = "Lua watchdog" };
            _watchThread.Start();
        }
    }

    /// <summary>Gives a coroutine its standing hook (from the prelude, on the main thread).</summary>
    internal void WatchThread(IntPtr thread)
    {
        if (_limitTicks > 0) lua_sethook(thread, WatchHookFunction, MaskCount, WatchInstructions);
    }

    /// <summary>Stops the watchdog thread before the state closes; false if it did not end.</summary>
    private bool StopWatchdog()
    {
        _stopWatch.Set();
        if (_watchThread is { } t && !t.Join(TimeSpan.FromSeconds(5))) return false;
        _stopWatch.Dispose();
        _rewatch.Dispose();
        return true;
    }

    // ---- the main thread's side ----------------------------------------------------------

    /// <summary>Every call from .NET into Lua goes through here: a protected call while which
    /// Lua code runs (so the memory limit applies to what it allocates), timed by the watchdog
    /// when it is the outermost one.</summary>
    internal int ProtectedCall(IntPtr l, int nargs, int nresults, int msgh)
    {
        var h = _heap;
        var depth = _callDepth;
        if (depth == 0) Volatile.Write(ref _callSerial, _callSerial + 1);
        Volatile.Write(ref _callDepth, depth + 1);
        h->LuaRunning = 1;
        var status = PCall(l, nargs, nresults, msgh);
        h->LuaRunning = 0;
        Volatile.Write(ref _callDepth, depth);
        if (depth == 0 && _mainArmed) Disarm();
        return status;
    }

    /// <summary>Whether the outermost call now ending (or just ended) was stopped as overdue.</summary>
    private bool CallWasOverdue => Volatile.Read(ref _overdueSerial) == _callSerial;

    /// <summary>Whether a call from .NET is running and being stopped as overdue.</summary>
    internal bool IsStopping => _callDepth > 0 && CallWasOverdue;

    /// <summary>The outermost call has ended: the main thread's stopper goes.</summary>
    private void Disarm()
    {
        Volatile.Write(ref _mainArmed, false);
        if (_standingMainHook && _limitTicks > 0) lua_sethook(_mainL, WatchHookFunction, MaskCount, WatchInstructions);
        else lua_sethook(_mainL, IntPtr.Zero, 0, 0);
    }

    /// <summary>The count hook, on whichever Lua thread runs. It never raises: when the call is
    /// overdue it hands the thread to the prelude's stopper, which raises from Lua.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void WatchHook(IntPtr l, IntPtr ar)
    {
        try
        {
            s_live?.OnWatchHook(l);
        }
        catch (Exception)
        {
            // Nothing may leave a hook; the next look tries again.
        }
    }

    private void OnWatchHook(IntPtr l)
    {
        if (_callDepth == 0 || !CallWasOverdue)
        {
            // A hook the watchdog thread set for a call that has ended since.
            if (l == _mainL && !_standingMainHook) lua_sethook(l, IntPtr.Zero, 0, 0);
            return;
        }
        // The stopper's few allocations are the system's own: never refused.
        var h = _heap;
        h->LuaRunning = 0;
        lua_rawgeti(l, RegistryIndex, _armRef);
        lua_pushnumber(l, _limitSeconds);
        var status = PCall(l, 1, 0, 0);
        h->LuaRunning = 1;
        if (status != Ok) Pop(l, 1);
        else if (l == _mainL) Volatile.Write(ref _mainArmed, true);
    }

    // ---- the watchdog thread -------------------------------------------------------------

    private void Watch()
    {
        long seen = -1, since = 0;
        while (true)
        {
            var limit = Volatile.Read(ref _limitTicks);
            var periodMs = limit > 0 ? Math.Clamp((int)(limit * 1000 / Stopwatch.Frequency / 10), 1, 100) : 100;
            var woke = WaitHandle.WaitAny([_stopWatch.WaitHandle, _rewatch], periodMs);
            if (woke == 0) return;
            if (woke == 1)
            {
                seen = -1;
                continue;
            }
            if (limit <= 0 || Volatile.Read(ref _callDepth) == 0)
            {
                seen = -1;
                continue;
            }
            var serial = Volatile.Read(ref _callSerial);
            var now = Stopwatch.GetTimestamp();
            if (serial != seen)
            {
                seen = serial;
                since = now;
                continue;
            }
            if (now - since < limit) continue;
            Volatile.Write(ref _overdueSerial, serial);
            if (!_standingMainHook && !Volatile.Read(ref _mainArmed)) Interrupt(serial);
        }
    }

    /// <summary>Gives the running main thread a count hook of 1, while no free can run.</summary>
    private void Interrupt(long serial)
    {
        LuaHeap.WhileNoFree(_heap, () =>
        {
            if (!_closed && Volatile.Read(ref _callDepth) > 0 && Volatile.Read(ref _callSerial) == serial)
                lua_sethook(_mainL, WatchHookFunction, MaskCount, 1);
        });
    }

    /// <summary>What a call stopped as overdue fails with: the prelude's stopper says the same.</summary>
    internal string StopMessage =>
        "script ran longer than " + _limitSeconds.ToString("G6", System.Globalization.CultureInfo.InvariantCulture) + " s and was stopped";

    [MethodImpl(MethodImplOptions.NoInlining)]
    private string OverdueNote(string message) =>
        message.Contains("and was stopped", StringComparison.Ordinal)
            ? message
            : message + string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"\n(the call ran longer than {_limitSeconds:0.###} s, the scripts' time limit, and was stopped)");
}
