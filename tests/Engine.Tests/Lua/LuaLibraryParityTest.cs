/*
 * Runs one generated Lua chunk twice, first in a plain KeraLua state and then through LuaFixture,
 * and compares the results line by line, so the plain state supplies the expected values.
 * PatternCases writes the pattern chunk from the arrays of subjects, patterns and starts; the
 * second test holds its cases in the chunk itself. Both chunks begin with Harness, which turns
 * results and errors into text, and end with Finish, which returns the collected lines as one
 * string for SameAsLua to split.
 */
using System.Text;

namespace Engine.Tests.Lua;

/// <summary>
/// The system's bounded library functions against Lua's own, in a plain state of the same Lua
/// build: the same values, the same counts and the same errors. For the pattern functions, each
/// subject, pattern and start through find, match, gmatch and gsub (with a string, a table and a
/// function); for the table functions, string.rep and setmetatable, their cases and edges.
/// </summary>
public class LuaLibraryParityTest
{
    /// <summary>Runs a chunk that gives its results as lines in a plain Lua state and in ours; the lines must agree.</summary>
    private static void SameAsLua(string chunk, int atLeast)
    {
        // The state holds native memory, so the finally block closes it even when the assertion
        // below fails.
        var raw = new KeraLua.Lua(openLibs: true);
        string plain;
        try
        {
            // DoString returns true on failure, so false is the good outcome. The top of the stack
            // then holds the chunk's result, and after a failure the error message.
            Assert.False(raw.DoString(chunk), raw.ToString(-1));
            plain = raw.ToString(-1);
        }
        finally
        {
            raw.Close();
        }
        using var f = new LuaFixture();
        // The cast needs a chunk that returns one string. Finish gives that, its outer parentheses
        // dropping gsub's second result, the count.
        var ours = (string)f.Eval(chunk)!;

        var expected = plain.Split('\n');
        var actual = ours.Split('\n');
        // Checked first because Zip stops at the shorter sequence and would pass over missing or
        // extra lines at the end.
        Assert.Equal(expected.Length, actual.Length);
        string Where(int i) => expected.Take(i).LastOrDefault(l => l.StartsWith("case", StringComparison.Ordinal)) ?? "";
        var differ = expected.Zip(actual).Select((p, i) => (p.First, p.Second, i)).Where(p => p.First != p.Second).Take(5)
            .Select(p => $"{Where(p.i)}, line {p.i}: Lua gives {p.First}\n    ours {p.Second}").ToList();
        Assert.True(differ.Count == 0, string.Join("\n", differ));
        // Two chunks that both lost their cases would still agree, so a floor on the count is
        // needed. It comes last, so that real differences are reported first.
        Assert.True(expected.Length >= atLeast, expected.Length + " lines");
    }

    // What each chunk begins with: results and errors as text, without positions, functions by their short names.
    private const string Harness = """
        local function show(...)
          local out = {}
          for i = 1, select("#", ...) do
            local v = select(i, ...)
            out[i] = type(v) .. ((type(v) == "table" or type(v) == "function") and "" or ":" .. tostring(v))
          end
          return table.concat(out, ",")
        end
        local function try(f, ...)
          local r = table.pack(pcall(f, ...))
          if r[1] then return show(table.unpack(r, 2, r.n)) end
          return "error:" .. (string.gsub(string.gsub(tostring(r[2]), "^[^:]*:%d+: ", ""), "'%a+%.(%w+)'", "'%1'"))
        end
        local lines = {}
        local function add(v) lines[#lines + 1] = v end

        """;

    // What each chunk ends with: bytes outside printable ASCII as numbers, so both sides read the same text.
    private const string Finish = """

        return (string.gsub(table.concat(lines, "\n"), "[^\n -~]", function(c) return "\\" .. c:byte() end))
        """;

    /// <summary>
    /// Each entry is pasted between double quotes in Lua source, so an unescaped quote or a raw
    /// newline would break the whole chunk. The doubled backslash leaves one for Lua to read: \0
    /// becomes a zero byte, and \195\169 two bytes that form one UTF-8 character.
    /// </summary>
    private static readonly string[] Subjects =
    [
        "", "hello world", "  key = value  ", "aaab", "xaxbxy(a(b)c)d", "THE (quick) brown_fox 42",
        "a.b-c+d*e?f[g]h^i$j%k", "12ab34cd", "\\0a\\0b", "caf\\195\\169 na\\195\\175ve", "a,b,,c,", "end.",
    ];

