/*
 * Runs hostile snippets in a fresh LuaFixture and checks that each is refused and that the state
 * still evaluates code afterwards. Dump makes a valid binary chunk in a separate plain state; the
 * tests hand it over as it is, mutate it, or pass it to the system's own Load and DoString. One
 * test checks the other side: the parts of the debug library that scripts keep.
 */
using System.Text;

namespace Engine.Tests.Lua;

/// <summary>
/// What a downloaded script can reach. The worst road is a loader that takes binary chunks: a
/// mutated <c>string.dump</c> output crashes the process inside the undumper, so no such loader
/// may be reachable, and every loader a script can call must refuse binary before reading it.
/// </summary>
public class LuaSandboxTest
{
    /// <summary>A valid binary chunk of this Lua build, made by a separate plain state: what a
    /// script would have to smuggle in (valid, so that a loader that takes it shows it without a crash).</summary>
    internal static byte[] Dump()
    {
        // A plain state is needed because string.dump is itself among the routes that must be
        // refused in the tested one.
        var raw = new KeraLua.Lua(openLibs: true);
        try
        {
            raw.DoString("return string.dump(function() return 42 end)");
            // Taken as bytes, since a binary chunk is not valid text and decoding could change it.
            return raw.ToBuffer(-1);
        }
        finally
        {
            raw.Close();
        }
    }

    /// <summary>Each attempt returns true when the road is open.</summary>
    public static TheoryData<string, string> Escapes => new()
    {
        { "the unrestricted load as an upvalue of load", "local _, f = debug.getupvalue(load, 1) return f(BIN, 'x', 'b') ~= nil" },
        { "the same through require('debug')", "local _, f = require('debug').getupvalue(load, 1) return f(BIN, 'x', 'b') ~= nil" },
        { "joining an upvalue to load's", "local probe = function() return _ENV end debug.upvaluejoin(probe, 1, load, 1) return probe()(BIN, 'x', 'b') ~= nil" },
        { "replacing load's upvalue", "debug.setupvalue(load, 1, function() end) return true" },
        { "the loader on the stack of a reader ('f')", "local f load(function() f = debug.getinfo(2, 'f').func end) return f(BIN, 'x', 'b') ~= nil" },
        { "the loader on the stack of a reader (all options)", "local f load(function() f = debug.getinfo(2).func end) return f(BIN, 'x', 'b') ~= nil" },
        { "a function on a coroutine's stack", "local co = coroutine.create(function() coroutine.yield() end) coroutine.resume(co) return debug.getinfo(co, 1, 'f').func ~= nil" },
        { "locals of a running function", "local secret = 7 local _, v = debug.getlocal(1, 1) return v == 7" },
        { "the registry", "return type(debug.getregistry()) == 'table'" },
        { "a hook (the watchdog's place)", "debug.sethook(function() end, '', 1000) return true" },
        { "the metatable of every string", "debug.setmetatable('', { __index = function() return 'taken' end }) return ('x').anything == 'taken'" },
        { "a protected metatable", "return type(debug.getmetatable(CS).__index) == 'function'" },
        { "binary with mode 'b'", "return load(BIN, 'x', 'b') ~= nil" },
        { "binary with mode 'bt'", "return load(BIN, 'x', 'bt') ~= nil" },
        { "binary with the default mode", "return load(BIN) ~= nil" },
        { "binary in pieces from a reader", "local i = 0 return load(function() i = i + 1 if i == 1 then return BIN:sub(1, 5) elseif i == 2 then return BIN:sub(6) end end, 'x', 'bt') ~= nil" },
        { "making binary chunks", "return type(string.dump(function() end)) == 'string'" },
        { "probing files by path", "return package.searchpath('passwd', '/etc/?') ~= nil" },
        { "the process locale", "return os.setlocale('C') ~= nil" },
    };

