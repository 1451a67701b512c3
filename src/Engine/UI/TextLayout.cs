using System.Globalization;
using System.Numerics;
using Engine.Mathx;

namespace Engine.UI;

/// <summary>One character of laid-out text. Every character of the source has one, markup included.</summary>
public struct LaidOutChar
{
    /// <summary>The pen position: x where the character starts, y the top of its line (local space, y up).</summary>
    public Vector2 CursorPos;

    /// <summary>The baseline the character sits on.</summary>
    public float Baseline;

    /// <summary>How far it moves the pen; 0 for markup and line breaks.</summary>
    public float Width;

    public int Line;
    public int Codepoint;
    public float Size;
    public Color Color;
    public bool Italic;
    public bool Bold;

    /// <summary>Part of a markup tag, a line break or a second surrogate: takes no room and draws nothing.</summary>
    public bool IsMarkup;

    /// <summary>
    /// The first character of a quad tag ("&lt;quad name=N size=S width=W /&gt;"): it reserves S across
    /// and S up from the baseline for an image drawn over it, and draws nothing itself. The rest of
    /// the tag is markup.
    /// </summary>
    public bool IsPlaceholder;
}

/// <summary>One laid-out line.</summary>
public struct LaidOutLine
{
    public int StartChar;
    public float TopY;
    public float Height;
    public float Width;
    public float Baseline;
}

/// <summary>
/// Lays text out in a rectangle: colour, size, bold and italic markup, alignment, word wrapping
/// (Chinese, Japanese and Korean break between any two characters), line spacing and truncation.
/// Gives the position of every character and the lines. One instance is reused, so a steady
/// layout allocates nothing.
/// </summary>
public sealed class TextLayout
{
    private const int MaxNesting = 16;
    private LaidOutChar[] _chars = new LaidOutChar[64];
    private LaidOutLine[] _lines = new LaidOutLine[8];
    private readonly Color[] _colorStack = new Color[MaxNesting];
    private readonly float[] _sizeStack = new float[MaxNesting];

    public int CharacterCount { get; private set; }

    public int LineCount { get; private set; }

    /// <summary>Characters before the first line cut off by truncation.</summary>
    public int VisibleCharacterCount { get; private set; }

    /// <summary>Lines that fit (all of them unless truncated).</summary>
    public int VisibleLineCount { get; private set; }

    /// <summary>Widest line.</summary>
    public float Width { get; private set; }

    /// <summary>Sum of the line heights (of all lines, truncated ones included).</summary>
    public float Height { get; private set; }

    public ReadOnlySpan<LaidOutChar> Characters => _chars.AsSpan(0, CharacterCount);

    public ReadOnlySpan<LaidOutLine> Lines => _lines.AsSpan(0, LineCount);

