using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Client.Core;
using Client.Scripting;
using Engine.Diagnostics;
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
public class LinkImageText : Text, IPointerClickHandler
{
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
        try
        {
            totalLength = getTextLength(source);
            _lineBreaks = 0;
            _voiceTags = 0;
            m_HrefInfos.Clear();
            var s = GetImageOutputText(source, ref _lineBreaks);
            s = GetItemOutputText(s);
            s = GetPosOutputText(s);
            s = GetWebJumpOutputText(s);
            s = GetTeamOutPutText(s);
            m_OutputText = s;
        }
        catch (Exception e) when (e is RegexMatchTimeoutException or InvalidOperationException or FormatException or OverflowException or ArgumentException)
        {
            Debuger.LogError("rich text: the update failed (" + e.GetType().Name + ", " + source.Length + " characters)");
            m_OutputText = "";
            m_HrefInfos.Clear();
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

    private readonly record struct Seg(int Src, int Dst, int Len);

    private static readonly Stack<List<Seg>> s_segPool = new();

    private static List<Seg> RentSegments() => s_segPool.Count > 0 ? s_segPool.Pop() : new List<Seg>();

    private static void ReturnSegments(List<Seg> l)
    {
        l.Clear();
        if (s_segPool.Count < 8) s_segPool.Push(l);
    }

    /// <summary>The image pass: the tags stay; their widths become their sizes; a line break follows the second voice-title tag.</summary>
    protected virtual string GetImageOutputText(string input, ref int lineBreaks)
    {
        if (input.IndexOf("<quad ", StringComparison.Ordinal) < 0) return TrimOnly(input);
        var sb = RichText.RentBuilder();
        try
        {
            var last = 0;
            foreach (Match m in s_ImageRegex.Matches(input))
            {
                sb.Append(input, last, m.Index + m.Length - last);
                last = m.Index + m.Length;
                totalLength -= getTextLength(m.ValueSpan);
                var size = QuadNumber(m.Groups[2].ValueSpan);
                totalLength += size;
                var name = m.Groups[1].Value;
                if (size == 0 && (name == VoiceBackground || name == VoiceIcon) && ++_voiceTags == 2)
                {
                    sb.Append('\n');
                    lineBreaks++;
                }
            }
            sb.Append(input, last, input.Length - last);
            return Trimmed(sb);
        }
        finally
        {
            RichText.Return(sb);
        }
    }

    /// <summary>A quad's size or width: "0" is 0; decimals are cut; a percentage is that share of the font size.</summary>
    private int QuadNumber(ReadOnlySpan<char> v) => v is "0" ? 0 : Math.Max(0, TextLayout.ParseQuadNumber(v, mFontSize));

    protected virtual string GetItemOutputText(string input) => Pass(input, s_ItemHrefRegex, "hrefI=", PassKind.Item);

    protected virtual string GetPosOutputText(string input) => Pass(input, s_PosHrefRegex, "hrefP=", PassKind.Position);

    protected virtual string GetWebJumpOutputText(string input) => Pass(input, s_WebHrefRegex, "hrefW=", PassKind.Web);

    protected virtual string GetTeamOutPutText(string input) => Pass(input, s_TeamHrefRegex, "hrefT=", PassKind.Team);

    private string Pass(string input, Regex re, string mark, PassKind kind)
    {
        var sb = RichText.RentBuilder();
        var segs = RentSegments();
        try
        {
            return Pass(input, re, mark, kind, sb, segs);
        }
        finally
        {
            RichText.Return(sb);
            ReturnSegments(segs);
        }
    }

    /// <summary>
    /// One link pass: the text between matches is copied, each match replaced. Links recorded by
    /// earlier passes are moved with the text they stand in (and dropped when a tag swallowed them),
    /// and the trim at the end moves every link with it.
    /// </summary>
    private string Pass(string input, Regex re, string mark, PassKind kind, StringBuilder sb, List<Seg> segs)
    {
        if (kind == PassKind.Web && !GameObject.IsAlive()) return "";
        if (input.IndexOf(mark, StringComparison.Ordinal) < 0) return TrimOnly(input);
        sb.Clear();
        segs.Clear();
        var before = m_HrefInfos.Count;
        var last = 0;
        foreach (Match m in re.Matches(input))
        {
            Copy(sb, segs, input, last, m.Index - last);
            last = m.Index + m.Length;
            switch (kind)
            {
                case PassKind.Item: ItemLink(m, sb, segs); break;
                case PassKind.Position:
                    totalLength -= getTextLength(m.ValueSpan);
                    totalLength += getTextLength(m.Groups[2].ValueSpan);
                    Record(sb, m.Groups[2].Length, m.Groups[1].Value, Color.Clear);
                    Copy(sb, segs, input, m.Groups[2].Index, m.Groups[2].Length);
                    break;
                case PassKind.Web: WebLink(m, sb, segs, input); break;
                case PassKind.Team: TeamLink(m, sb); break;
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
        return Trimmed(sb);
    }

    private static void Copy(StringBuilder sb, List<Seg> segs, string input, int from, int len)
    {
        if (len <= 0) return;
        segs.Add(new Seg(from, sb.Length, len));
        sb.Append(input, from, len);
    }

    private void Record(StringBuilder sb, int length, string name, Color color) =>
        m_HrefInfos.Add(new HrefInfo { at = sb.Length, length = length, name = name, color = color });

    /// <summary>An item link: "[name]" in the colour of its quality, from the scripts' item data.</summary>
    private void ItemLink(Match m, StringBuilder sb, List<Seg> segs)
    {
        var value = m.Groups[1].Value;
        var comma = value.IndexOf(',');
        string? replacement = null, shown = null;
        var index = 0;
        if (RichText.TryWhole(comma < 0 ? value : value.AsSpan(0, comma), out var id))
        {
            var item = new ItemLuaInfo(id);
            var q = item.iprop_color;
            var ok = true;
            var wing = FuncIDMgr.Instance.GetFuncID("ItemProp.ItemType_Equip_Wing");
            if (wing != 0 && item.itype == wing)
                ok = comma >= 0 && RichText.TryWhole(SecondPart(value), out q);
            if (ok)
            {
                index = q < 6 ? q : q % 7;
                if (index < 0 || index >= itemcolor.Count) index = 0; // past the five colours: White
                shown = "[" + item.iname + "]";
                replacement = LuaColorManager.StringAddColor(shown, itemcolor[index]);
            }
        }
        if (replacement is null || shown is null)
        {
            // This link alone fails: its inner text, uncoloured, no record.
            Debuger.LogError("rich text: an item link could not be read (" + value.Length + " characters)");
            var inner = m.Groups[2];
            segs.Add(new Seg(inner.Index, sb.Length, inner.Length));
            sb.Append(inner.ValueSpan);
            totalLength -= getTextLength(m.ValueSpan);
            totalLength += getTextLength(inner.ValueSpan);
            return;
        }
        totalLength -= getTextLength(m.ValueSpan);
        totalLength += getTextLength(shown);
        Record(sb, replacement.Length, value, RichText.Bytes(index < color_rgb.Count ? color_rgb[index] : Color.White));
        sb.Append(replacement);
    }

    private static ReadOnlySpan<char> SecondPart(string value)
    {
        var parts = value.Split(',');
        return parts.Length > 1 ? parts[1] : "";
    }

    /// <summary>A web link "address,label": "[label]" in the AscendEffect colour, reporting "https://" + address.</summary>
    private void WebLink(Match m, StringBuilder sb, List<Seg> segs, string input)
    {
        var parts = m.Groups[1].Value.Split(',');
        if (parts.Length < 2)
        {
            Debuger.LogError("rich text: a web link has no label (" + m.Length + " characters)");
            Copy(sb, segs, input, m.Index, m.Length);
            return;
        }
        totalLength -= getTextLength(m.ValueSpan);
        var shown = "[" + parts[1] + "]";
        totalLength += getTextLength(shown);
        var replacement = LuaColorManager.StringAddColor(shown, LuaColorEnum.AscendEffect);
        Record(sb, replacement.Length, "https://" + parts[0], RichText.Bytes(LuaColorManager.ColorX(LuaColorEnum.AscendEffect)));
        sb.Append(replacement);
    }

    /// <summary>A team link: the value without its "##..##" part (89024 shown as 89925), reporting the whole value.</summary>
    private void TeamLink(Match m, StringBuilder sb)
    {
        var value = m.Groups[1].Value;
        totalLength -= getTextLength(m.ValueSpan);
        var shown = value;
        var hidden = s_TeamHiddenRegex.Match(value);
        if (hidden.Success) shown = value.Replace(hidden.Value, "", StringComparison.Ordinal);
        var from = LanguageMnager.Get(89024);
        if (!string.IsNullOrEmpty(from) && shown.Contains(from, StringComparison.Ordinal))
            shown = shown.Replace(from, LanguageMnager.Get(89925), StringComparison.Ordinal);
        totalLength += getTextLength(shown);
        Record(sb, shown.Length, value, Color.Clear);
        sb.Append(shown);
    }

    /// <summary>The builder's text without leading and trailing white space; links move with the cut and are clipped to it.</summary>
    private string Trimmed(StringBuilder sb)
    {
        var lead = 0;
        while (lead < sb.Length && char.IsWhiteSpace(sb[lead])) lead++;
        var end = sb.Length;
        while (end > lead && char.IsWhiteSpace(sb[end - 1])) end--;
        ShiftLinks(lead, end - lead);
        return sb.ToString(lead, end - lead);
    }

    private string TrimOnly(string input)
    {
        var lead = 0;
        while (lead < input.Length && char.IsWhiteSpace(input[lead])) lead++;
        var end = input.Length;
        while (end > lead && char.IsWhiteSpace(input[end - 1])) end--;
        if (lead == 0 && end == input.Length) return input;
        ShiftLinks(lead, end - lead);
        return input.Substring(lead, end - lead);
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
        if (m_OutputText.IndexOf("<quad ", StringComparison.Ordinal) >= 0)
        {
            foreach (Match m in s_ImageRegex.Matches(m_OutputText))
            {
                m_ImagesVertexIndex.Add(m.Index);
                count++;
                m_ImagesPool.RemoveAll(static i => !i.IsAlive());
                if (m_ImagesPool.Count == 0)
                    foreach (var img in GameObject.GetComponentsInChildren<Image>()) m_ImagesPool.Add(img);
                var name = m.Groups[1].Value;
                if (m_ImagesPool.Count < count) m_ImagesPool.Add(NewImage(name));
                PrepareImage(m_ImagesPool[count - 1], name, QuadNumber(m.Groups[2].ValueSpan), m.Groups[5].Value);
            }
        }
        for (var i = count; i < m_ImagesPool.Count; i++)
            if (m_ImagesPool[i].IsAlive()) m_ImagesPool[i].Enabled = false;
    }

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

    private static void PrepareImage(Image img, string name, int size, string anim)
    {
        if ((img.Sprite is null || img.Sprite.Name != name) && name.Length > 0)
        {
            img.Sprite = RichTextSprites.LoadSprite(name);
            img.Type = Image.ImageType.Sliced;
        }
        if (anim.Length > 0) RichTextSprites.Animate?.Invoke(img, anim);
        else RichTextSprites.StopAnimation?.Invoke(img);
        var rt = img.RectTransform;
        Vector2 wanted;
        if (size != 0 || img.Sprite is null) wanted = new Vector2(size, size);
        else if (name == VoiceBackground) wanted = new Vector2(ImageDefaultVoiceWight, img.Sprite.Rect.Height);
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
