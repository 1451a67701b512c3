using System.Numerics;
using System.Text.RegularExpressions;
using Client.Core;
using Client.Scripting;
using Engine.Mathx;
using Engine.Scene;
using Engine.UI;

namespace Client.Widgets;

/// <summary>
/// The chat's rich text. The text as set holds inline-image tags ("&lt;quad name=N size=S width=W /&gt;",
/// optionally " anim=PATH" before "/&gt;") and four kinds of links ("&lt;a hrefI=..&gt;..&lt;/a&gt;" for items,
/// hrefP positions, hrefW web addresses, hrefT teams). Each vertex invalidation (setting the text,
/// enabling, resizing, a font texture change) runs five passes that rewrite the tags into the
/// output text, which is what is laid out and drawn; the passes record where each link's shown text
/// stands in it (4 vertices per output character, markup included), estimate the width and, with a
/// <see cref="TextPrefabChangeFlag"/> beside it, size the chat bubble. The mesh build places the
/// inline images on their tags' placeholders and fills the links' hit boxes; a tap on a box raises
/// <see cref="onHrefClick"/> with the link's name.
/// </summary>
/// <remarks>
/// A link that cannot be read fails alone: it shows its inner text uncoloured, records nothing and
/// logs its kind and length (never the player's text). Quad sizes are whole numbers: decimals are
/// cut and a percentage is that share of the font size. Nothing thrown inside an update reaches
/// whoever set the text. Each update takes its own pooled builder, so a script that sets another
/// rich text while the item pass asks it for an item's data does not disturb this one.
/// </remarks>
[TemplateComponent]
[ScriptVisible]
public class LinkImageText : Text, IPointerClickHandler
{
    static LinkImageText() => StaticState.Register(typeof(LinkImageText));

    public const int TextSpace = 2;
    public const int TextLineSpace = 20;
    public const float ImageDefaultVoiceWight = 310;
    public const string VoiceBackground = "chattitle_bg_unread";
    public const string VoiceIcon = "chattitle_icon_unread";

    private const string Digits = "([0-9]*\\.?[0-9]+%?)";
    internal static readonly Regex s_ImageRegex = new("<quad name=(.+?) size=" + Digits + " width=" + Digits + " (anim=(.+?))?/>", RichText.Options, MathManager.RegexTimeout);
    internal static readonly Regex s_ItemHrefRegex = Link('I');
    internal static readonly Regex s_PosHrefRegex = Link('P');
    internal static readonly Regex s_WebHrefRegex = Link('W');
    internal static readonly Regex s_TeamHrefRegex = Link('T');
    private static readonly Regex s_TeamHiddenRegex = new("##(.*?)##", RichText.Options, MathManager.RegexTimeout);

    // The bar is literal: a no-break space, "|" or a space may follow "<a".
    private static Regex Link(char kind) => new("<a[\u00A0|\u0020]href" + kind + "=([^>\n]+)>(.*?)(</a>)", RichText.Options, MathManager.RegexTimeout);

    /// <summary>A link of the output text.</summary>
    [ScriptVisible(typeof(List<HrefInfo>))]
    public sealed class HrefInfo : ILinkRange
    {
        /// <summary>4 × the position in the output of the first shown character.</summary>
        public int startIndex;

        /// <summary>4 × (that position + the shown length) − 1.</summary>
        public int endIndex;

        /// <summary>What a tap reports.</summary>
        public string name = "";

        /// <summary>The underline colour (8-bit steps); transparent for position and team links.</summary>
        public Color color = Color.Clear;

        /// <summary>One hit box per laid-out line the link covers.</summary>
        public readonly List<Rect> boxes = new();

        // Place and length in characters while the passes run.
        internal int at, length;

        int ILinkRange.StartIndex => startIndex;
        int ILinkRange.EndIndex => endIndex;
        List<Rect> ILinkRange.Boxes => boxes;
    }

    /// <summary>The link-click event: one string, the tapped link's name.</summary>
    [ScriptVisible]
    public sealed class HrefClickEvent : UIEvent<string> { }