    /// <summary>
    /// Pasted like the subjects. In a set, \195\169 is two separate bytes, either of which matches
    /// alone, as Lua patterns work on bytes. The malformed patterns must give the same message on
    /// both sides; some faults, such as %2 in (a)%2, show only once matching gets that far, so the
    /// subject matters too.
    /// </summary>
    private static readonly string[] Patterns =
    [
        "", "a", "a*", "^a*", "a+b", "a-b", "a?b", "(a)(b)", "()a()", "%d+", "[%a_][%w_]*", "[^%s]+", "%s*",
        "%bxy", "%b()", "%f[%w]%w+", "%f[%W]", "(a)%1", "(%a)%1", "x$", "^$", ".-", ".-b", "[a-]", "[]]", "[^]]",
        "[a-c-e]", "%S+", "%x%X", "%u%l*", "%p", "%c", "%g+", "[%w%-]+", "^(%w+)=(%w+)$", "%s*(%S+)%s*", "(%w+)%s*=%s*(%w+)",
        "[%.%-%+]", "%.", "%%", "z", "%z", "[\\195\\169]", "(h)(e)(l)(l)(o)", "((a)b)", "(())", "$a", "^", "a$b",
        // errors
        "%", "[a", "[a%", "(()", "%1", "(a)%2", "%b", "%bx", "%fa", ")", "(", "(a", "%g%",
        "((((((((((((((((((((((((((((((((((a))))))))))))))))))))))))))))))))",
    ];

    /// <summary>
    /// Pasted bare, as Lua expressions, so 2.0 stays a float with an integer value and '2' a string
    /// that converts to a number. Negative starts count from the end, and 100 and -100 lie outside
    /// even the longest subject, which has 24 characters.
    /// </summary>
    private static readonly string[] Starts = ["nil", "1", "3", "-2", "0", "-100", "100", "2.0", "'2'"];

    /// <summary>Every pattern case, one line each.</summary>
    private static string PatternCases()
    {
        // The blank line that ends each raw literal supplies the newline that keeps the next
        // appended statement apart. The helper all runs a whole gmatch loop under one pcall, so an
        // error at any step replaces the list, and it stops at 51 matches so that an iterator that
        // never advances still ends.
        var code = new StringBuilder(Harness).Append("""
            local function all(s, p, init)
              local out, n = {}, 0
              for a, b, c in string.gmatch(s, p, init) do
                n = n + 1
                out[n] = show(a, b, c)
                if n > 50 then break end
              end
              return table.concat(out, ";")
            end
            local subjects, patterns, starts = {}, {}, {}

            """);
        // Lua counts from 1, so the label "subject 3, pattern 2" means Subjects[2] and
        // Patterns[1].
        foreach (var s in Subjects) code.Append("subjects[#subjects + 1] = \"").Append(s).Append("\"\n");
        foreach (var p in Patterns) code.Append("patterns[#patterns + 1] = \"").Append(p).Append("\"\n");
        foreach (var i in Starts) code.Append("starts[#starts + 1] = ").Append(i).Append('\n');
        // Each pattern adds a label and eleven results. Once something matches, each replacement
        // meets its own gsub rule: %1 without captures is the whole match, while %2 without a
        // second capture and a lone % are errors. In repl, false or a missing key keeps the match,
        // 7 becomes text and a table is refused. The function f gives nil and a table likewise,
        // and its upper call fails on the numbers that position captures yield, so errors raised
        // inside a callback are compared too.
        code.Append("""
            local repl = { hello = "HI", a = false, key = 7, b = { } }
            local function f(a, b) if a == "world" then return nil end if a == "x" then return {} end return (b or a):upper() end
            for si, s in ipairs(subjects) do
              for pi, p in ipairs(patterns) do
                add("case: subject " .. si .. ", pattern " .. pi)
                add(try(string.find, s, p))
                add(try(string.match, s, p))
                add(try(all, s, p))
                add(try(string.gsub, s, p, "<%0|%1>"))
                add(try(string.gsub, s, p, "%%"))
                add(try(string.gsub, s, p, "[%2]"))
                add(try(string.gsub, s, p, "%"))
                add(try(string.gsub, s, p, repl))
                add(try(string.gsub, s, p, f))
                add(try(string.gsub, s, p, "-", 2))
                add(try(string.find, s, p, 1, true))
              end
              for _, i in ipairs(starts) do
                add(try(string.find, s, "%w+", i))
                add(try(string.match, s, "()(.)", i))
                add(try(all, s, "%a", i))
                add(try(string.find, s, "b", i, true))
              end
            end
            add(try(string.find, "a", "a", 1.5))
            add(try(string.find, "a", {}))
            add(try(string.gsub, "abc", "%w", "x", 1.5))
            add(try(string.gsub, "abc", "%w", true))
            add(try(string.gsub, 12345, 3, 9))
            add(try(string.find, 12.5, ".", 2))
            add(try(string.gsub, "abc", "", "-"))
            add(try(string.gsub, "hello world", "o", { o = 0 }))
            add(try(string.gsub, "abc", "%w", "%0%0", 0))
            add(try(string.gsub, "abc", "%w", "%0%0", -1))
            add(try(string.gsub, "hello", "(l)(l)", function(a, b) return a .. b .. "!" end))
            add(try(string.gsub, "abc", "()", "%1"))
            add(try(string.gsub, "abc", "()", { [1] = "one", [2] = "two" }))

            """).Append(Finish);
        return code.ToString();
    }

