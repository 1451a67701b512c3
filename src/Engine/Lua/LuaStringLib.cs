using System.Buffers;
using System.Runtime.InteropServices;
using static Engine.Lua.LuaNative;

namespace Engine.Lua;

/// <summary>
/// The pattern functions of Lua's string library, as C functions of ours over <see cref="LuaPattern"/>:
/// <c>string.find</c> and <c>string.match</c> whole, <c>string.gsub</c> with a string replacement,
/// and one step of a search that the prelude's <c>gmatch</c> and function or table <c>gsub</c>
/// drive from Lua (so the scripts' own replacement functions are called by Lua, not by us). They
/// take and give what Lua's do and fail with Lua's messages; a search that runs on while its call
/// is being stopped gives up.
/// </summary>
/// <remarks>A result of <c>gsub</c> longer than <see cref="LuaState.MaxStringBytes"/>, or than the
/// memory limit leaves room for, is refused: it is built here, outside the allocator's count.</remarks>
internal static unsafe class LuaStringLib
{
    private enum Op { Find, Match, Gsub, Next }

    private static readonly string[] s_names = ["find", "match", "gsub", "gmatch"];

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    public static int Find(IntPtr L) => Run(L, Op.Find);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    public static int Match(IntPtr L) => Run(L, Op.Match);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    public static int Gsub(IntPtr L) => Run(L, Op.Gsub);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    public static int Next(IntPtr L) => Run(L, Op.Next);

    [System.Runtime.CompilerServices.SkipLocalsInit]
    private static int Run(IntPtr L, Op what)
    {
        var st = LuaState.Live;
        var prev = st.Enter(L);
        try
        {
            return what switch
            {
                Op.Find => FindAux(st, L, find: true),
                Op.Match => FindAux(st, L, find: false),
                Op.Gsub => GsubString(st, L),
                _ => NextMatch(st, L),
            };
        }
        catch (LuaPatternException e)
        {
            return Raise(L, e.Message);
        }
        catch (LuaPatternStopped)
        {
            return Raise(L, st.StopMessage);
        }
        catch (Exception e)
        {
            return st.Fail(L, e, s_names[(int)what]);
        }
        finally
        {
            st.Leave(prev);
        }
    }

    private static int Raise(IntPtr L, string message)
    {
        lua_pushlightuserdata(L, LuaState.Mark);
        LuaMarshal.PushString(L, message);
        return 2;
    }

    /// <summary>A string argument as Lua's library takes it (a number is turned into its text in place).</summary>
    private static ReadOnlySpan<byte> CheckString(IntPtr L, int i, string fname)
    {
        var t = lua_type(L, i);
        if (t is not (TString or TNumber)) throw new LuaPatternException(ArgError(i, fname, "string expected, got " + LuaMarshal.LuaTypeName(t)));
        nuint len;
        var p = t == TString ? lua_tostringbytes(L, i, &len) : lua_tolstring(L, i, &len);
        if (len > int.MaxValue) throw new LuaPatternException(ArgError(i, fname, "string too long to match"));
        return new ReadOnlySpan<byte>(p, (int)len);
    }

    private static long OptInteger(IntPtr L, int i, string fname, long d)
    {
        var t = lua_type(L, i);
        if (t <= TNil) return d;
        int ok;
        var v = lua_tointegerx(L, i, &ok);
        if (ok != 0) return v;
        throw new LuaPatternException(ArgError(i, fname, t is TNumber or TString ? "number has no integer representation" : "number expected, got " + LuaMarshal.LuaTypeName(t)));
    }

    private static string ArgError(int i, string fname, string what) => $"bad argument #{i} to '{fname}' ({what})";

    /// <summary>Lua's reading of a start position: negative counts from the end; 1-based.</summary>
    private static long PosRelat(long pos, long len) => pos > 0 ? pos : pos == 0 ? 1 : pos < -len ? 1 : len + pos + 1;

    private static bool NoSpecials(ReadOnlySpan<byte> p) => p.IndexOfAny("^$*+?.([%-"u8) < 0;