    protected string m_OutputText = "";
    protected readonly List<HrefInfo> m_HrefInfos = new();
    public float totalLength;
    public int m_Num;
    protected Font? mFont;
    protected int mFontSize;
    public float Xoffsite = 40;
    public float Yoffsite = 5;

    /// <summary>White, Blue, Purple, Orange, Red at 0 to 4.</summary>
    protected readonly List<LuaColorEnum> itemcolor = new() { LuaColorEnum.White, LuaColorEnum.Blue, LuaColorEnum.Purple, LuaColorEnum.Orange, LuaColorEnum.Red };
    protected readonly List<Color> color_rgb = new();

    protected readonly List<Image> m_ImagesPool = new();
    protected readonly List<int> m_ImagesVertexIndex = new();
    private HrefClickEvent m_OnHrefClick = new();

    private int _lineBreaks;
    private int _voiceTags;
    private bool _updating, _again;

    /// <summary>The text after every pass: what is laid out.</summary>
    protected override string TextForLayout => m_OutputText;

    public HrefClickEvent onHrefClick { get => m_OnHrefClick; set => m_OnHrefClick = value ?? new HrefClickEvent(); }

    /// <summary>The output text, trimmed.</summary>
    public string GetPutOutText() => m_OutputText.Trim();

    /// <summary>The links of the current output, in the order they were recorded.</summary>
    public List<HrefInfo> GetHerfinfo() => m_HrefInfos;

    /// <summary>Every space turned into an ideographic space (U+3000).</summary>
    public string ReplaceBlankSpace(string text) => text.Replace(' ', '\u3000');

    internal static bool isVaildChar(char c) => c != ' ' && c != '\t';

    /// <summary>The string's width at the font size: the sum of its characters' advances.</summary>
    protected float getTextLength(ReadOnlySpan<char> text) => EngExtend.TextWidth(mFont ?? Font, text, mFontSize);

    /// <summary>The images the inline-image tags use; they are reused, never destroyed here.</summary>
    internal IReadOnlyList<Image> ImagesPool => m_ImagesPool;

    protected override void Awake()
    {
        base.Awake();
        color_rgb.Clear();
        foreach (var c in itemcolor) color_rgb.Add(LuaColorManager.ColorX(c));
    }

    public override void SetVerticesDirty()
    {
        base.SetVerticesDirty();
        if (GameObject is not null && GameObject.IsAlive()) UpdateQuadImage();
    }

    /// <summary>Runs the passes on the text as set, sizes the bubble and prepares the images.</summary>
    protected void UpdateQuadImage()
    {
        if (_updating)
        {
            _again = true; // a script set this text from inside a pass: run again when this one ends
            return;
        }
        _updating = true;
        try
        {
            var rounds = 0;
            do
            {
                _again = false;
                UpdateOnce();
            } while (_again && ++rounds < 4);
        }
        finally
        {
            _updating = false;
        }
    }

    private void UpdateOnce()
    {
        mFont = Font;
        mFontSize = FontSize;
        if (color_rgb.Count < itemcolor.Count)
        {
            color_rgb.Clear();
            foreach (var c in itemcolor) color_rgb.Add(LuaColorManager.ColorX(c));
        }
        var source = text;
        var a = CharBuffer.Rent();
        var b = CharBuffer.Rent();
        var segs = RentSegments();
        try
        {
            totalLength = getTextLength(source);
            _lineBreaks = 0;
            _voiceTags = 0;
            m_HrefInfos.Clear();
            // The passes hand their output on through two pooled buffers; only the last becomes a string.
            var cur = a;
            var (at, len) = ImagePass(source, cur);
            if (cur.Length == 0) { cur.Append(source.AsSpan(at, len)); at = 0; }
            var other = b;
            foreach (var kind in s_linkPasses)
            {
                if (LinkPass(cur.Span.Slice(at, len), kind, other, segs, out var range))
                {
                    (cur, other) = (other, cur);
                    (at, len) = range;
                }
            }
            var output = cur.Span.Slice(at, len);
            m_OutputText = output.SequenceEqual(source) ? source : output.SequenceEqual(m_OutputText) ? m_OutputText : new string(output);
        }
        catch (Exception e) when (e is RegexMatchTimeoutException or InvalidOperationException or FormatException or OverflowException or ArgumentException)
        {
            Debuger.LogError("rich text: the update failed (" + e.GetType().Name + ", " + source.Length + " characters)");
            m_OutputText = "";
            m_HrefInfos.Clear();
        }
        finally
        {
            CharBuffer.Return(a);
            CharBuffer.Return(b);
            ReturnSegments(segs);
        }
        foreach (var h in m_HrefInfos)
        {
            h.startIndex = 4 * h.at;
            h.endIndex = 4 * (h.at + h.length) - 1;
        }
        SizeBubble();
        PrepareImages();
    }