    /// <summary>
    /// The patterns alone give 12 subjects x 63 patterns x 12 lines = 9072, so the floor leaves
    /// some room but catches a large loss of cases.
    /// </summary>
    [Fact]
    public void FindMatchGmatchAndGsubGiveWhatLuasOwnGive() => SameAsLua(PatternCases(), 8000);

    /// <summary>
    /// Each run adds a label and a result, so 200 lines stand for about a hundred cases. A proxy is
    /// an empty table whose reads, writes and length go through metamethods to a store; dumping
    /// that store shows whether a function honours them. The dump uses rawget on slots -1 to 9, so
    /// holes and writes below 1 are seen. Large sorts return only the number of misplaced
    /// neighbours and the end values. The position "none" means a call without that argument.
    /// </summary>
    [Fact]
    public void TheTableFunctionsRepAndSetmetatableGiveWhatLuasOwnGive() => SameAsLua(Harness + """
        local function dump(t) local o = {} for i = -1, 9 do o[#o + 1] = tostring(rawget(t, i)) end return table.concat(o, " ") end
        local function list(...) return { ... } end
        local function run(name, f) add("case " .. name) add(try(function() local t = f() return type(t) == "table" and dump(t) or t end)) end
        local function proxy(n)
          local store = {}
          for i = 1, n do store[i] = "p" .. i end
          return setmetatable({}, { __index = store, __newindex = store, __len = function() return n end }), store
        end
        for _, args in ipairs({ {}, { "x" }, { 1, "x" }, { 3, "x" }, { 4, "x" }, { 5, "x" }, { 0, "x" }, { -1, "x" }, { 1.5, "x" }, { "2", "x" }, { 1, "x", "y" } }) do
          run("insert " .. show(table.unpack(args)), function() local t = list(1, 2, 3) table.insert(t, table.unpack(args)) return t end)
          run("insert into a proxy " .. show(table.unpack(args)), function() local p, s = proxy(3) table.insert(p, table.unpack(args)) return s end)
        end
        run("insert into a string", function() table.insert("abc", 1) end)
        run("insert a nil in the middle", function() local t = list(1, 2, 3) table.insert(t, 2, nil) return t end)
        for _, pos in ipairs({ "none", 1, 2, 3, 4, 5, 0, -1, 2.5 }) do
          local function remove(t) if pos == "none" then return table.remove(t) end return table.remove(t, pos) end
          run("remove " .. tostring(pos), function() local t = list(1, 2, 3) local v = remove(t) return dump(t) .. " -> " .. tostring(v) end)
          run("remove from a proxy " .. tostring(pos), function() local p, s = proxy(3) local v = remove(p) return dump(s) .. " -> " .. tostring(v) end)
          run("remove from an empty table " .. tostring(pos), function() local t = {} local v = remove(t) return dump(t) .. " -> " .. tostring(v) end)
        end
        for _, m in ipairs({ { 1, 3, 2 }, { 2, 4, 1 }, { 1, 3, 3 }, { 3, 1, 1 }, { -1, 1, 1 }, { 1, 3, 8 }, { 0, 2, 5 },
            { math.mininteger, 2, 1 }, { -1, math.maxinteger, 1 }, { 1, 2, math.maxinteger }, { 1.5, 2, 1 }, { 1, 3, "2" } }) do
          run("move " .. show(table.unpack(m)), function() return table.move(list(1, 2, 3, 4, 5), m[1], m[2], m[3]) end)
          run("move into another " .. show(table.unpack(m)), function() return table.move(list(1, 2, 3, 4, 5), m[1], m[2], m[3], list(9)) end)
        end
        run("move to itself given twice", function() local t = list(1, 2, 3, 4) return table.move(t, 1, 3, 2, t) end)
        run("move from a string", function() return table.move("abc", 1, 2, 1) end)
        run("move through proxies", function() local p, s = proxy(4) table.move(p, 1, 3, 2) return s end)
        for _, c in ipairs({ {}, { ", " }, { "-", 2 }, { "-", 2, 3 }, { "-", 3, 2 }, { "-", 1, 6 }, { 7 }, { {} }, { "", -1, 1 }, { "", 1.5 } }) do
          run("concat " .. show(table.unpack(c)), function() return table.concat({ 1, "b", 3.5, "d", 5 }, table.unpack(c)) end)
          run("concat a proxy " .. show(table.unpack(c)), function() return table.concat((proxy(5)), table.unpack(c)) end)
        end
        run("concat a table with a hole", function() return table.concat({ 1, 2, nil, 4 }, ",", 1, 4) end)
        run("concat a table holding a table", function() return table.concat({ 1, {}, 3 }) end)
        run("concat a proxy holding a boolean", function() return table.concat(setmetatable({}, { __index = function() return true end, __len = function() return 2 end }), ",") end)
        run("concat a string", function() return table.concat("abc") end)
        for _, n in ipairs({ 5, 1000, 70000 }) do
          run("sort " .. n, function() local t = {} for i = 1, n do t[i] = (i * 7919) % 10007 end table.sort(t) local s = 0 for i = 2, n do if t[i - 1] > t[i] then s = s + 1 end end return s .. " " .. t[1] .. " " .. t[n] end)
          run("sort " .. n .. " downwards", function() local t = {} for i = 1, n do t[i] = i end table.sort(t, function(a, b) return a > b end) return t[1] .. " " .. t[n] end)
        end
        run("sort a proxy", function() local p, s = proxy(5) table.sort(p, function(a, b) return a > b end) return s end)
        run("sort a proxy by default", function() local p, s = proxy(5) table.sort(p) return s end)
        run("sort mixed values", function() table.sort({ 1, "a", 2 }) end)
        run("sort with a comparator that is no function", function() table.sort({ 2, 1 }, 7) end)
        run("sort a string", function() table.sort("abc") end)
        for _, r in ipairs({ { "ab", 3 }, { "ab", 3, "," }, { "ab", 0 }, { "ab", -2 }, { "", 5 }, { "", 5, "" }, { "x", 1, "," }, { "ab", 2.0 },
            { "ab", "3" }, { "ab", 2.5 }, { 12, 2 }, { "ab", 5000, "-" }, { "ab", 70000, ",," }, { {}, 2 }, { "ab", {} }, { "ab", 2, {} } }) do
          run("rep " .. show(table.unpack(r)), function() local s = string.rep(table.unpack(r)) return #s .. " " .. s:sub(1, 12) .. " " .. s:sub(-12) end)
        end
        run("setmetatable of a string", function() return setmetatable("x", {}) end)
        run("setmetatable with a number", function() return setmetatable({}, 3) end)
        run("setmetatable of a protected table", function() local t = setmetatable({}, { __metatable = "no" }) return setmetatable(t, {}) end)
        run("setmetatable with a finaliser of a protected table", function() local t = setmetatable({}, { __metatable = "no" }) return setmetatable(t, { __gc = print }) end)
        run("setmetatable with a finaliser gives its table", function() local t = {} return rawequal(setmetatable(t, { __gc = print }), t) end)
        run("format", function() return string.format("%5.2f|%-4d|%q|%s|%x", 3.14159, 42, "a\n\0", nil, 255) end)
        """ + Finish, 200);
}
