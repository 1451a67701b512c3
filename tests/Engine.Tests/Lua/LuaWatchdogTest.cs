/*
 * Runs scripts that loop forever or stay busy and checks that a call past its time limit is
 * stopped and logged, and that the state still works. Watched builds a state in one of two hook
 * modes, and Runaways pairs each looping script with both. The limit belongs to a state, while the
 * hook mode is a static setting that is changed only during construction. The remaining tests
 * cover the limit's scope, the default, and the coroutine and xpcall functions in a watched state.
 */
using Engine.Lua;

namespace Engine.Tests.Lua;

/// <summary>The watchdog on calls into Lua. Each test sets a short limit; the default is 5 s.</summary>
public class LuaWatchdogTest
{
    private static readonly TimeSpan Limit = TimeSpan.FromMilliseconds(40);

    /// <summary>A fresh state whose main thread is hooked by the watchdog thread when a call is
    /// overdue (x86), or keeps a standing hook (elsewhere).</summary>
    private static LuaFixture Watched(bool standingHook)
    {
        // The setting is static, so the old value is put back in finally, even when the
        // constructor throws; otherwise later tests would inherit this mode.
        var before = LuaState.StandingMainHook;
        LuaState.StandingMainHook = standingHook;
        try
        {
            var f = new LuaFixture();
            f.State.CallTimeLimit = Limit;
            return f;
        }
        finally
        {
            LuaState.StandingMainHook = before;
        }
    }

    public static TheoryData<string, string, bool> Runaways()
    {
        // Stopping once is not enough where pcall or xpcall swallows the error and loops on. The
        // coroutine rows matter because Lua hooks belong to one thread, so a hook on the main
        // thread does not fire inside them.
        var cases = new (string, string)[]
        {
            ("an empty endless loop", "while true do end"),
            ("a counting loop", "local n = 0 for i = 1, math.maxinteger do n = n + i end"),
            ("a loop of Lua calls", "local function f(x) return x + 1 end local x = 0 while true do x = f(x) end"),
            ("a loop that catches every error", "while true do pcall(function() while true do end end) end"),
            ("a loop with a looping message handler", "while true do xpcall(function() while true do end end, function() while true do end end) end"),
            ("a looping __tostring on the error object", "error(setmetatable({}, { __tostring = function() while true do end end }))"),
            ("a loop in a wrapped coroutine", "coroutine.wrap(function() while true do end end)()"),
            ("a loop in a created coroutine", "local ok, e = coroutine.resume(coroutine.create(function() while true do end end)) error(e, 0)"),
            ("a loop in a function the system calls back", "function loop() while true do end end CS.Probe.Shared:CallBack(loop) while true do end"),
        };
        var data = new TheoryData<string, string, bool>();
        // Nine scripts in two modes give 18 rows.
        foreach (var standing in new[] { false, true })
            foreach (var (name, code) in cases) data.Add(name, code, standing);
        return data;
    }

    [Theory]
    [MemberData(nameof(Runaways))]
    public void ACallPastTheLimitIsStoppedLoggedWithItsScriptAndTracebackAndTheStateGoesOn(string runaway, string code, bool standingHook)
    {
        using var f = Watched(standingHook);
        Assert.Null(f.State.DoString(code, "Logic/Runaway"));
        // "0.04 s" is Limit, 40 ms, as the message prints it, so the two must change together.
        Assert.Contains(f.Errors, e => e.Contains("Logic/Runaway") && e.Contains("longer than 0.04 s") && e.Contains("stack traceback"));
        Assert.True(f.State.TryCall("math.max", 1, 2, out int two), runaway);
        Assert.Equal(2, two);
        // An ordinary loop must run to its end afterwards, which shows that no stop is left
        // pending: 100000 // 50000 is 2.
        Assert.Equal(2L, f.Eval("local n = 0 for i = 1, 100000 do n = n + 1 end return n // 50000"));
    }

    /// <summary>
    /// The invariant culture keeps the decimal point; a culture with decimal commas would write
    /// 0,025 and break the Lua source.
    /// </summary>
    private static string Busy(double seconds) => string.Format(System.Globalization.CultureInfo.InvariantCulture,
        "local t = os.clock() while os.clock() - t < {0} do end return true", seconds);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheLimitIsPerCallAndZeroTurnsItOff(bool standingHook)
    {
        using var f = Watched(standingHook);
        // A longer limit than the other tests': a call of an eighth of it must not outlast it on a
        // loaded machine, where the thread can wait several times its own running time.
        f.State.CallTimeLimit = TimeSpan.FromMilliseconds(200);
        // Calls of an eighth of the limit, together well past it.
        for (var i = 0; i < 12; i++) Assert.Equal(true, f.Eval(Busy(0.025)));
        // Two seconds is ten times the limit, so this call is stopped and accounts for the single
        // error counted at the end. The twelve earlier calls total 0.3 s yet pass, because each
        // starts its own count.
        Assert.Null(f.State.DoString(Busy(2)));
        f.State.CallTimeLimit = TimeSpan.Zero;
        // 0.25 s exceeds the former 200 ms limit, so success here and in the coroutine shows that
        // zero disables the check on both.
        Assert.Equal(true, f.Eval(Busy(0.25)));
        Assert.Equal(true, f.Eval("return coroutine.wrap(function() " + Busy(0.25) + " end)()"));
        Assert.Single(f.Errors);
    }

    [Fact]
    public void TheWrappedCoroutineAndXpcallFunctionsBehaveAsLuasOwn()
    {
        using var f = Watched(standingHook: false);
        // gen(1) yields 1 + 1 = 2; gen(4) resumes with b = 4 and returns 8. The bad xpcall result
        // goes through a local because a tail call would drop the frame whose line the message
        // reports.
        var r = f.State.DoString("""
            local gen = coroutine.wrap(function(a) local b = coroutine.yield(a + 1) return b * 2 end)
            local co = coroutine.create(function(x) coroutine.yield(x) return 'done' end)
            local _, y = coroutine.resume(co, 'y')
            local _, done = coroutine.resume(co)
            local ok, handled = xpcall(function() error('e', 0) end, function(m) return 'handled ' .. m end)
            local okc, bad = pcall(coroutine.create, 5)
            local okx, badx = pcall(function() local r = xpcall(print) return r end)
            return gen(1), gen(4), y, done, coroutine.status(co), ok, handled, okc, bad, okx, badx
            """, "use")!;
        Assert.Equal(new object?[] { 2L, 8L, "y", "done", "dead", false, "handled e", false }, r.Take(8));
        Assert.Contains("bad argument #1 to 'create' (function expected, got number)", (string)r[8]!);
        Assert.Equal(false, r[9]);
        // The faulty xpcall stands on the script's seventh line, and the error must point there.
        Assert.Contains("[string \"use\"]:7: bad argument #2 to 'xpcall' (function expected, got nil)", (string)r[10]!);
    }

    [Fact]
    public void TheDefaultLimitIsFiveSeconds()
    {
        using var f = new LuaFixture();
        Assert.Equal(TimeSpan.FromSeconds(5), LuaState.DefaultCallTimeLimit);
        Assert.Equal(TimeSpan.FromSeconds(5), f.State.CallTimeLimit);
    }
}