    // ---- the passes ----

    private enum PassKind { Item, Position, Web, Team }

    private static readonly PassKind[] s_linkPasses = [PassKind.Item, PassKind.Position, PassKind.Web, PassKind.Team];

    private readonly record struct Seg(int Src, int Dst, int Len);

    [KeptAcrossTests("a pool of spare segment lists")]
    private static readonly Stack<List<Seg>> s_segPool = new();

    private static List<Seg> RentSegments() => s_segPool.Count > 0 ? s_segPool.Pop() : new List<Seg>();

    private static void ReturnSegments(List<Seg> l)
    {
        l.Clear();
        if (s_segPool.Count < 8) s_segPool.Push(l);
    }

    /// <summary>
    /// The image pass: the tags stay; their widths become their sizes; a line break follows the
    /// second voice-title tag. Gives the trimmed range of the source, or, when it wrote a line break,
    /// the trimmed range of <paramref name="output"/>.
    /// </summary>
    private (int At, int Length) ImagePass(string input, CharBuffer output)
    {
        output.Clear();
        var breakAt = -1;
        if (input.Contains("<quad ", StringComparison.Ordinal))
        {
            foreach (var m in s_ImageRegex.EnumerateMatches(input))
            {
                var tag = input.AsSpan(m.Index, m.Length);
                if (!ParseQuad(tag, out var name, out var sizeText, out _, out _)) continue;
                totalLength -= getTextLength(tag);
                var size = QuadNumber(sizeText);
                totalLength += size;
                if (size == 0 && (name.SequenceEqual(VoiceBackground) || name.SequenceEqual(VoiceIcon)) && ++_voiceTags == 2)
                    breakAt = m.Index + m.Length;
            }
        }
        ReadOnlySpan<char> text = input;
        if (breakAt >= 0)
        {
            _lineBreaks++;
            output.Append(text[..breakAt]);
            output.Append('\n');
            output.Append(text[breakAt..]);
            text = output.Span;
        }
        var (lead, length) = TrimRange(text);
        return (lead, length);
    }

    /// <summary>
    /// Reads a matched quad tag "&lt;quad name=N size=S width=W (anim=P)?/&gt;" into its parts, as the
    /// pattern's lazy name does: the first " size=" after which the rest of the tag fits.
    /// </summary>
    internal static bool ParseQuad(ReadOnlySpan<char> tag, out ReadOnlySpan<char> name, out ReadOnlySpan<char> size,
        out ReadOnlySpan<char> width, out ReadOnlySpan<char> anim)
    {
        name = size = width = anim = default;
        if (tag.Length < 13 || !tag.StartsWith("<quad name=") || !tag.EndsWith("/>")) return false;
        var body = tag[11..^2];
        for (var from = 1; from < body.Length;)
        {
            var k = body[from..].IndexOf(" size=");
            if (k < 0) return false;
            var at = from + k;
            from = at + 1;
            var rest = body[(at + 6)..];
            var d1 = Number(rest);
            if (d1 == 0 || !rest[d1..].StartsWith(" width=")) continue;
            var rest2 = rest[(d1 + 7)..];
            var d2 = Number(rest2);
            if (d2 == 0 || d2 >= rest2.Length || rest2[d2] != ' ') continue;
            var tail = rest2[(d2 + 1)..];
            if (tail.Length != 0 && !(tail.StartsWith("anim=") && tail.Length > 5)) continue;
            name = body[..at];
            size = rest[..d1];
            width = rest2[..d2];
            anim = tail.Length == 0 ? default : tail[5..];
            return true;
        }
        return false;
    }

