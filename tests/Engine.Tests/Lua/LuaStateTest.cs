/*
 * Drives a Lua state from .NET and checks what comes back: script errors, modules, calls by dotted
 * name, handle release, console output and allocations. A fixture made inside each test owns the
 * state and collects logged errors, so a failure shows twice, as a false or null result and as an
 * entry in Errors. Scripts reach .NET through the CS table, mostly the Probe class, whose static
 * members outlive a single test. Tests that end by evaluating 1 + 1 check that a failure left the
 * state usable. The allocation tests make one warm-up call before they measure.
 */
using Engine.Lua;

namespace Engine.Tests.Lua;

public class LuaStateTest
{
    [Fact]
    public void AThrowingMethodBecomesALuaErrorThatPcallCatches()
    {
        using var f = new LuaFixture();
        // pcall returns its status and then the error, so r[0] is false and r[1] the message.
        // Errors stays empty because the script handled the failure itself.
        var r = f.State.DoString("return pcall(function() CS.Probe.Shared:Throw('boom') end)")!;
        Assert.Equal(false, r[0]);
        Assert.Contains("boom", (string)r[1]!);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void AnUncaughtThrowIsLoggedWithBothTracebacksAndTheStateStaysUsable()
    {
        using var f = new LuaFixture();
        f.Eval("function outer() CS.Probe.Shared:Throw('kaboom') end");
        // Call answers false instead of letting the exception reach this caller, and one log entry
        // has to carry both the Lua and the .NET trace.
        Assert.False(f.State.Call("outer"));
        var error = Assert.Single(f.Errors);
        Assert.Contains("kaboom", error);
        Assert.Contains("stack traceback", error);
        Assert.Contains("in function 'outer'", error);
        Assert.Contains(".NET exception: System.InvalidOperationException: kaboom", error);
        Assert.Contains("Probe.Throw", error);
        Assert.Equal(2L, f.Eval("return 1 + 1"));
    }

    [Fact]
    public void ALuaErrorInAFunctionCalledFromTheSystemIsLogged()
    {
        using var f = new LuaFixture();
        f.Eval("Mod = { inner = { bad = function(x) error('oops ' .. x) end } }");
        // Concatenation turns the argument into text, so "oops 4" shows that 4 got through the
        // two-level path Mod.inner.bad.
        Assert.False(f.State.Call("Mod.inner.bad", 4));
        var error = Assert.Single(f.Errors);
        Assert.Contains("oops 4", error);
        Assert.Contains("stack traceback", error);
        Assert.True(f.State.TryCall("math.max", 3, 9, out int max));
        Assert.Equal(9, max);
    }

    [Fact]
    public void ErrorsWithoutAStringMessageAreStillReported()
    {
        using var f = new LuaFixture();
        // The error object's own __tostring raises, so turning it into text fails as well. That
        // second failure must neither escape nor suppress the single log entry.
        f.Eval("function bad() error(setmetatable({}, { __tostring = function() error('worse') end })) end");
        Assert.False(f.State.Call("bad"));
        Assert.Single(f.Errors);
        Assert.Equal(2L, f.Eval("return 1 + 1"));
    }

    [Theory]
    [InlineData("os.execute")]
    [InlineData("os.exit")]
    [InlineData("package.loadlib")]
    [InlineData("io")]
    [InlineData("os.remove")]
    [InlineData("os.rename")]
    [InlineData("os.getenv")]
    [InlineData("loadfile")]
    [InlineData("dofile")]
    public void DangerousLibraryFunctionsAreAbsent(string name)
    {
        using var f = new LuaFixture();
        // A missing global or field reads as nil and arrives here as null. For io the whole table
        // is gone; for os and package single fields are checked.
        Assert.Null(f.Eval("return " + name));
    }

    [Fact]
    public void OnlyThePreloadAndTheSystemSearchersRemain()
    {
        using var f = new LuaFixture();
        // Stock Lua installs four searchers; the ones that look for files and native libraries
        // must not be among these two.
        Assert.Equal(2L, f.Eval("return #package.searchers"));
        f.State.SetScriptLoader(p => null);
        // A second loader replaces the first instead of adding a searcher, so the count stays at 2
        // and "m" resolves through the newer function.
        f.State.SetScriptLoader(p => p == "m" ? "return 'second'" : null);
        Assert.Equal(2L, f.Eval("return #package.searchers"));
        Assert.Equal("second", f.State.Require("m"));
    }

    [Theory]
    [InlineData("return load(BIN, 'x', 'b')")]
    [InlineData("return load(BIN)")]
    public void BinaryChunksAreRefused(string code)
    {
        using var f = new LuaFixture();
        // string.dump is gone from the scripts' library; the chunk comes from a plain state.
        f.State.SetGlobal("BIN", LuaSandboxTest.Dump());
        // Standard load accepts binary chunks when no mode is given, so the row without a mode
        // shows that the default is narrowed too. A refusal is returned as nil plus a message, not
        // raised.
        var r = f.State.DoString(code)!;
        Assert.Null(r[0]);
        Assert.Contains("binary", (string)r[1]!);
    }

    [Fact]
    public void AModulePathWithQuotesIsAValueNeverCode()
    {
        using var f = new LuaFixture();
        var asked = new List<string>();
        f.State.SetScriptLoader(p =>
        {
            asked.Add(p);
            return null;
        });
        // Pasted into Lua source, this text would close a quoted or long string and then set
        // hacked. The loader must receive it once and unchanged, and the global must stay nil.
        const string path = "x'); hacked = true; --\"]] hacked = true --";
        Assert.Null(f.State.Require(path));
        Assert.Null(f.State.GetGlobal("hacked"));
        Assert.Equal(new[] { path }, asked);
        Assert.Contains(f.Errors, e => e.Contains("not found"));
    }

    [Fact]
    public void ModulesComeFromTheLoaderAndCanBeLoadedAgain()
    {
        using var f = new LuaFixture();
        var runs = 0;
        // Two counters tell loading from running: runs grows when the loader builds the text, and
        // count grows when the chunk executes.
        f.State.SetScriptLoader(p => p == "Logic/Counter" ? $"count = (count or 0) + 1 return {{ n = {++runs} }}" : null);
        var m = Assert.IsType<LuaTable>(f.State.Require("Logic/Counter"));
        Assert.Equal(1L, m["n"]);
        // The second Require is answered from the loaded modules, so count stays 1. Unload forgets
        // the module, and the next Require runs the chunk again, giving 2.
        f.State.Require("Logic/Counter");
        Assert.Equal(1L, f.State.GetGlobal("count"));
        f.State.Unload("Logic/Counter");
        f.State.Require("Logic/Counter");
        Assert.Equal(2L, f.State.GetGlobal("count"));
    }

    [Fact]
    public void ASyntaxErrorInAModuleIsLoggedWithItsPath()
    {
        using var f = new LuaFixture();
        // The unclosed table fails at compile time, before any module code runs, so the path in
        // the message has to come from the chunk's name.
        f.State.SetScriptLoader(p => "return {");
        Assert.Null(f.State.Require("Broken/Mod"));
        Assert.Contains(f.Errors, e => e.Contains("Broken/Mod"));
    }

    [Fact]
    public void TextRunsWithTheGivenGlobalTable()
    {
        using var f = new LuaFixture();
        using var env = f.State.NewTable();
        // Storing null is Lua's assignment of nil and must also work for a key the table never
        // held.
        env["print"] = null;
        // The chunk's global assignments land in env, so answer is 42 there and still nil in the
        // state's own globals.
        f.State.DoString("answer = 42", "mod", env);
        Assert.Equal(42L, env["answer"]);
        Assert.Null(f.State.GetGlobal("answer"));
    }

    [Fact]
    public void ModuleTablesCanInheritThroughMetatablesSetFromTheSystem()
    {
        using var f = new LuaFixture();
        f.Eval("Base = { hello = function() return 'hi' end }");
        using var module = f.State.NewTable();
        using var meta = f.State.NewTable();
        meta["__index"] = f.State.GetGlobal("Base");
        module.SetMetatable(meta);
        f.State.SetGlobal("M", module);
        // M has no hello of its own; the lookup falls through __index to Base, so the path must be
        // resolved with metatables respected.
        Assert.True(f.State.TryCall("M.hello", out string hi));
        Assert.Equal("hi", hi);
        Assert.Equal(meta, module.GetMetatable());
    }

    /// <summary>
    /// Setup code and path for a global, one level, two levels and an inherited function. In the
    /// last row T is empty, so a raw table read would not find add.
    /// </summary>
    public static IEnumerable<object[]> Paths() => new[]
    {
        new object[] { "function add(a, b) return a + b end", "add" },
        new object[] { "T = { add = function(a, b) return a + b end }", "T.add" },
        new object[] { "T = { sub = { add = function(a, b) return a + b end } }", "T.sub.add" },
        new object[] { "Base = { add = function(a, b) return a + b end } T = setmetatable({}, { __index = Base })", "T.add" },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void FunctionsAreCalledByNameWithTypedArgumentsAndResults(string setup, string path)
    {
        using var f = new LuaFixture();
        f.Eval(setup);
        // 1L << 40 is 1099511627776, too large for 32 bits, so narrowing at any step would spoil
        // the sum. The int and long arguments also mix in one call.
        Assert.True(f.State.TryCall(path, 1L << 40, 2, out long sum));
        Assert.Equal((1L << 40) + 2, sum);
        Assert.True(f.State.HasFunction(path));
    }

    [Theory]
    [InlineData("nothing")]
    [InlineData("T.nothing")]
    [InlineData("string.nothing.deeper")]
    public void AMissingFunctionAnswersFalseWithoutLogging(string path)
    {
        using var f = new LuaFixture();
        f.Eval("T = {}");
        // "string.nothing.deeper" meets nil halfway along the path; that must count as missing and
        // not become a logged indexing error.
        Assert.False(f.State.TryCall(path, 1, out int _));
        Assert.False(f.State.HasFunction(path));
        Assert.Empty(f.Errors);
    }

    [Theory]
    [InlineData("return 2^40", "int")]
    [InlineData("return 'text'", "int")]
    [InlineData("return {}", "string")]
    public void AResultOfTheWrongKindIsAFailureNotAGuess(string body, string kind)
    {
        using var f = new LuaFixture();
        f.Eval("function r() " + body + " end");
        // The type of the out variable selects the conversion. 2^40 is a number but exceeds int,
        // 'text' is no number, and a table is no string.
        var ok = kind == "int" ? f.State.TryCall("r", out int _) : f.State.TryCall("r", out string _);
        Assert.False(ok);
        // A missing function stays silent, but a result that cannot be converted is logged once.
        Assert.Single(f.Errors);
    }

    [Fact]
    public void NestedCallsBetweenLuaAndTheSystemWork()
    {
        using var f = new LuaFixture();
        var p = new Probe();
        f.Eval("function onFire(v) CS.Probe.StaticCounter = CS.Probe.StaticCounter + v end");
        // Invoke runs the loaded chunk, whose only result is the inner function, kept as a handle.
        // Calling that goes from .NET to Lua, into Fire, and back into onFire.
        using var hook = f.State.Load("return function(p) p:AddHandler(onFire) p:Fire(4) p:Fire(6) return CS.Probe.StaticCounter end")!.Invoke<LuaFunction>();
        // The counter is static and keeps values from other tests, so it starts from zero here; 4
        // + 6 then gives 10.
        Probe.StaticCounter = 0;
        Assert.True(hook.TryCall(p, out int total));
        Assert.Equal(10, total);
    }

    [Fact]
    public void EndlessRecursionThroughTheSystemIsALuaErrorNotACrash()
    {
        using var f = new LuaFixture();
        // Each level goes from Lua through CallBack into Lua again. The innermost failure comes
        // back as false, and every level above turns that into an error of its own.
        f.Eval("depth = 0 function r() depth = depth + 1 if not CS.Probe.Shared:CallBack(r) then error('inner call failed', 0) end end");
        Assert.False(f.State.Call("r"));
        Assert.Contains(f.Errors, e => e.Contains("stack overflow"));
        // A depth above 10 shows that the calls really nested before the limit stopped them.
        Assert.True(f.State.GetGlobal<long>("depth") > 10);
        Assert.Equal(2L, f.Eval("return 1 + 1"));
    }

    [Fact]
    public void CallsFromInsideACoroutineWork()
    {
        using var f = new LuaFixture();
        var p = new Probe();
        f.Eval("function onFire(v) last = v end");
        // The first resume adds the handler and stops at the yield. The second runs Fire(8), so
        // .NET calls Lua while the coroutine, not the main thread, is running; last becomes 8.
        using var run = f.State.Load("""
            return function(p)
              local co = coroutine.create(function()
                p:AddHandler(onFire)
                coroutine.yield(1)
                p:Fire(8)
                return last
              end)
              coroutine.resume(co)
              local _, v = coroutine.resume(co)
              return v
            end
            """)!.Invoke<LuaFunction>();
        Assert.True(run.TryCall(p, out int v));
        Assert.Equal(8, v);
    }

    [Fact]
    public void DroppedHandlesAreReleasedOnTick()
    {
        using var f = new LuaFixture();
        f.Eval("function g() end");
        int first;
        // Disposing the handle at once frees its registry slot, which makes first a baseline for
        // later slot numbers.
        using (var h = f.State.GetFunction("g")!) first = h.Ref;
        MakeAndDrop(f.State, 1000);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The finalisers of the dropped handles have finished by now, so this Tick can give back
        // their registry slots.
        f.State.Tick();
        using var next = f.State.GetFunction("g")!;
        // Released registry slots are reused; without the release the next one would be past them all.
        Assert.True(next.Ref < first + 1000, $"next reference {next.Ref}, first {first}");
    }

    /// <summary>
    /// Kept out of line so that no local or register of the calling test keeps a handle reachable
    /// when the collection runs.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void MakeAndDrop(LuaState state, int n)
    {
        for (var i = 0; i < n; i++) state.GetFunction("g");
    }

    [Fact]
    public void PrintAndWarningsGoToTheEngineConsole()
    {
        using var f = new LuaFixture();
        f.Eval("print('a', 1, nil, 2.5) warn('@on') warn('care', 'ful')");
        Assert.Contains(f.Engine.Log.Lines, l => l.Level == Diagnostics.LogLevel.Info && l.Text == "a\t1\tnil\t2.5");
        Assert.Contains(f.Engine.Log.Lines, l => l.Level == Diagnostics.LogLevel.Warning && l.Text == "Lua warning: careful");
        Assert.DoesNotContain(f.Engine.Log.Lines, l => l.Text.Contains("@on"));
    }

    [Fact]
    public void AnErrorInAScriptFinaliserIsLogged()
    {
        using var f = new LuaFixture();
        // The table is unreachable at once, so collectgarbage runs its __gc. Lua reports a
        // finaliser's error as a warning instead of raising it, so it has to be found in Errors.
        f.Eval("setmetatable({}, { __gc = function() error('finaliser broke') end }) collectgarbage()");
        Assert.Contains(f.Errors, e => e.Contains("finaliser broke"));
        Assert.Equal(2L, f.Eval("return 1 + 1"));
    }

    [Fact]
    public void TypedCallsOfCommonShapesDoNotAllocate()
    {
        using var f = new LuaFixture();
        f.Eval("function pick(a, b, c, d) return c end T = { f = function(a, b) return a end }");
        using var pick = f.State.GetFunction("pick")!;
        void Run()
        {
            for (var i = 0; i < 100; i++)
            {
                // pick returns its third argument, so this call yields true, the next one 3, and
                // pick.Call(1, 2.0) drops a nil. The result types differ to cover several
                // conversions.
                pick.TryCall(i, (long)i, true, 1.5, out bool _);
                pick.TryCall("text", "more", 3, 4, out long _);
                pick.Call(1, 2.0);
                f.State.TryCall("T.f", 1, 2, out int _);
                f.State.TryCall("pick", 1, 2, 3, out int _);
            }
        }
        // The first run pays for JIT compilation and anything cached on first use; only the second
        // is measured, and only for this thread.
        Run();
        var before = GC.GetAllocatedBytesForCurrentThread();
        Run();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>Methods with the other integral types and enums, as the network readers have them.</summary>
    public static class SmallInts
    {
        public static short Half(short v) => (short)(v / 2);

        /// <summary>
        /// The cast keeps the low eight bits: 0x1FF is 511 and becomes 255.
        /// </summary>
        public static byte Low(long v) => (byte)v;

        public static ushort Same(ushort v) => v;

        public static char Next(char c) => (char)(c + 1);

        /// <summary>
        /// The days wrap around: 6 gives (6 + 1) % 7 = 0, which adds nothing to the script's sum.
        /// </summary>
        public static DayOfWeek After(DayOfWeek d) => (DayOfWeek)(((int)d + 1) % 7);
    }

    [Fact]
    public void OtherIntegralTypesAndEnumsCrossWithoutBoxing()
    {
        using var f = new LuaFixture();
        // A static class cannot be a type argument, hence the typeof form. The script name joins
        // the outer and nested class names with an underscore.
        LuaTypes.Register(typeof(SmallInts));
        using var loop = f.State.Load("""
            return function(n)
              local S, sum = CS.LuaStateTest_SmallInts, 0
              for i = 1, n do
                sum = sum + S.Half(-8) + S.Low(0x1FF) + S.Same(65535) + S.Next(64) + S.After(6)
              end
              return sum
            end
            """)!.Invoke<LuaFunction>();
        Assert.True(loop.TryCall(10, out long first));
        // One turn adds -4 + 255 + 65535 + 65 + 0 = 65851, so ten turns give 658510. This short
        // call also warms up the path measured next.
        Assert.Equal(10 * (-4 + 255 + 65535 + 65 + 0), first);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.True(loop.TryCall(1000, out long _));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 40000 is above short's maximum of 32767; the conversion must raise an error instead of
        // wrapping to -25536.
        var r = f.State.DoString("return pcall(CS.LuaStateTest_SmallInts.Half, 40000)")!;
        Assert.Equal(false, r[0]);
        Assert.Contains("Overflow", (string)r[1]!);
    }

    [Fact]
    public void CallsFromLuaIntoTheSystemDoNotAllocate()
    {
        using var f = new LuaFixture();
        // Each turn makes a static call, an instance call, a property write and a property read,
        // so an allocation in any of them would show up a thousand times.
        using var loop = f.State.Load("""
            return function(p, n)
              local add = CS.Probe.Add
              for i = 1, n do
                add(i, 1)
                p:Describe(i)
                p.Number = i
                local x = p.Number
              end
            end
            """)!.Invoke<LuaFunction>();
        var probe = new Probe();
        Assert.True(loop.Call(probe, 10));
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.True(loop.Call(probe, 1000));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