    /// <summary><c>string.find</c> (s, pattern, init, plain) and <c>string.match</c> (s, pattern, init).</summary>
    private static int FindAux(LuaState st, IntPtr L, bool find)
    {
        var fname = find ? "find" : "match";
        var s = CheckString(L, 1, fname);
        var p = CheckString(L, 2, fname);
        var init = PosRelat(OptInteger(L, 3, fname, 1), s.Length) - 1;
        if (init > s.Length)
        {
            lua_pushnil(L);
            return 1;
        }
        if (find && (lua_toboolean(L, 4) != 0 || NoSpecials(p)))
        {
            var at = PlainFind(st, s, (int)init, p);
            if (at < 0)
            {
                lua_pushnil(L);
                return 1;
            }
            lua_pushinteger(L, at + 1);
            lua_pushinteger(L, at + p.Length);
            return 2;
        }
        var anchor = p.Length > 0 && p[0] == '^';
        Span<int> starts = stackalloc int[LuaPattern.MaxCaptures];
        Span<int> lengths = stackalloc int[LuaPattern.MaxCaptures];
        var ms = new LuaPattern(s, anchor ? p[1..] : p, starts, lengths, st);
        var s1 = (int)init;
        do
        {
            var e = ms.MatchAt(s1);
            if (e != -1)
            {
                if (!find) return PushCaptures(L, ref ms, s, s1, e, wholeIfNone: true);
                lua_pushinteger(L, s1 + 1);
                lua_pushinteger(L, e);
                return PushCaptures(L, ref ms, s, s1, e, wholeIfNone: false) + 2;
            }
        } while (s1++ < s.Length && !anchor);
        lua_pushnil(L);
        return 1;
    }

    /// <summary>
    /// One step of <c>gmatch</c> or of <c>gsub</c> with a function or table: (s, pattern without
    /// its anchor, from, last, anchored) gives (start, end, captures...) of the first match that
    /// starts at or after <c>from</c> (0-based) and does not end at <c>last</c>, or nothing. With
    /// <c>anchored</c> only a match at <c>from</c> counts. The prelude checked the arguments.
    /// </summary>
    private static int NextMatch(LuaState st, IntPtr L)
    {
        var s = CheckString(L, 1, "gmatch");
        var p = CheckString(L, 2, "gmatch");
        var from = (int)Math.Clamp(OptInteger(L, 3, "gmatch", 0), 0, s.Length + 1L);
        var last = OptInteger(L, 4, "gmatch", -1);
        var anchored = lua_toboolean(L, 5) != 0;
        Span<int> starts = stackalloc int[LuaPattern.MaxCaptures];
        Span<int> lengths = stackalloc int[LuaPattern.MaxCaptures];
        var ms = new LuaPattern(s, p, starts, lengths, st);
        for (var src = from; src <= s.Length; src++)
        {
            var e = ms.MatchAt(src);
            if (e != -1 && e != last)
            {
                lua_pushinteger(L, src);
                lua_pushinteger(L, e);
                return PushCaptures(L, ref ms, s, src, e, wholeIfNone: true) + 2;
            }
            if (anchored) break;
        }
        return 0;
    }

    /// <summary>The captures of a match; with none, the whole match when <paramref name="wholeIfNone"/>.</summary>
    private static int PushCaptures(IntPtr L, ref LuaPattern ms, ReadOnlySpan<byte> s, int start, int end, bool wholeIfNone)
    {
        var n = ms.Level == 0 && wholeIfNone ? 1 : ms.Level;
        if (lua_checkstack(L, n + 2) == 0) throw new LuaPatternException("too many captures");
        for (var i = 0; i < n; i++)
        {
            var (at, len) = ms.OneCapture(i, start, end);
            if (len == LuaPattern.CapPosition) lua_pushinteger(L, at + 1);
            else PushBytes(L, s.Slice(at, len));
        }
        return n;
    }

