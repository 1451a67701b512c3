namespace Engine.Lua;

/// <summary>A pattern Lua would refuse; the message is Lua's own.</summary>
internal sealed class LuaPatternException(string message) : Exception(message);

/// <summary>A match was given up because the call from .NET that runs it is being stopped as overdue.</summary>
internal sealed class LuaPatternStopped() : Exception("the call ran past its time limit");

/// <summary>
/// Lua's string patterns (the manual's §6.4.1: classes, sets, the four repetitions, anchors,
/// captures and position captures, back references, %b and %f), matched over the bytes of a Lua
/// string the way Lua's own matcher does, with its limits (200 levels of nesting, 32 captures)
/// and its error messages. It is ours rather than Lua's because Lua's runs inside one C call,
/// out of the watchdog's reach: a pattern that backtracks can take longer than any time limit.
/// This one counts its steps and, every few thousand, asks whether the call is being stopped.
/// </summary>
/// <remarks>Classes are those of the C locale: only ASCII letters, digits and punctuation count.
/// Positions are byte offsets; -1 is no match.</remarks>
internal ref struct LuaPattern
{
    public const int MaxCaptures = 32;
    public const int CapUnfinished = -1;
    public const int CapPosition = -2;
    private const int MaxDepth = 200;
    private const int StepsBetweenLooks = 1 << 14;

    private readonly ReadOnlySpan<byte> _s;
    private readonly ReadOnlySpan<byte> _p;
    private readonly Span<int> _init;
    private readonly Span<int> _len;
    private readonly LuaState? _watch;
    private int _depth;
    private int _steps;

    /// <summary>Captures open or closed so far.</summary>
    public int Level;

    /// <param name="subject">The string matched.</param>
    /// <param name="pattern">The pattern, without a leading anchor.</param>
    /// <param name="init">Room for <see cref="MaxCaptures"/> capture starts.</param>
    /// <param name="len">Room for <see cref="MaxCaptures"/> capture lengths.</param>
    /// <param name="watch">The state whose running call may be stopped; null for none.</param>
    public LuaPattern(ReadOnlySpan<byte> subject, ReadOnlySpan<byte> pattern, Span<int> init, Span<int> len, LuaState? watch)
    {
        _s = subject;
        _p = pattern;
        _init = init;
        _len = len;
        _watch = watch;
        _depth = MaxDepth;
    }

    public readonly int SubjectLength => _s.Length;

    /// <summary>The end of a match of the whole pattern that starts at <paramref name="s"/>, or -1.</summary>
    public int MatchAt(int s)
    {
        Level = 0;
        _depth = MaxDepth;
        return Match(s, 0);
    }

    /// <summary>Start and length of capture <paramref name="i"/> (the length is <see cref="CapPosition"/> for a position capture).</summary>
    public readonly (int Start, int Length) Capture(int i) => (_init[i], _len[i]);

    /// <summary>
    /// Capture <paramref name="i"/> of the match [<paramref name="s"/>, <paramref name="e"/>) as
    /// Lua hands it out: with no captures, index 0 is the whole match.
    /// </summary>
    public readonly (int Start, int Length) OneCapture(int i, int s, int e)
    {
        if (i >= Level)
        {
            if (i != 0) throw new LuaPatternException("invalid capture index %" + (i + 1));
            return (s, e - s);
        }
        if (_len[i] == CapUnfinished) throw new LuaPatternException("unfinished capture");
        return (_init[i], _len[i]);
    }

    /// <summary>Counts one step of work; every few thousand it asks whether the call is being stopped.</summary>
    public void Step(int n = 1)
    {
        _steps += n;
        if (_steps < StepsBetweenLooks) return;
        _steps = 0;
        if (_watch is { IsStopping: true }) throw new LuaPatternStopped();
    }

    private readonly int At(int p) => p < _p.Length ? _p[p] : 0;

    private int Match(int s, int p)
    {
        if (_depth-- == 0) throw new LuaPatternException("pattern too complex");
        var r = MatchBody(s, p);
        _depth++;
        return r;
    }

    private int MatchBody(int s, int p)
    {
        Step();
        while (true)
        {
            if (p == _p.Length) return s;
            switch (_p[p])
            {
                case (byte)'(':
                    return At(p + 1) == ')' ? StartCapture(s, p + 2, CapPosition) : StartCapture(s, p + 1, CapUnfinished);
                case (byte)')':
                    return EndCapture(s, p + 1);
                case (byte)'$' when p + 1 == _p.Length:
                    return s == _s.Length ? s : -1;
                case (byte)'%' when At(p + 1) == 'b':
                    s = MatchBalance(s, p + 2);
                    if (s == -1) return -1;
                    p += 4;
                    continue;
                case (byte)'%' when At(p + 1) == 'f':
                {
                    p += 2;
                    if (At(p) != '[') throw new LuaPatternException("missing '[' after '%f' in pattern");
                    var ep = ClassEnd(p);
                    var previous = s == 0 ? 0 : _s[s - 1];
                    var current = s < _s.Length ? _s[s] : 0;
                    if (MatchBracketClass(previous, p, ep - 1) || !MatchBracketClass(current, p, ep - 1)) return -1;
                    p = ep;
                    continue;
                }
                case (byte)'%' when At(p + 1) is >= '0' and <= '9':
                    s = MatchCapture(s, At(p + 1));
                    if (s == -1) return -1;
                    p += 2;
                    continue;
            }
            // One single-character class, perhaps followed by a repetition.
            var e = ClassEnd(p);
            var q = At(e);
            if (!SingleMatch(s, p, e))
            {
                if (q is '*' or '?' or '-')
                {
                    p = e + 1;
                    continue;
                }
                return -1;
            }
            switch (q)
            {
                case '?':
                {
                    var r = Match(s + 1, e + 1);
                    if (r != -1) return r;
                    p = e + 1;
                    continue;
                }
                case '+':
                    return MaxExpand(s + 1, p, e);
                case '*':
                    return MaxExpand(s, p, e);
                case '-':
                    return MinExpand(s, p, e);
                default:
                    s++;
                    p = e;
                    continue;
            }
        }
    }

    private int MaxExpand(int s, int p, int e)
    {
        var i = 0;
        while (SingleMatch(s + i, p, e))
        {
            i++;
            Step();
        }
        // Tries the longest run first, then one shorter each time.
        for (; i >= 0; i--)
        {
            var r = Match(s + i, e + 1);
            if (r != -1) return r;
        }
        return -1;
    }

    private int MinExpand(int s, int p, int e)
    {
        while (true)
        {
            var r = Match(s, e + 1);
            if (r != -1) return r;
            if (!SingleMatch(s, p, e)) return -1;
            s++;
        }
    }

    private int StartCapture(int s, int p, int what)
    {
        if (Level >= MaxCaptures) throw new LuaPatternException("too many captures");
        _init[Level] = s;
        _len[Level] = what;
        Level++;
        var r = Match(s, p);
        if (r == -1) Level--;
        return r;
    }

    private int EndCapture(int s, int p)
    {
        var l = CaptureToClose();
        _len[l] = s - _init[l];
        var r = Match(s, p);
        if (r == -1) _len[l] = CapUnfinished;
        return r;
    }

    private readonly int CaptureToClose()
    {
        for (var level = Level - 1; level >= 0; level--)
            if (_len[level] == CapUnfinished) return level;
        throw new LuaPatternException("invalid pattern capture");
    }

    private int MatchBalance(int s, int p)
    {
        if (p >= _p.Length - 1) throw new LuaPatternException("malformed pattern (missing arguments to '%b')");
        if (s >= _s.Length || _s[s] != _p[p]) return -1;
        int open = _p[p], close = _p[p + 1], depth = 1;
        while (++s < _s.Length)
        {
            Step();
            var c = _s[s];
            if (c == close)
            {
                if (--depth == 0) return s + 1;
            }
            else if (c == open) depth++;
        }
        return -1;
    }

    private int MatchCapture(int s, int digit)
    {
        var l = digit - '1';
        if (l < 0 || l >= Level || _len[l] == CapUnfinished) throw new LuaPatternException("invalid capture index %" + (l + 1));
        var len = _len[l];
        if (len < 0 || _s.Length - s < len) return -1;
        Step(1 + len / 64);
        return _s.Slice(_init[l], len).SequenceEqual(_s.Slice(s, len)) ? s + len : -1;
    }

    /// <summary>The end of the single-character class at <paramref name="p"/>.</summary>
    private readonly int ClassEnd(int p)
    {
        var c = _p[p++];
        if (c == '%')
        {
            if (p >= _p.Length) throw new LuaPatternException("malformed pattern (ends with '%')");
            return p + 1;
        }
        if (c == '[')
        {
            if (At(p) == '^') p++;
            // The first character is a member even when it is ']'.
            do
            {
                if (p >= _p.Length) throw new LuaPatternException("malformed pattern (missing ']')");
                if (_p[p++] == '%' && p < _p.Length) p++;
            } while (At(p) != ']');
            return p + 1;
        }
        return p;
    }

    private readonly bool SingleMatch(int s, int p, int e)
    {
        if (s >= _s.Length) return false;
        int c = _s[s];
        return _p[p] switch
        {
            (byte)'.' => true,
            (byte)'%' => MatchClass(c, _p[p + 1]),
            (byte)'[' => MatchBracketClass(c, p, e - 1),
            var literal => literal == c,
        };
    }

    /// <summary>Whether <paramref name="c"/> is in the set from '[' at <paramref name="p"/> to ']' at <paramref name="ec"/>.</summary>
    private readonly bool MatchBracketClass(int c, int p, int ec)
    {
        var member = true;
        if (_p[p + 1] == '^')
        {
            member = false;
            p++;
        }
        while (++p < ec)
        {
            if (_p[p] == '%')
            {
                p++;
                if (MatchClass(c, _p[p])) return member;
            }
            else if (_p[p + 1] == '-' && p + 2 < ec)
            {
                p += 2;
                if (_p[p - 2] <= c && c <= _p[p]) return member;
            }
            else if (_p[p] == c) return member;
        }
        return !member;
    }

    /// <summary>Whether <paramref name="c"/> is of class %<paramref name="cl"/> (an upper-case class letter is the complement).</summary>
    public static bool MatchClass(int c, int cl)
    {
        var lower = cl is >= 'A' and <= 'Z' ? cl + 32 : cl;
        bool res;
        switch (lower)
        {
            case 'a': res = IsAlpha(c); break;
            case 'c': res = c < 32 || c == 127; break;
            case 'd': res = c is >= '0' and <= '9'; break;
            case 'g': res = c is > 32 and < 127; break;
            case 'l': res = c is >= 'a' and <= 'z'; break;
            case 'p': res = c is > 32 and < 127 && !IsAlpha(c) && c is not (>= '0' and <= '9'); break;
            case 's': res = c == ' ' || c is >= 9 and <= 13; break;
            case 'u': res = c is >= 'A' and <= 'Z'; break;
            case 'w': res = IsAlpha(c) || c is >= '0' and <= '9'; break;
            case 'x': res = c is >= '0' and <= '9' or >= 'a' and <= 'f' or >= 'A' and <= 'F'; break;
            case 'z': res = c == 0; break; // kept by Lua for old scripts
            default: return cl == c;
        }
        return lower != cl ? !res : res;
    }

    private static bool IsAlpha(int c) => c is >= 'a' and <= 'z' or >= 'A' and <= 'Z';
}
