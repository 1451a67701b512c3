/*
 * Tests Lua functions used as .NET delegates: their identity in both directions, their errors, the
 * thread they may run on and the cost of a call. Callbacks reach C# either as arguments to Probe's
 * handler methods or through AsDelegate on a held LuaFunction. A failure inside the Lua function
 * is logged and the caller gets the default result, whereas a call from another thread throws.
 */
using Engine.Lua;

namespace Engine.Tests.Lua;

public class LuaDelegatesTest
{
    [Fact]
    public void TheSameLuaFunctionArrivesAsAnEqualDelegateSoItCanBeRemovedByValue()
    {
        using var f = new LuaFixture();
        var p = new Probe();
        // The loaded chunk is run once to obtain the inner function, which can then take the C#
        // probe as an argument.
        using var run = f.State.Load("""
            return function(p)
              local seen = {}
              local function h(v) seen[#seen + 1] = v end
              p:AddHandler(h)
              p:AddHandler(function(v) seen[#seen + 1] = -v end)
              p:AddHandler(h)
              p:RemoveHandler(h)
              p:Fire(3)
              return #seen, seen[1], seen[2]
            end
            """)!.Invoke<LuaFunction>();
        // List.Remove drops the first equal entry, so h, negate, h becomes negate, h. Firing 3
        // then records -3 before 3, which would be the other way round had the last h gone.
        Assert.Equal(new object?[] { 2L, -3L, 3L }, run.CallRaw(p));
        Assert.Equal(2, p.Handlers.Count);
    }

    [Fact]
    public void ADelegateMadeFromALuaFunctionGoesBackAsThatFunction()
    {
        using var f = new LuaFixture();
        Assert.Equal(true, f.Eval("local function h() end return rawequal(CS.Probe.Shared:EchoHandler(h), h)"));
    }

    [Fact]
    public void AFailingLuaCallbackIsLoggedAndTheCallerGoesOn()
    {
        using var f = new LuaFixture();
        var p = new Probe();
        using var add = f.State.Load("return function(p) p:AddHandler(function(v) error('handler broke ' .. v) end) end")!.Invoke<LuaFunction>();
        Assert.True(add.Call(p));
        p.Fire(5);
        Assert.Contains(f.Errors, e => e.Contains("handler broke 5") && e.Contains("stack traceback"));
        Assert.Equal(2L, f.Eval("return 1 + 1"));
    }

    [Fact]
    public void ALuaCallbackRefusesToRunOffTheMainThread()
    {
        using var f = new LuaFixture();
        var p = new Probe();
        using var add = f.State.Load("return function(p) p:AddHandler(function(v) end) end")!.Invoke<LuaFunction>();
        Assert.True(add.Call(p));
        Exception? seen = null;
        var t = new Thread(() =>
        {
            // Caught inside the thread, since an unhandled exception there would end the test
            // process.
            try { p.Fire(1); } catch (Exception e) { seen = e; }
        });
        t.Start();
        Assert.True(t.Join(TimeSpan.FromSeconds(10)));
        Assert.IsType<InvalidOperationException>(seen);
    }

    /// <summary>
    /// Five parameters, one more than the shapes measured below.
    /// </summary>
    private delegate long Sum5(long a, long b, long c, long d, long e);

    [Fact]
    public void DelegatesOfUpToFourParametersCallWithoutAllocating()
    {
        using var f = new LuaFixture();
        f.Eval("function add(a, b) return a + b end function seen(k) last = k end function has(s) return #s > 2 end function pick(a, b, c, d) return d end");
        using var add = f.State.GetFunction("add")!;
        using var seen = f.State.GetFunction("seen")!;
        using var has = f.State.GetFunction("has")!;
        using var pick = f.State.GetFunction("pick")!;
        var addD = add.AsDelegate<Func<int, int, int>>();
        var seenD = seen.AsDelegate<Action<int>>();
        var hasD = has.AsDelegate<Func<string, bool>>();
        var pickD = pick.AsDelegate<Func<bool, double, string, long, long>>();
        long total = 0;
        void Run()
        {
            for (var i = 0; i < 100; i++)
            {
                total += addD(i, 1);
                seenD(i);
                total += hasD("text") ? 1 : 0;
                total += pickD(true, 0.5, "x", i);
            }
        }
        // The first run lets one-time work such as compilation and caching do its allocating; only
        // the second is measured.
        Run();
        // Counts the current thread's allocations only, so work on other threads does not disturb
        // the zero.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Run();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // One run adds i + 1 for i from 0 to 99, which is 5050, then 100 for the hits on "text",
        // then 4950 for the plain i; there were two runs.
        Assert.Equal(2 * (5050 + 100 + 4950), total);
        Assert.Equal(99L, f.State.GetGlobal("last"));
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// Each row is a Lua body, a typed call and the default expected. 2^40 is 1,099,511,627,776,
    /// too large for int, and nil is refused for bool rather than read as false, which the logged
    /// error shows.
    /// </summary>
    public static TheoryData<string, Func<LuaFunction, object?>, object?> UnusableResults => new()
    {
        { "return 'text'", fn => fn.AsDelegate<Func<int>>()(), 0 },
        { "return 2^40", fn => fn.AsDelegate<Func<int, int>>()(1), 0 },
        { "return nil", fn => fn.AsDelegate<Func<bool>>()(), false },
        { "return {}", fn => fn.AsDelegate<Func<string, string>>()("x"), null },
        { "error('broke')", fn => fn.AsDelegate<Func<long, long>>()(3), 0L },
        { "return 'text'", fn => fn.AsDelegate<Func<int, int, int, int, int>>()(1, 2, 3, 4), 0 },
    };

    /// <summary>
    /// The default alone would not tell a refusal from a real 0 or false, so exactly one logged
    /// error is required too.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnusableResults))]
    public void AResultThatDoesNotFitOrAFailureIsLoggedAndGivesTheDefault(string body, Func<LuaFunction, object?> call, object? expected)
    {
        using var f = new LuaFixture();
        using var fn = f.State.Load(body)!;
        Assert.Equal(expected, call(fn));
        Assert.Single(f.Errors);
    }

    [Fact]
    public void ALongerShapeStillCallsThroughAnArray()
    {
        using var f = new LuaFixture();
        using var fn = f.State.Load("local a, b, c, d, e = ... return a + b + c + d + e")!;
        Assert.Equal(15L, fn.AsDelegate<Sum5>()(1, 2, 3, 4, 5));
        // A failing function of this shape follows the same rule: one logged error and the
        // default, 0.
        Assert.Equal(0L, f.State.Load("error('no')")!.AsDelegate<Sum5>()(1, 2, 3, 4, 5));
        Assert.Single(f.Errors);
    }

    [Fact]
    public void AHeldFunctionBecomesTheSameTypedDelegateEachTime()
    {
        using var f = new LuaFixture();
        f.Eval("Colors = { get = function(i) return 'c' .. i end }");
        using var fn = f.State.GetFunction("Colors.get")!;
        var d = fn.AsDelegate<Func<int, string>>();
        Assert.Equal("c7", d(7));
        // A second lookup of the same Lua function gives a handle equal to the first and the very
        // same delegate instance, so delegates compare and unsubscribe correctly.
        using var again = f.State.GetFunction("Colors.get")!;
        Assert.Same(d, again.AsDelegate<Func<int, string>>());
        Assert.Equal(fn, again);
    }
}
