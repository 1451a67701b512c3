/*
 * Drives Lua library functions and finalisers into endless or oversized work and checks that the
 * state stops them and stays usable. Each row of Runaways pairs a chunk with a piece of the error
 * it must raise, and that text also decides which time limit the test sets. Two further tests
 * cover finalisers, run by a script's own collection or by the state's Collect. The last one
 * checks that ordinary calls below the limits still give their normal results.
 */
using System.Diagnostics;

namespace Engine.Tests.Lua;

/// <summary>
/// Library calls that would run for ever inside one C function, where the watchdog's hook never
/// runs, each end with an error within the call's time limit (plus a second for a loaded machine),
/// and the state goes on.
/// </summary>
public class LuaLibraryLimitsTest
{
    /// <summary>
    /// Short enough to keep the suite quick, as every time-limited row runs until this has passed.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromMilliseconds(50);

    /// <summary>
    /// Part of the time limit's error text. It spells out Limit, 50 ms being 0.05 s, so the two
    /// must change together; it also marks the rows that run under Limit.
    /// </summary>
    private const string Stopped = "longer than 0.05 s";

    /// <summary>
    /// For rows that a size or format cap must end: long enough that the clock does not stop them
    /// first.
    /// </summary>
    private static readonly TimeSpan CapOnlyLimit = TimeSpan.FromSeconds(5);

    // A plain table of 63 entries whose border (its length) is 2^62.
    private const string SparseBorder = "local t = {} for k = 62, 0, -1 do t[1 << k] = true end assert(#t == 1 << 62) ";

    /// <summary>
    /// An empty table that claims a length just below the largest integer, leaving room for the
    /// index one past its end. Reads go to rawlen, which returns a number and not nil, and writes
    /// go to rawset, so the library function meets no error that would end its loop early.
    /// </summary>
    private const string HugeLength = "setmetatable({}, { __len = function() return math.maxinteger - 1 end, __index = rawlen, __newindex = rawset })";

    /// <summary>
    /// Each row holds a description for failure messages, the Lua code and the expected error,
    /// where "|" separates alternatives. As a worked size, 40,000,000 copies of 'ab' make
    /// 80,000,000 bytes, above 64 MiB (67,108,864). The backtracking rows repeat a pattern item
    /// such as a* and end in a character that the subject lacks or that cannot match, so the
    /// matcher tries a vast number of ways to share out the letters before it can fail.
    /// </summary>
    public static TheoryData<string, string, string> Runaways => new()
    {
        { "string.rep of an empty string", "string.rep('', math.maxinteger)", "more than 67108864 repetitions" },
        { "string.rep past the longest string", "string.rep('ab', 40000000)", "resulting string too large" },
        { "string.rep with a separator", "string.rep('a', 40000000, ',')", "resulting string too large" },
        { "table.move of almost every index", "table.move({}, 1, math.maxinteger - 1, 2)", Stopped },
        { "table.insert into a table of huge length", "table.insert(" + HugeLength + ", 1, 0)", Stopped },
        { "table.insert into a plain table of sparse border", SparseBorder + "table.insert(t, 1, 0)", Stopped },
        { "table.remove from a plain table of sparse border", SparseBorder + "table.remove(t, 1)", Stopped },
        { "table.concat through an __index function", "table.concat(setmetatable({}, { __index = rawlen }), '', 1, math.maxinteger)", Stopped },
        { "table.sort of a table of huge length", "table.sort(setmetatable({}, { __len = function() return 2147483646 end, __index = rawlen, __newindex = rawset }))", Stopped },
        { "a backtracking find", "string.find(('a'):rep(30) .. 'b', ('a*'):rep(30) .. 'c')", Stopped },
        { "a backtracking match", "string.match(('a'):rep(40), ('a-'):rep(40) .. 'b')", Stopped },
        { "a backtracking gmatch", "for w in string.gmatch(('a'):rep(40), ('a?'):rep(40) .. 'b') do end", Stopped },
        { "a backtracking gsub", "string.gsub(('a'):rep(30), ('a*'):rep(30) .. 'c', 'x')", Stopped },
        { "a backtracking gsub with a function", "string.gsub(('a'):rep(30), ('a*'):rep(30) .. 'c', function(m) return m end)", Stopped },
        { "a backtracking find in a coroutine", "coroutine.wrap(function() string.find(('a'):rep(30), ('a*'):rep(30) .. 'c') end)()", Stopped },
        { "a quadratic plain find", "string.find(A32M, A16M .. 'b', 1, true)", Stopped },
        // 64 MiB take about as long to build as the limit here: either error may come first
        { "a gsub result past the longest string", "string.gsub(('x'):rep(1000000), '', ('y'):rep(10000))", "resulting string too large|" + Stopped },
        { "string.format with a width of five digits", "string.format('%99999d', 1)", "invalid conversion" },
        { "string.format with thousands of wide items", "local t = {} for i = 1, 5000 do t[i] = 1e300 end string.format(('%99.99f'):rep(5000), table.unpack(t))", "too many arguments to 'format'" },
        { "string.format quoting a long string", "string.format('%q', ZEROS20M)", "with %q" },
        { "load of a huge chunk", "assert(load(CODE20M))", "chunk larger than" },
        { "load of a huge chunk in pieces", "local n = 0 assert(load(function() n = n + 1 if n == 1 then return '--' elseif n < 30 then return ('x'):rep(1000000) end end))", "chunk larger than" },
        { "os.date with a long format", "os.date(('%c'):rep(10000))", "format longer than" },
        { "string.pack with a long format", "string.pack(('x'):rep(100000))", "format longer than" },
        { "a finaliser that loops", "setmetatable({}, { __gc = function() while true do end end }) collectgarbage()", Stopped },
        { "a finaliser that loops, set after the metatable", "local mt = { __gc = true } setmetatable({}, mt) mt.__gc = function() while true do end end collectgarbage()", Stopped },
        { "collectgarbage('stop')", "collectgarbage('stop')", "option 'stop' is not available to scripts" },
        { "collectgarbage('generational')", "collectgarbage('generational')", "not available to scripts" },
    };