    private static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* b = bytes) lua_pushlstring(L, b, (nuint)bytes.Length);
    }

    /// <summary>A plain search from <paramref name="init"/>, its comparisons counted like a pattern's steps.</summary>
    private static int PlainFind(LuaState st, ReadOnlySpan<byte> s, int init, ReadOnlySpan<byte> p)
    {
        if (p.Length == 0) return init;
        if (p.Length > s.Length - init) return -1;
        var ms = new LuaPattern(s, default, default, default, st);
        var first = p[0];
        var rest = p[1..];
        var last = s.Length - p.Length;
        for (var i = init; i <= last; i++)
        {
            var k = s.Slice(i, last - i + 1).IndexOf(first);
            if (k < 0) return -1;
            ms.Step(1 + k / 64 + rest.Length / 64);
            i += k;
            if (s.Slice(i + 1, rest.Length).SequenceEqual(rest)) return i;
        }
        return -1;
    }

    /// <summary><c>string.gsub</c> (s, pattern, repl, n) with a string (or number) replacement.</summary>
    private static int GsubString(LuaState st, IntPtr L)
    {
        var s = CheckString(L, 1, "gsub");
        var p = CheckString(L, 2, "gsub");
        var repl = CheckString(L, 3, "gsub");
        var max = OptInteger(L, 4, "gsub", s.Length + 1L);
        var anchor = p.Length > 0 && p[0] == '^';
        Span<int> starts = stackalloc int[LuaPattern.MaxCaptures];
        Span<int> lengths = stackalloc int[LuaPattern.MaxCaptures];
        var ms = new LuaPattern(s, anchor ? p[1..] : p, starts, lengths, st);
        var limit = st.RoomForString();
        var b = new ResultBuilder(limit);
        try
        {
            long n = 0;
            // Text between matches is copied a run at a time, from kept to src.
            int src = 0, last = -1, kept = 0;
            while (n < max)
            {
                var e = ms.MatchAt(src);
                if (e != -1 && e != last)
                {
                    n++;
                    b.Add(s[kept..src]);
                    AddReplacement(ref b, ref ms, s, src, e, repl);
                    src = last = kept = e;
                }
                else if (src < s.Length) src++;
                else break;
                if (anchor) break;
            }
            if (n == 0) lua_pushvalue(L, 1);
            else
            {
                b.Add(s[kept..]);
                PushBytes(L, b.Written);
            }
            lua_pushinteger(L, n);
            return 2;
        }
        finally
        {
            b.Dispose();
        }
    }

    /// <summary>A replacement string with its escapes: %0 the match, %1 to %9 the captures, %% a percent sign.</summary>
    private static void AddReplacement(ref ResultBuilder b, ref LuaPattern ms, ReadOnlySpan<byte> s, int start, int end, ReadOnlySpan<byte> repl)
    {
        while (true)
        {
            var esc = repl.IndexOf((byte)'%');
            if (esc < 0)
            {
                b.Add(repl);
                return;
            }
            b.Add(repl[..esc]);
            var c = esc + 1 < repl.Length ? repl[esc + 1] : 0;
            if (c == '%') b.Add(repl.Slice(esc + 1, 1));
            else if (c == '0') b.Add(s[start..end]);
            else if (c is >= '1' and <= '9')
            {
                var (at, len) = ms.OneCapture(c - '1', start, end);
                if (len == LuaPattern.CapPosition) b.Add(System.Text.Encoding.ASCII.GetBytes((at + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)));
                else b.Add(s.Slice(at, len));
            }
            else throw new LuaPatternException("invalid use of '%' in replacement string");
            ms.Step();
            repl = repl[(esc + 2)..];
        }
    }

    /// <summary>The bytes of a result being built, in a pooled buffer, at most <c>limit</c> of them.</summary>
    private struct ResultBuilder(long limit)
    {
        private byte[]? _buffer;
        private int _count;

        public readonly ReadOnlySpan<byte> Written => _buffer.AsSpan(0, _count);

        public void Add(ReadOnlySpan<byte> bytes)
        {
            if (bytes.IsEmpty) return;
            var need = (long)_count + bytes.Length;
            if (need > limit) throw new LuaPatternException("resulting string too large");
            if (_buffer is null || need > _buffer.Length)
            {
                var bigger = ArrayPool<byte>.Shared.Rent((int)Math.Min(Math.Max(need, Math.Max(256, (long)(_buffer?.Length ?? 0) * 2)), Array.MaxLength));
                if (_buffer is not null)
                {
                    _buffer.AsSpan(0, _count).CopyTo(bigger);
                    ArrayPool<byte>.Shared.Return(_buffer);
                }
                _buffer = bigger;
            }
            bytes.CopyTo(_buffer.AsSpan(_count));
            _count = (int)need;
        }

        public void Dispose()
        {
            if (_buffer is not null) ArrayPool<byte>.Shared.Return(_buffer);
            _buffer = null;
        }
    }
}