    /// <summary>Lays <paramref name="text"/> out with <paramref name="s"/>.</summary>
    public void Populate(ReadOnlySpan<char> text, in TextSettings s)
    {
        var font = s.Font;
        var n = text.Length;
        if (_chars.Length < n) Array.Resize(ref _chars, Math.Max(n, _chars.Length * 2));
        CharacterCount = n;
        LineCount = 0;
        var baseSize = Math.Max(1, s.FontSize);
        var colorDepth = 0;
        var sizeDepth = 0;
        var bold = (s.Style & FontStyle.Bold) != 0 ? 1 : 0;
        var italic = (s.Style & FontStyle.Italic) != 0 ? 1 : 0;
        var color = s.Color;
        float size = baseSize;
        var wrap = s.HorizontalOverflow == HorizontalWrapMode.Wrap && s.Rect.Width > 0;
        var maxWidth = s.Rect.Width;

        var line = 0;
        var lineStart = 0;
        float pen = 0;
        var lastBreak = -1;
        StartLine(0);
        var spaceAdvance = font.Advance(' ');

        for (var i = 0; i < n; i++)
        {
            ref var c = ref _chars[i];
            var ch = text[i];
            if (s.RichText && ch == '<' && text[i..].StartsWith("<quad "))
            {
                var qend = TryQuad(text, i, size, out var qsize);
                if (qend > i)
                {
                    if (wrap && qsize > 0 && pen + qsize > maxWidth + 0.001f && pen > 0)
                    {
                        line++;
                        StartLine(i);
                        lineStart = i;
                        pen = 0;
                        lastBreak = -1;
                    }
                    Markup(ref c, pen, line, size, color);
                    c.IsMarkup = false;
                    c.IsPlaceholder = true;
                    c.Codepoint = 0xFFFC;
                    c.Width = qsize;
                    c.Size = qsize;
                    pen += qsize;
                    for (var k = i + 1; k <= qend; k++) Markup(ref _chars[k], pen, line, size, color);
                    lastBreak = qend + 1;
                    i = qend;
                    continue;
                }
            }
            if (s.RichText && ch == '<')
            {
                var end = TryTag(text, i, ref color, ref size, ref colorDepth, ref sizeDepth, ref bold, ref italic, s.Color, baseSize);
                if (end > i)
                {
                    for (var k = i; k <= end; k++) Markup(ref _chars[k], pen, line, size, color);
                    i = end;
                    continue;
                }
            }
            if (ch == '\n')
            {
                Markup(ref c, pen, line, size, color);
                line++;
                StartLine(i + 1);
                lineStart = i + 1;
                pen = 0;
                lastBreak = -1;
                continue;
            }
            int cp = ch;
            var pair = false;
            if (char.IsHighSurrogate(ch) && i + 1 < n && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(ch, text[i + 1]);
                pair = true;
            }
            float adv = ch == '\t' ? spaceAdvance * 4 * size : font.Advance(cp) * size;
            var isSpace = ch == ' ' || ch == '\t' || ch == '\u3000';
            var wide = IsWide(cp);
            if (wide && i > lineStart) lastBreak = i;
            if (wrap && !isSpace && pen + adv > maxWidth + 0.001f && pen > 0)
            {
                var at = lastBreak > lineStart ? lastBreak : i;
                var shift = at < i ? _chars[at].CursorPos.X : pen;
                line++;
                StartLine(at);
                for (var k = at; k < i; k++)
                {
                    _chars[k].CursorPos.X -= shift;
                    _chars[k].Line = line;
                }
                pen -= shift;
                lineStart = at;
                lastBreak = -1;
            }
            c.CursorPos = new Vector2(pen, 0);
            c.Width = adv;
            c.Line = line;
            c.Codepoint = cp;
            c.Size = size;
            c.Color = color;
            c.Bold = bold > 0;
            c.Italic = italic > 0;
            c.IsMarkup = false;
            pen += adv;
            if (isSpace || wide) lastBreak = i + 1;
            if (pair)
            {
                i++;
                Markup(ref _chars[i], pen, line, size, color);
            }
        }
        Finish(in s, baseSize);
    }

    /// <summary>The width the text wants on one line per paragraph (no wrapping).</summary>
    public float MeasureWidth(ReadOnlySpan<char> text, in TextSettings s)
    {
        var copy = s;
        copy.HorizontalOverflow = HorizontalWrapMode.Overflow;
        copy.VerticalOverflow = VerticalWrapMode.Overflow;
        Populate(text, copy);
        return Width;
    }

    /// <summary>The height the text needs at the settings' width.</summary>
    public float MeasureHeight(ReadOnlySpan<char> text, in TextSettings s)
    {
        var copy = s;
        copy.VerticalOverflow = VerticalWrapMode.Overflow;
        Populate(text, copy);
        return Height;
    }

    private void StartLine(int start)
    {
        if (LineCount == _lines.Length) Array.Resize(ref _lines, _lines.Length * 2);
        _lines[LineCount++] = new LaidOutLine { StartChar = start };
    }

    private static void Markup(ref LaidOutChar c, float pen, int line, float size, Color color)
    {
        c.CursorPos = new Vector2(pen, 0);
        c.Width = 0;
        c.Line = line;
        c.Codepoint = 0;
        c.Size = size;
        c.Color = color;
        c.Bold = c.Italic = false;
        c.IsMarkup = true;
        c.IsPlaceholder = false;
    }