    // "[0-9]*\.?[0-9]+%?": the length of such a number at the start, or 0.
    private static int Number(ReadOnlySpan<char> s)
    {
        var i = 0;
        while (i < s.Length && s[i] is >= '0' and <= '9') i++;
        if (i < s.Length && s[i] == '.')
        {
            var j = i + 1;
            while (j < s.Length && s[j] is >= '0' and <= '9') j++;
            if (j > i + 1) i = j;
        }
        if (i == 0) return 0;
        if (i < s.Length && s[i] == '%') i++;
        return i;
    }

    /// <summary>A quad's size or width: "0" is 0; decimals are cut; a percentage is that share of the font size.</summary>
    private int QuadNumber(ReadOnlySpan<char> v) => v is "0" ? 0 : Math.Max(0, TextLayout.ParseQuadNumber(v, mFontSize));

    /// <summary>The item pass on a text by itself: "[name]" in the colour of its quality.</summary>
    protected string GetItemOutputText(string input) => OnePass(input, PassKind.Item);

    /// <summary>The position pass on a text by itself: the inner text.</summary>
    protected string GetPosOutputText(string input) => OnePass(input, PassKind.Position);

    /// <summary>The web pass on a text by itself: "[label]" reporting "https://" + address.</summary>
    protected string GetWebJumpOutputText(string input) => OnePass(input, PassKind.Web);

    /// <summary>The team pass on a text by itself: the value without its "##..##" part.</summary>
    protected string GetTeamOutPutText(string input) => OnePass(input, PassKind.Team);

    /// <summary>The image pass on a text by itself (the line-break counter counts the break it adds).</summary>
    protected string GetImageOutputText(string input, ref int lineBreaks)
    {
        var buf = CharBuffer.Rent();
        try
        {
            var before = _lineBreaks;
            var (at, len) = ImagePass(input, buf);
            lineBreaks += _lineBreaks - before;
            return buf.Length == 0 ? input.Substring(at, len) : new string(buf.Span.Slice(at, len));
        }
        finally
        {
            CharBuffer.Return(buf);
        }
    }

    private string OnePass(string input, PassKind kind)
    {
        var buf = CharBuffer.Rent();
        var segs = RentSegments();
        try
        {
            if (!LinkPass(input, kind, buf, segs, out var r))
            {
                var (lead, len) = TrimRange(input);
                return input.Substring(lead, len);
            }
            return new string(buf.Span.Slice(r.At, r.Length));
        }
        finally
        {
            CharBuffer.Return(buf);
            ReturnSegments(segs);
        }
    }

    private static Regex PatternOf(PassKind kind) => kind switch
    {
        PassKind.Item => s_ItemHrefRegex,
        PassKind.Position => s_PosHrefRegex,
        PassKind.Web => s_WebHrefRegex,
        _ => s_TeamHrefRegex,
    };

    private static string MarkOf(PassKind kind) => kind switch
    {
        PassKind.Item => "hrefI=",
        PassKind.Position => "hrefP=",
        PassKind.Web => "hrefW=",
        _ => "hrefT=",
    };

