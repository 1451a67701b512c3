using System.Globalization;
using System.Runtime.InteropServices;
using Engine.Lua;

namespace Bench;

/// <summary>
/// What the state's guards cost, each beside its baseline in the same run: the watchdog (on
/// against off, on the call from .NET into Lua; a Lua loop on the main thread and one inside a
/// coroutine against raw KeraLua), what a standing count hook would have cost (raw KeraLua with
/// one against without), and the allocator with its limit (a loop that makes a table and a
/// string per step, against raw KeraLua's own allocator).
/// </summary>
public static partial class BenchLua
{
    private static Figure WatchdogOnAndOff(LuaState state, int n)
    {
        state.DoString("function bench_add(a, b) return a + b end");
        using var fn = state.GetFunction("bench_add")!;
        var limit = state.CallTimeLimit;
        try
        {
            var (on, off) = Pair(() =>
            {
                state.CallTimeLimit = limit;
                return HeldAdd(fn, n);
            }, () =>
            {
                state.CallTimeLimit = TimeSpan.Zero;
                return HeldAdd(fn, n);
            }, n);
            return new Figure(".NET calls Lua, watchdog on", on, "the same, watchdog off", off, "no measurable difference");
        }
        finally
        {
            state.CallTimeLimit = limit;
        }
    }

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    private static extern void lua_sethook(IntPtr L, IntPtr hook, int mask, int count);

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    private static extern int lua_gettop(IntPtr L);

    private static unsafe Figure StandingHookOnRaw(int n)
    {
        var plain = new KeraLua.Lua(openLibs: true);
        var hooked = new KeraLua.Lua(openLibs: true);
        try
        {
            // The cheapest hook there is: a native function that does nothing harmful with (L, ar).
            var hook = NativeLibrary.GetExport(NativeLibrary.Load("lua54", typeof(KeraLua.Lua).Assembly, null), "lua_gettop");
            lua_sethook(hooked.Handle, hook, 1 << 3, 1 << 20);
            var code = "function bench_add(a, b) return a + b end";
            var plainRef = RawRef(plain, "bench_add", code);
            var hookedRef = RawRef(hooked, "bench_add", code);
            var (withHook, without) = Pair(() => RawAdd(hooked, hookedRef, n), () => RawAdd(plain, plainRef, n), n);
            return new Figure("raw KeraLua with a count hook", withHook, "raw KeraLua", without, "(why the main thread has none)");
        }
        finally
        {
            plain.Close();
            hooked.Close();
        }
    }

    /// <summary>One chunk run in both states; nanoseconds per step of its loop.</summary>
    private static (double, double) Chunk(LuaState state, KeraLua.Lua raw, string code, int steps)
    {
        using var ours = state.Load(code, "bench")!;
        if (raw.LoadString(code) != KeraLua.LuaStatus.OK) throw new InvalidOperationException(raw.ToString(-1));
        var rawRef = raw.Ref(KeraLua.LuaRegistry.Index);
        return Pair(() => ours.Invoke<long>(), () =>
        {
            raw.RawGetInteger(KeraLua.LuaRegistry.Index, rawRef);
            raw.PCall(0, 1, 0);
            var r = raw.ToInteger(-1);
            raw.Pop(1);
            return r;
        }, steps);
    }

    private static Figure LuaLoop(LuaState state, KeraLua.Lua raw, int steps)
    {
        var code = string.Create(CultureInfo.InvariantCulture, $"local s = 0 for i = 1, {steps} do s = s + i end return s");
        var (ours, baseline) = Chunk(state, raw, code, steps);
        return new Figure("Lua loop step (main thread)", ours, "raw KeraLua", baseline, "no measurable difference");
    }

    private static Figure CoroutineLoop(LuaState state, KeraLua.Lua raw, int steps)
    {
        var code = string.Create(CultureInfo.InvariantCulture,
            $"return coroutine.wrap(function() local s = 0 for i = 1, {steps} do s = s + i end return s end)()");
        var (ours, baseline) = Chunk(state, raw, code, steps);
        return new Figure("Lua loop step in a coroutine", ours, "raw KeraLua", baseline, "(coroutines keep a count hook)");
    }

    /// <summary>The bounded library against Lua's own, a call or two per step, in the same run.</summary>
    private static IEnumerable<Figure> BoundedLibrary(LuaState state, KeraLua.Lua raw, int steps)
    {
        (string Name, string Body)[] cases =
        [
            ("string.match, two captures", "if ('key=value'):match('^(%w+)=(%w+)$') then n = n + 1 end"),
            ("string.find, plain", "if ('hello world'):find('wor', 1, true) then n = n + 1 end"),
            ("string.gsub with a string", "n = n + select(2, ('hello world'):gsub('o', '0'))"),
            ("string.gsub with a function", "n = n + select(2, ('hello world'):gsub('%w+', f))"),
            ("string.gmatch, two words", "for w in ('hello world'):gmatch('%a+') do n = n + 1 end"),
            ("string.format", "n = n + #string.format('%d:%s', i, 'x')"),
            ("string.rep", "n = n + #string.rep('ab', 8)"),
            ("table.insert at the end", "table.insert(t, i) n = #t"),
            ("table.insert and remove at the front", "table.insert(t8, 1, i) table.remove(t8, 1) n = n + 1"),
            ("table.concat", "n = n + #table.concat(t8, ',')"),
            ("setmetatable", "setmetatable({}, mt) n = n + 1"),
        ];
        foreach (var (name, body) in cases)
        {
            var code = string.Create(CultureInfo.InvariantCulture,
                $"local n, t, t8, mt = 0, {{}}, {{ 1, 2, 3, 4, 5, 6, 7, 8 }}, {{}} local function f(w) return w end for i = 1, {steps} do {body} end return n");
            var (ours, baseline) = Chunk(state, raw, code, steps);
            yield return new Figure(name, ours, "raw KeraLua, Lua's own", baseline, "(bounded library)");
        }
    }

    private static Figure AllocationChurn(LuaState state, KeraLua.Lua raw, int steps)
    {
        var code = string.Create(CultureInfo.InvariantCulture,
            $"local t, s for i = 1, {steps} do t = {{ i, i }} s = 'k' .. i end return #t + #s");
        var (ours, baseline) = Chunk(state, raw, code, steps);
        return new Figure("Lua table and string per step", ours, "raw KeraLua allocator", baseline, "allocator cost");
    }
}