    /// <summary>
    /// A quad tag at <paramref name="at"/>: the index of its closing "&gt;" and the size it reserves, or -1
    /// when it is no quad tag (then it shows as text). Sizes are whole numbers: decimals are cut, a
    /// percentage is that share of the font size.
    /// </summary>
    private static int TryQuad(ReadOnlySpan<char> text, int at, float fontSize, out float size)
    {
        size = 0;
        var close = text[at..].IndexOf("/>");
        if (close < 0) return -1;
        var tag = text.Slice(at, close);
        var s = tag.IndexOf(" size=");
        if (s < 0 || tag[..s].IndexOf(" name=") < 0) return -1;
        var value = tag[(s + 6)..];
        var space = value.IndexOf(' ');
        if (space < 0) return -1;
        var q = ParseQuadNumber(value[..space], fontSize);
        if (q < 0) return -1;
        size = q;
        return at + close + 1;
    }

    /// <summary>
    /// A quad tag's size or width ("[0-9]*\.?[0-9]+%?") as a whole number: decimals cut toward zero, a
    /// percentage read as that share of <paramref name="fontSize"/>; -1 when it is not such a number.
    /// </summary>
    public static int ParseQuadNumber(ReadOnlySpan<char> v, float fontSize)
    {
        var percent = v.Length > 0 && v[^1] == '%';
        if (percent) v = v[..^1];
        if (v.Length == 0 || v.Length > 12) return -1;
        var dot = v.IndexOf('.');
        if (dot == v.Length - 1) return -1;
        foreach (var ch in v) if (ch != '.' && (ch < '0' || ch > '9')) return -1;
        if (dot >= 0 && v[(dot + 1)..].IndexOf('.') >= 0) return -1;
        if (!double.TryParse(v, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var d)) return -1;
        if (percent) d = d / 100 * fontSize;
        return d > 100000 ? 100000 : (int)d;
    }

    private void Finish(in TextSettings s, int baseSize)
    {
        var font = s.Font;
        var spacing = s.LineSpacing <= 0 ? 1 : s.LineSpacing;
        // Line sizes and widths.
        for (var l = 0; l < LineCount; l++)
        {
            ref var ln = ref _lines[l];
            var end = l + 1 < LineCount ? _lines[l + 1].StartChar : CharacterCount;
            float maxSize = 0, width = 0, quad = 0;
            for (var k = ln.StartChar; k < end; k++)
            {
                ref var c = ref _chars[k];
                if (c.IsMarkup) continue;
                if (c.IsPlaceholder)
                {
                    if (c.Size > quad) quad = c.Size;
                    width = c.CursorPos.X + c.Width;
                    continue;
                }
                if (c.Size > maxSize) maxSize = c.Size;
                if (c.Codepoint != ' ' && c.Codepoint != '\t' && c.Codepoint != 0x3000) width = c.CursorPos.X + c.Width;
            }
            if (maxSize == 0) maxSize = baseSize;
            var up = Math.Max(maxSize * font.Ascent, quad);
            ln.Height = (maxSize * font.LineHeight + up - maxSize * font.Ascent) * spacing;
            ln.Width = width;
            ln.Baseline = up;
        }
        float total = 0, widest = 0;
        VisibleLineCount = LineCount;
        for (var l = 0; l < LineCount; l++)
        {
            if (s.VerticalOverflow == VerticalWrapMode.Truncate && VisibleLineCount == LineCount
                && total + _lines[l].Height > s.Rect.Height + 0.5f)
                VisibleLineCount = l;
            total += _lines[l].Height;
            if (_lines[l].Width > widest) widest = _lines[l].Width;
        }
        Width = widest;
        Height = total;
        VisibleCharacterCount = VisibleLineCount < LineCount ? _lines[VisibleLineCount].StartChar : CharacterCount;

        // Alignment inside the rectangle.
        var r = s.Rect;
        var col = (int)s.Alignment % 3;
        var row = (int)s.Alignment / 3;
        float shownHeight = 0;
        for (var l = 0; l < VisibleLineCount; l++) shownHeight += _lines[l].Height;
        if (VisibleLineCount == 0) shownHeight = 0;
        var top = row switch
        {
            0 => r.YMax,
            1 => r.YMax - (r.Height - shownHeight) / 2,
            _ => r.Y + shownHeight,
        };
        var y = top;
        for (var l = 0; l < LineCount; l++)
        {
            ref var ln = ref _lines[l];
            ln.TopY = y;
            var x0 = col switch
            {
                0 => r.X,
                1 => r.X + (r.Width - ln.Width) / 2,
                _ => r.XMax - ln.Width,
            };
            var end = l + 1 < LineCount ? _lines[l + 1].StartChar : CharacterCount;
            var baseline = y - ln.Baseline;
            for (var k = ln.StartChar; k < end; k++)
            {
                ref var c = ref _chars[k];
                c.CursorPos = new Vector2(x0 + c.CursorPos.X, y);
                c.Baseline = baseline;
            }
            ln.Baseline = baseline;
            y -= ln.Height;
        }
    }