    /// <summary>
    /// One link pass from <paramref name="input"/> into <paramref name="sb"/>: the text between matches
    /// is copied, each match replaced. Links recorded by earlier passes move with the text they stand
    /// in (and are dropped when a tag swallowed them), and the trim at the end moves every link with
    /// it. False when nothing matched and only trimming was due: then the input stands, trimmed in place
    /// (the range is then not in <paramref name="sb"/>).
    /// </summary>
    private bool LinkPass(ReadOnlySpan<char> input, PassKind kind, CharBuffer sb, List<Seg> segs, out (int At, int Length) range)
    {
        range = default;
        if (kind == PassKind.Web && !GameObject.IsAlive())
        {
            sb.Clear();
            m_HrefInfos.Clear();
            return true;
        }
        if (input.IndexOf(MarkOf(kind)) < 0)
        {
            var (lead, len) = TrimBounds(input);
            if (lead == 0 && len == input.Length) return false;
            sb.Clear();
            sb.Append(input);
            range = TrimRange(sb.Span);
            return true;
        }
        sb.Clear();
        segs.Clear();
        var before = m_HrefInfos.Count;
        var last = 0;
        foreach (var m in PatternOf(kind).EnumerateMatches(input))
        {
            Copy(sb, segs, input, last, m.Index - last);
            last = m.Index + m.Length;
            var tag = input.Slice(m.Index, m.Length);
            // "<a" + one character + "hrefX=" + value (no ">") + ">" + inner + "</a>"
            var valueAndRest = tag[9..];
            var close = valueAndRest.IndexOf('>');
            var value = valueAndRest[..close];
            var innerAt = m.Index + 9 + close + 1;
            var inner = input.Slice(innerAt, m.Index + m.Length - 4 - innerAt);
            switch (kind)
            {
                case PassKind.Item: ItemLink(tag, value, inner, innerAt, sb, segs); break;
                case PassKind.Position:
                    totalLength -= getTextLength(tag);
                    totalLength += getTextLength(inner);
                    Record(sb, inner.Length, new string(value), Color.Clear);
                    Copy(sb, segs, input, innerAt, inner.Length);
                    break;
                case PassKind.Web: WebLink(tag, value, m.Index, input, sb, segs); break;
                case PassKind.Team: TeamLink(tag, value, sb); break;
            }
        }
        Copy(sb, segs, input, last, input.Length - last);
        // Earlier links follow the text they stand in.
        for (var i = before - 1; i >= 0; i--)
        {
            var h = m_HrefInfos[i];
            var moved = false;
            foreach (var s in segs)
            {
                if (h.at >= s.Src && h.at + h.length <= s.Src + s.Len)
                {
                    h.at = s.Dst + h.at - s.Src;
                    moved = true;
                    break;
                }
            }
            if (!moved) m_HrefInfos.RemoveAt(i);
        }
        range = TrimRange(sb.Span);
        return true;
    }

    private static void Copy(CharBuffer sb, List<Seg> segs, ReadOnlySpan<char> input, int from, int len)
    {
        if (len <= 0) return;
        segs.Add(new Seg(from, sb.Length, len));
        sb.Append(input.Slice(from, len));
    }

    private void Record(CharBuffer sb, int length, string name, Color color) =>
        m_HrefInfos.Add(new HrefInfo { at = sb.Length, length = length, name = name, color = color });

    private static readonly ItemLuaInfo s_item = ItemLuaInfo.Reusable();

    // "[name]" by item name, so a steady chat makes no new bracketed names; emptied when it grows large.
    private static readonly Dictionary<string, string> s_bracketed = new(StringComparer.Ordinal);

    private static string Bracketed(string name)
    {
        if (s_bracketed.TryGetValue(name, out var known)) return known;
        if (s_bracketed.Count >= 256) s_bracketed.Clear();
        return s_bracketed[name] = "[" + name + "]";
    }