    [Theory]
    [MemberData(nameof(Escapes))]
    public void EachEscapeRouteIsRefused(string route, string attempt)
    {
        using var f = new LuaFixture();
        f.State.SetGlobal("BIN", Dump());
        // A refusal may be a raised error or any value but true; both make the first result false.
        // The second carries the error message or the value, for debugging.
        var r = f.State.DoString("local ok, open = pcall(function() " + attempt + "\nend) return ok and open == true, open");
        // A null result means the chunk itself failed, for instance on a syntax error in the
        // attempt, which must not pass for a refusal.
        Assert.True(r is not null, f.State.LastError);
        Assert.True(false.Equals(r![0]), route + " is open");
        Assert.Equal(2L, f.Eval("return 1 + 1"));
    }

    [Fact]
    public void ScriptsKeepTheTracebackAndAGetinfoWithoutFunctions()
    {
        using var f = new LuaFixture();
        var r = f.State.DoString("""
            local function where() local i = debug.getinfo(2, 'Sl') return i.short_src .. ':' .. i.currentline end
            local here = where()
            local all = debug.getinfo(1)
            return here, all.func == nil and all.currentline, debug.getinfo(print).what, debug.traceback('m', 1)
            """, "mod")!;
        // Level 2 is the caller of where, and the call stands on the chunk's second line.
        Assert.Equal("[string \"mod\"]:2", r[0]);
        // The Lua expression gives false if a function is present, so 3 proves both its absence
        // and the right line.
        Assert.Equal(3L, r[1]);
        Assert.Equal("Lua", r[2]);
        Assert.StartsWith("m\nstack traceback:", (string)r[3]!);
        // Sorted because pairs has no fixed order; the list must match exactly, so a further debug
        // function fails here.
        Assert.Equal(new[] { "getinfo", "traceback" }, f.State.DoString("local k = {} for n in pairs(debug) do k[#k + 1] = n end table.sort(k) return table.unpack(k)")!);
    }

    public static TheoryData<string> Loaders => new()
    {
        "return load(MUT)",
        "return load(MUT, 'x', 'b')",
        "return load(MUT, 'x', 'bt')",
        "local done return load(function() if not done then done = true return MUT end end)",
        "return require('mutated')",
    };

    [Theory]
    [MemberData(nameof(Loaders))]
    public void AMutatedBinaryChunkNeverReachesTheUndumper(string code)
    {
        using var f = new LuaFixture();
        var mutated = Dump();
        // The start stays intact, so the chunk still carries Lua's binary signature, while the XOR
        // changes each later byte (0x00 becomes 0x5A).
        for (var i = 12; i < mutated.Length; i++) mutated[i] ^= 0x5A;
        f.State.SetGlobal("MUT", mutated);
        // Latin-1 maps each byte to the character of the same number, so none is replaced as
        // invalid UTF-8 would be.
        f.State.SetScriptLoader(p => p == "mutated" ? Encoding.Latin1.GetString(mutated) : null);
        var r = f.State.DoString("return pcall(function() " + code + " end)");
        Assert.NotNull(r);
        // load returns nil and a message, whereas require raises, so the message sits at a
        // different index; joining the results covers both.
        var text = string.Join(" ", r!.Select(v => v?.ToString()));
        Assert.Contains("attempt to load a binary chunk", text);
        Assert.Equal(2L, f.Eval("return 1 + 1"));
    }

    [Fact]
    public void TheSystemsOwnLoadRefusesBinaryToo()
    {
        using var f = new LuaFixture();
        var text = Encoding.Latin1.GetString(Dump());
        Assert.Null(f.State.Load(text, "download"));
        Assert.Null(f.State.DoString(text, "download"));
        Assert.All(f.Errors, e => Assert.Contains("attempt to load a binary chunk", e));
        // Assert.All passes on an empty list, so the count proves that both calls logged their
        // refusal.
        Assert.Equal(2, f.Errors.Count());
    }
}