    // Long strings the cases use, made before the clock starts.
    private static readonly Dictionary<string, string> s_strings = new()
    {
        ["A32M"] = "('a'):rep(1 << 25)",
        ["A16M"] = "('a'):rep(1 << 24)",
        ["ZEROS20M"] = "('\\0'):rep(20000000)",
        ["CODE20M"] = "('a=1 '):rep(5000000)",
    };

    /// <summary>
    /// Runs each row in its own state, first checking that it failed in time with the right error,
    /// then that the same state still works.
    /// </summary>
    [Theory]
    [MemberData(nameof(Runaways))]
    public void EachRunawayCallEndsWithAnErrorWithinTheLimitAndTheStateGoesOn(string runaway, string code, string error)
    {
        using var f = new LuaFixture();
        // Finds the long strings by name in the code and builds only those, as globals. This comes
        // before the time limit is set, so building them does not count against the row.
        foreach (var (name, make) in s_strings)
            if (code.Contains(name)) f.Eval(name + " = " + make);
        // A call that only a cap must stop runs under a long time limit, so the cap's error is the
        // one that ends it even on a loaded machine (compiling 16 MB of comment can take longer
        // than the short limit there).
        var limit = error.Contains(Stopped, StringComparison.Ordinal) ? Limit : CapOnlyLimit;
        // Stays in force for the calls after the runaway too, so those also show that the expired
        // time does not carry over.
        f.State.CallTimeLimit = limit;
        var clock = Stopwatch.StartNew();

        // The chunk name given here must turn up in the logged error, so that a log reader can
        // tell which script ran away.
        var r = f.State.DoString(code, "Logic/Runaway");

        // The extra second is slack for the machine; a call that never ended would hang here
        // rather than fail this check.
        Assert.True(clock.Elapsed < limit + TimeSpan.FromSeconds(1), $"{runaway}: ran {clock.Elapsed.TotalSeconds:0.00} s");
        Assert.True(r is null, runaway + " did not fail");
        // one of the texts that "|" separates
        Assert.True(error.Split('|').Any(f.State.LastError!.Contains), runaway + ": " + f.State.LastError);
        Assert.Contains(f.Errors, e => e.Contains("Logic/Runaway"));
        // These calls go through the math, string and table libraries again. The inserts give a,
        // then b a, then b a c, hence a length of 3.
        Assert.True(f.State.TryCall("math.max", 1, 2, out int two), runaway);
        Assert.Equal(2, two);
        Assert.Equal("<hello> <world>", f.Eval("return (string.gsub('hello world', '(%w+)', '<%1>'))"));
        Assert.Equal(3L, f.Eval("local t = {} table.insert(t, 'a') table.insert(t, 1, 'b') table.insert(t, 'c') return #t"));
    }