    /// <summary>An item link: "[name]" in the colour of its quality, from the scripts' item data.</summary>
    private void ItemLink(ReadOnlySpan<char> tag, ReadOnlySpan<char> value, ReadOnlySpan<char> inner, int innerAt, CharBuffer sb, List<Seg> segs)
    {
        var comma = value.IndexOf(',');
        string? replacement = null;
        var shownWidth = 0f;
        var index = 0;
        if (RichText.TryWhole(comma < 0 ? value : value[..comma], out var id))
        {
            // One record serves every item link: its fields are taken at once, before anything
            // else can call into the scripts (where another rich text may read an item).
            var item = s_item;
            item.Read(id);
            var q = item.iprop_color;
            var itemType = item.itype;
            var itemName = item.iname ?? "";
            var ok = true;
            var wing = FuncIDMgr.Instance.GetFuncID("ItemProp.ItemType_Equip_Wing");
            if (wing != 0 && itemType == wing)
            {
                var second = comma < 0 ? default : value[(comma + 1)..];
                var next = second.IndexOf(',');
                ok = comma >= 0 && RichText.TryWhole(next < 0 ? second : second[..next], out q);
            }
            if (ok)
            {
                index = q < 6 ? q : q % 7;
                if (index < 0 || index >= itemcolor.Count) index = 0; // past the five colours: White
                replacement = LuaColorManager.StringAddColor(Bracketed(itemName), itemcolor[index]);
                shownWidth = getTextLength("[") + getTextLength(itemName) + getTextLength("]");
            }
        }
        totalLength -= getTextLength(tag);
        if (replacement is null)
        {
            // This link alone fails: its inner text, uncoloured, no record; the log holds no player text.
            Debuger.LogError("rich text: an item link could not be read (" + value.Length + " characters)");
            segs.Add(new Seg(innerAt, sb.Length, inner.Length));
            sb.Append(inner);
            totalLength += getTextLength(inner);
            return;
        }
        totalLength += shownWidth;
        Record(sb, replacement.Length, new string(value), RichText.Bytes(index < color_rgb.Count ? color_rgb[index] : Color.White));
        sb.Append(replacement);
    }

    /// <summary>A web link "address,label": "[label]" in the AscendEffect colour, reporting "https://" + address.</summary>
    private void WebLink(ReadOnlySpan<char> tag, ReadOnlySpan<char> value, int tagAt, ReadOnlySpan<char> input, CharBuffer sb, List<Seg> segs)
    {
        var comma = value.IndexOf(',');
        if (comma < 0)
        {
            Debuger.LogError("rich text: a web link has no label (" + tag.Length + " characters)");
            Copy(sb, segs, input, tagAt, tag.Length);
            return;
        }
        var label = value[(comma + 1)..];
        var next = label.IndexOf(',');
        if (next >= 0) label = label[..next];
        totalLength -= getTextLength(tag);
        totalLength += getTextLength("[") + getTextLength(label) + getTextLength("]");
        var replacement = LuaColorManager.StringAddColor(string.Concat("[", label, "]"), LuaColorEnum.AscendEffect);
        Record(sb, replacement.Length, string.Concat("https://", value[..comma]), RichText.Bytes(LuaColorManager.ColorX(LuaColorEnum.AscendEffect)));
        sb.Append(replacement);
    }

    /// <summary>A team link: the value without its "##..##" part (89024 shown as 89925), reporting the whole value.</summary>
    private void TeamLink(ReadOnlySpan<char> tag, ReadOnlySpan<char> value, CharBuffer sb)
    {
        totalLength -= getTextLength(tag);
        var start = sb.Length;
        ReadOnlySpan<char> hidden = default;
        foreach (var h in s_TeamHiddenRegex.EnumerateMatches(value))
        {
            hidden = value.Slice(h.Index, h.Length);
            break;
        }
        // The value with every occurrence of its first "##..##" text removed.
        var rest = value;
        while (hidden.Length > 0 && rest.IndexOf(hidden) is var k and >= 0)
        {
            sb.Append(rest[..k]);
            rest = rest[(k + hidden.Length)..];
        }
        sb.Append(rest);
        var from = LanguageMnager.Get(89024);
        if (!string.IsNullOrEmpty(from) && sb.Span[start..].IndexOf(from) >= 0)
        {
            var shown = sb.Span[start..].ToString().Replace(from, LanguageMnager.Get(89925), StringComparison.Ordinal);
            sb.Length = start;
            sb.Append(shown);
        }
        var length = sb.Length - start;
        totalLength += getTextLength(sb.Span.Slice(start, length));
        m_HrefInfos.Add(new HrefInfo { at = start, length = length, name = new string(value), color = Color.Clear });
    }