    private static bool IsWide(int cp) =>
        (cp >= 0x2E80 && cp <= 0x9FFF) || (cp >= 0xAC00 && cp <= 0xD7AF) || (cp >= 0xF900 && cp <= 0xFAFF)
        || (cp >= 0xFF00 && cp <= 0xFFEF) || (cp >= 0x20000 && cp <= 0x3FFFF);

    /// <summary>Reads a markup tag at <paramref name="at"/>; the index of its closing '&gt;', or -1 when it is not a tag (then it shows as text).</summary>
    private int TryTag(ReadOnlySpan<char> text, int at, ref Color color, ref float size, ref int colorDepth, ref int sizeDepth,
        ref int bold, ref int italic, Color baseColor, int baseSize)
    {
        var close = text[at..].IndexOf('>');
        if (close < 0) return -1;
        var end = at + close;
        var tag = text.Slice(at + 1, close - 1);
        switch (tag)
        {
            case "b": bold++; return end;
            case "/b": if (bold > 0) bold--; return end;
            case "i": italic++; return end;
            case "/i": if (italic > 0) italic--; return end;
            case "/color":
                if (colorDepth == 0) return -1;
                colorDepth--;
                color = colorDepth == 0 ? baseColor : _colorStack[colorDepth - 1];
                return end;
            case "/size":
                if (sizeDepth == 0) return -1;
                sizeDepth--;
                size = sizeDepth == 0 ? baseSize : _sizeStack[sizeDepth - 1];
                return end;
        }
        if (tag.StartsWith("color=") && colorDepth < MaxNesting)
        {
            if (!TryColor(tag[6..], out var c)) return -1;
            _colorStack[colorDepth++] = c;
            color = c;
            return end;
        }
        if (tag.StartsWith("size=") && sizeDepth < MaxNesting)
        {
            if (!float.TryParse(tag[5..], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !(v > 0) || v > 1000) return -1;
            _sizeStack[sizeDepth++] = v;
            size = v;
            return end;
        }
        return -1;
    }

    private static bool TryColor(ReadOnlySpan<char> v, out Color c)
    {
        if (v.Length > 1 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) v = v[1..^1];
        if (v.Length > 0 && v[0] == '#') return TryHex(v[1..], out c);
        c = v switch
        {
            "red" => Color.Red,
            "green" => new Color(0, 0.5f, 0),
            "blue" => Color.Blue,
            "white" => Color.White,
            "black" => Color.Black,
            "yellow" => new Color(1, 0.92f, 0.016f),
            "cyan" => new Color(0, 1, 1),
            "magenta" => new Color(1, 0, 1),
            "grey" or "gray" => Color.Grey,
            "orange" => new Color(1, 0.65f, 0),
            "purple" => new Color(0.5f, 0, 0.5f),
            _ => default,
        };
        return c != default;
    }

    private static bool TryHex(ReadOnlySpan<char> s, out Color c)
    {
        c = Color.White;
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        if (s.Length == 6) v = (v << 8) | 0xFF;
        c = Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }
}