    [Fact]
    public void AScriptFinaliserStillRunsWithItsTableAfterACollectionOrAFrame()
    {
        using var f = new LuaFixture();
        // The table is referenced by nothing after setmetatable, so the script's own collection
        // finds it, and its finaliser has run by the time Eval returns. The list seen is a global
        // so that later chunks can read it.
        f.Eval("""
            seen = {}
            local mt = { __gc = function(t) seen[#seen + 1] = t.name end }
            setmetatable({ name = "first" }, mt)
            collectgarbage()
            """);
        Assert.Equal("first", f.Eval("return table.concat(seen, ',')"));
        // found by a collection the system makes: run by the state's tick that follows
        f.Eval("""do setmetatable({ name = "second" }, { __gc = function(t) seen[#seen + 1] = t.name end }) end""");
        // No script is running at this point, so the finaliser is called from the state's side and
        // not from inside a chunk.
        f.State.Collect();
        Assert.Equal("first,second", f.Eval("return table.concat(seen, ',')"));
        // each runs once
        Assert.Equal("first,second", f.Eval("collectgarbage() collectgarbage() return table.concat(seen, ',')"));
    }

    [Fact]
    public void AFinaliserThatLoopsFoundByTheFramesTickIsStoppedAndLogged()
    {
        using var f = new LuaFixture();
        f.State.CallTimeLimit = Limit;
        // The do block leaves no reference to the table, so the next collection can find it. Its
        // finaliser never returns by itself.
        f.Eval("do setmetatable({}, { __gc = function() while true do end end }) end");
        var clock = Stopwatch.StartNew();
        // No script call is there to receive the error, so Collect has to return normally and the
        // log is where the stop shows.
        f.State.Collect();
        Assert.True(clock.Elapsed < Limit + TimeSpan.FromSeconds(1));
        Assert.Contains(f.Errors, e => e.Contains(Stopped));
        Assert.Equal(2L, f.Eval("return 1 + 1"));
    }

    [Fact]
    public void TheLibraryCallsKeepTheirResultsBelowTheLimits()
    {
        using var f = new LuaFixture();
        // Each check is folded into ok with "and", so one false result makes the whole chunk
        // return false. The first expects 2,999,999 characters: 2,000,000 from the copies and
        // 999,999 separators. The first two table.move checks overlap source and target in both
        // directions, where copying in the wrong order would overwrite values not yet moved. The
        // sort gets 70,000 scrambled numbers and is verified pair by pair.
        Assert.Equal(true, f.Eval("""
            local ok = true
            local function check(c) ok = ok and c end
            check(#string.rep("ab", 1000000, "-") == 2999999)
            check(string.rep("ab", 5000, ",") == string.rep("ab,", 4999) .. "ab")
            check(string.rep("x", 0) == "" and string.rep("x", -3) == "" and string.rep("", 10 ^ 7 // 1) == "")
            local t = { 1, 2, 3, 4, 5 }
            check(table.concat(table.move(t, 2, 4, 1), ",") == "2,3,4,4,5")
            check(table.concat(table.move({ 1, 2, 3 }, 1, 3, 2), ",") == "1,1,2,3")
            check(table.concat(table.move({ 1, 2, 3 }, 1, 3, 1, {}), ",") == "1,2,3")
            local r = { "a", "b", "c" }
            table.insert(r, 2, "x")
            check(table.concat(r) == "axbc" and table.remove(r, 1) == "a" and table.concat(r) == "xbc")
            check(table.remove(r) == "c" and #r == 2)
            local proxy = setmetatable({}, { __index = function(_, k) return "v" .. k end, __len = function() return 3 end })
            check(table.concat(proxy, "-") == "v1-v2-v3")
            local big = {}
            for i = 1, 70000 do big[i] = (i * 7919) % 70001 end
            table.sort(big)
            for i = 2, #big do check(big[i - 1] <= big[i]) end
            check(select("#", pcall(setmetatable, {}, { __gc = false })) == 2)
            check(collectgarbage("count") > 0 and collectgarbage("isrunning") == true and collectgarbage("step") ~= nil)
            check(select(2, pcall(string.gsub, ("x"):rep(1000000), "", ("y"):rep(10000))):find("resulting string too large", 1, true) ~= nil)
            check(load("return 7")() == 7 and string.format("%5.1f|%q", 3.14159, "a\n") == "  3.1|\"a\\\n\"")
            return ok
            """));
    }
}