    /// <summary>The range without leading and trailing white space; links move with the cut and are clipped to it.</summary>
    private (int At, int Length) TrimRange(ReadOnlySpan<char> s)
    {
        var (lead, length) = TrimBounds(s);
        if (lead != 0 || length != s.Length) ShiftLinks(lead, length);
        return (lead, length);
    }

    private static (int At, int Length) TrimBounds(ReadOnlySpan<char> s)
    {
        var lead = 0;
        while (lead < s.Length && char.IsWhiteSpace(s[lead])) lead++;
        var end = s.Length;
        while (end > lead && char.IsWhiteSpace(s[end - 1])) end--;
        return (lead, end - lead);
    }

    private void ShiftLinks(int lead, int length)
    {
        for (var i = m_HrefInfos.Count - 1; i >= 0; i--)
        {
            var h = m_HrefInfos[i];
            var a = h.at - lead;
            var b = Math.Min(h.at + h.length - lead, length);
            if (a < 0) a = 0;
            if (b <= a) { m_HrefInfos.RemoveAt(i); continue; }
            h.at = a;
            h.length = b - a;
        }
    }

    // ---- bubble ----

    private void SizeBubble()
    {
        if (totalLength == 0) return;
        var flag = GameObject.GetComponent<TextPrefabChangeFlag>();
        if (flag is null || flag.FixedChange) return;
        var rt = GameObject.RectTransform;
        if (rt is null) return;
        var l = totalLength;
        var mw = flag.MinWidth;
        if (!flag.CanChange)
        {
            RichText.SizeFixedWidth(rt, l, mw);
            return;
        }
        var whole = (int)Math.Truncate(l / mw);
        m_Num = _lineBreaks + whole + (l % mw != 0 ? 1 : 0);
        var w = m_Num > 1 ? mw : (float)Math.Truncate(l);
        float h = (mFontSize + TextSpace) * m_Num + TextLineSpace;
        rt.SetSizeWithCurrentAnchors(0, w + 2);
        rt.SetSizeWithCurrentAnchors(1, h);
        RichText.SizeParent(Transform.Parent, w + Xoffsite, h + Yoffsite);
    }

    // ---- images ----

    /// <summary>Gives every inline-image tag of the output an image from the pool (made when short) and sizes it.</summary>
    private void PrepareImages()
    {
        m_ImagesVertexIndex.Clear();
        var count = 0;
        var output = m_OutputText;
        if (output.Contains("<quad ", StringComparison.Ordinal))
        {
            foreach (var m in s_ImageRegex.EnumerateMatches(output))
            {
                if (!ParseQuad(output.AsSpan(m.Index, m.Length), out var name, out var size, out _, out var anim)) continue;
                m_ImagesVertexIndex.Add(m.Index);
                count++;
                m_ImagesPool.RemoveAll(s_dead);
                if (m_ImagesPool.Count == 0)
                    foreach (var img in GameObject.GetComponentsInChildren<Image>()) m_ImagesPool.Add(img);
                if (m_ImagesPool.Count < count) m_ImagesPool.Add(NewImage(name.ToString()));
                PrepareImage(m_ImagesPool[count - 1], name, QuadNumber(size), anim);
            }
        }
        for (var i = count; i < m_ImagesPool.Count; i++)
            if (m_ImagesPool[i].IsAlive()) m_ImagesPool[i].Enabled = false;
    }

    private static readonly Predicate<Image> s_dead = static i => !i.IsAlive();

    private Image NewImage(string name)
    {
        var go = new GameObject(name, ui: true) { Layer = GameObject.Layer };
        go.Transform.SetParent(Transform, false);
        go.Transform.LocalPosition = Vector3.Zero;
        go.Transform.LocalRotation = Quaternion.Identity;
        go.Transform.LocalScale = Vector3.One;
        var rt = go.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1);
        rt.Pivot = Vector2.Zero;
        var img = go.AddComponent<Image>();
        img.RaycastTarget = false;
        return img;
    }

    private static void PrepareImage(Image img, ReadOnlySpan<char> name, int size, ReadOnlySpan<char> anim)
    {
        if ((img.Sprite is null || !name.SequenceEqual(img.Sprite.Name)) && name.Length > 0)
        {
            img.Sprite = RichTextSprites.LoadSprite(name.ToString());
            img.Type = Image.ImageType.Sliced;
        }
        if (anim.Length > 0) RichTextEmoticons.Play(img, anim.ToString());
        else RichTextEmoticons.Stop(img);
        var rt = img.RectTransform;
        Vector2 wanted;
        if (size != 0 || img.Sprite is null) wanted = new Vector2(size, size);
        else if (name.SequenceEqual(VoiceBackground)) wanted = new Vector2(ImageDefaultVoiceWight, img.Sprite.Rect.Height);
        else wanted = img.Sprite.Size;
        rt.SetSizeWithCurrentAnchors(0, wanted.X);
        rt.SetSizeWithCurrentAnchors(1, wanted.Y);
        img.Enabled = true;
    }

    // ---- mesh ----

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        base.OnPopulateMesh(vh);
        var rect = RectTransform.Rect;
        var anchor = new Vector2(rect.X + rect.Width * 0.5f, rect.YMax); // the images' anchors: top centre
        for (var k = 0; k < m_ImagesVertexIndex.Count && k < m_ImagesPool.Count; k++)
        {
            var img = m_ImagesPool[k];
            if (!img.IsAlive()) continue;
            var v = 4 * m_ImagesVertexIndex[k] + 3; // the placeholder's bottom-left corner
            if (v >= vh.CurrentVertCount) v = vh.CurrentVertCount - 1;
            if (v < 0) continue;
            var p = vh.GetVertex(v).Position;
            var irt = img.RectTransform;
            irt.AnchoredPosition = new Vector2(p.X - anchor.X, p.Y - anchor.Y - (irt.Size.Y - FontSize) / 2);
            ChangeVoiceImagePos(0, 0, irt);
        }
        RichText.BuildBoxes(m_HrefInfos, vh, 4 * Layout.VisibleCharacterCount);
        GameObject.GetOrAddComponent<LinkButton>();
    }

    /// <summary>Places a voice-title image beside the bubble (mirrored with <see cref="TextPrefabChangeFlag.isOpposite"/>).</summary>
    protected void ChangeVoiceImagePos(int pos, int endIndex, RectTransform rt)
    {
        var name = rt.GameObject.Name;
        if (name != VoiceIcon && name != VoiceBackground) return;
        var flag = GameObject.GetComponent<TextPrefabChangeFlag>();
        if (flag is null) return;
        var x = rt.AnchoredPosition.X;
        var w = rt.Size.X;
        if (name == VoiceIcon)
        {
            if (flag.isOpposite)
            {
                rt.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
                x = MathF.Abs(x) + 2 * w;
            }
            else x -= 2 * w;
        }
        else if (!flag.isOpposite) x = -(x + w);
        rt.AnchoredPosition = new Vector2(x, rt.AnchoredPosition.Y);
    }

    // ---- taps ----

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (RichText.ClickPoint(RectTransform, eventData, out var p)) TapAt(p);
    }

    /// <summary>Raises <see cref="onHrefClick"/> for the first link with a box holding the local point; true when one did.</summary>
    internal bool TapAt(Vector2 local)
    {
        foreach (var h in m_HrefInfos)
            foreach (var box in h.boxes)
                if (RichText.Contains(box, local))
                {
                    m_OnHrefClick.Invoke(h.name);
                    return true;
                }
        return false;
    }
}
