/*
 * Rewrites link tags to coloured labels, sizes the bubble, then turns the laid-out mesh into
 * underlines and tap areas. Marking the vertices dirty reruns the rewrite, which refills the
 * output text, the link list and the total length that the sizing reads. The mesh pass then lays
 * out that output and fills each link's boxes from its vertex range, so text and ranges must come
 * from the same rewrite. A tap is tested against those boxes.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Client.Core;
using Engine.Mathx;
using Engine.Scene;
using Engine.UI;

namespace Client.Widgets;

/// <summary>
/// A text whose links are web links only (announcements): "&lt;a\u00A0hrefW=ADDRESS[,LABEL]&gt;..&lt;/a&gt;"
/// shows "[LABEL]" (or "[http://ADDRESS]") in #6BFFAEFF with an underline drawn in the mesh, and a
/// tap opens "http://ADDRESS" when it is an absolute web address with a host. The tap is logged at
/// plain level, without the address.
/// </summary>
[TemplateComponent]
public class WebLinkText : Text, IPointerClickHandler
{
    public const string STR_HTTP_DIR = "http://";
    private const string LinkColor = "<color=#6BFFAEFF>{0}</color>";
    internal static readonly Regex s_WebHrefRegex = new("<a\u00A0hrefW=([^>\n\\s]+)>(.*?)(</a>)", RichText.Options, MathManager.RegexTimeout);

    /// <summary>
    /// One link of the current output: a vertex range set by the rewrite, and boxes that stay
    /// empty, so untappable, until a mesh pass fills them.
    /// </summary>
    public sealed class HrefInfo : ILinkRange
    {
        public int startIndex;
        public int endIndex;
        public string name = "";
        public Color color;
        public readonly List<Rect> boxes = new();

        int ILinkRange.StartIndex => startIndex;
        int ILinkRange.EndIndex => endIndex;
        List<Rect> ILinkRange.Boxes => boxes;
    }

    protected string m_OutputText = "";
    protected readonly List<HrefInfo> m_HrefInfos = new();
    public float totalLength;
    public int m_Num;
    protected Font? mFont;
    protected int mFontSize;
    public float Xoffsite = 52;
    public float Yoffsite = 13;

    /// <summary>
    /// Layout reads the rewritten string, not the source, because the links' vertex indices count
    /// its characters.
    /// </summary>
    protected override string TextForLayout => m_OutputText;

    public string GetPutOutText() => m_OutputText.Trim();

    /// <summary>
    /// Hands out the live list, which the next rewrite clears and refills.
    /// </summary>
    public List<HrefInfo> GetHerfinfo() => m_HrefInfos;

    /// <summary>The sum of (advance + 0.5) over the characters.</summary>
    protected float getTextLength(ReadOnlySpan<char> text) => EngExtend.TextWidth(mFont ?? Font, text, mFontSize, 0.5f);

    public override void SetVerticesDirty()
    {
        base.SetVerticesDirty();
        if (GameObject is not null && GameObject.IsAlive()) UpdateQuadImage();
    }

    protected void UpdateQuadImage()
    {
        // Set before measuring, since getTextLength reads both fields.
        mFont = Font;
        mFontSize = FontSize;
        var source = text;
        totalLength = getTextLength(source);
        try
        {
            m_OutputText = GetWebJumpOutputText(source);
        }
        catch (RegexMatchTimeoutException)
        {
            Debuger.LogError("web-link text: the pattern ran out of time (" + source.Length + " characters)");
            m_OutputText = "";
            // Matches are found lazily, so a timeout can leave links already added; they would
            // point into text that is no longer shown.
            m_HrefInfos.Clear();
        }
        SizeBubble();
    }

    /// <summary>
    /// An override must also refill m_HrefInfos and correct totalLength, which arrives holding the
    /// width of the whole source.
    /// </summary>
    protected virtual string GetWebJumpOutputText(string input)
    {
        if (!GameObject.IsAlive()) return "";
        m_HrefInfos.Clear();
        if (input.IndexOf("hrefW=", StringComparison.Ordinal) < 0) return input;
        var sb = RichText.RentBuilder();
        try
        {
            var last = 0;
            foreach (Match m in s_WebHrefRegex.Matches(input))
            {
                sb.Append(input, last, m.Index - last);
                last = m.Index + m.Length;
                // Swaps the tag's width for the label's; the colour markup is left out because it
                // takes no room on screen.
                totalLength -= getTextLength(m.ValueSpan);
                var parts = m.Groups[1].Value.Split(',');
                var address = STR_HTTP_DIR + parts[0];
                var shown = "[" + (parts.Length > 1 ? parts[1] : address) + "]";
                totalLength += getTextLength(shown);
                var replacement = string.Format(System.Globalization.CultureInfo.InvariantCulture, LinkColor, shown);
                // Four vertices per character, markup included. With "Hi " before a link labelled
                // Go, the replacement has 17 + 4 + 8 = 29 characters, so the range runs from 12 to
                // 4 * 32 - 1 = 127, the end being exclusive.
                m_HrefInfos.Add(new HrefInfo
                {
                    startIndex = 4 * sb.Length,
                    endIndex = 4 * (sb.Length + replacement.Length) - 1,
                    name = address,
                    color = Color.Green,
                });
                sb.Append(replacement);
            }
            sb.Append(input, last, input.Length - last);
            return sb.ToString();
        }
        finally
        {
            RichText.Return(sb);
        }
    }

    private void SizeBubble()
    {
        if (totalLength == 0) return;
        var flag = GameObject.GetComponent<TextPrefabChangeFlag>();
        if (flag is null || flag.FixedChange) return;
        var rt = GameObject.RectTransform;
        if (rt is null) return;
        var l = totalLength;
        var m = flag.MinWidth;
        if (!flag.CanChange)
        {
            RichText.SizeFixedWidth(rt, l, m);
            return;
        }
        // With a MinWidth of 400, a length of 399 gives one line, 400 gives two and 850 gives
        // three; at MinHeight 30, three lines make 90 + 9 + 10 = 109.
        var f = (int)Math.Truncate(l / m) + 1;
        m_Num = f;
        var h = flag.MinHeight * f + 3 * f + (f > 1 ? 10 : 0);
        var w = f > 1 ? m : (float)Math.Truncate(l);
        rt.SetSizeWithCurrentAnchors(0, w + 2);
        // The text's own height only grows here, while the parent takes the computed height.
        rt.SetSizeWithCurrentAnchors(1, Math.Max(rt.Size.Y, h));
        RichText.SizeParent(Transform.Parent, w + Xoffsite, h + Yoffsite);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        base.OnPopulateMesh(vh);
        // Must run before the underline quads are added, so that only text vertices shape the
        // boxes.
        RichText.BuildBoxes(m_HrefInfos, vh, 4 * Layout.VisibleCharacterCount);
        // The underline uses the texture coordinates of the font's "_".
        Font.RequestCharacters("_");
        var uv = Font.TryGetGlyph('_', out var g) ? g.Uv : default;
        var lift = 0.2f * FontSize;
        foreach (var link in m_HrefInfos)
            foreach (var b in link.boxes)
            {
                // Taken afresh for each strip, as the triangles index from the current end of the
                // mesh.
                var i = vh.CurrentVertCount;
                vh.AddVert(new Vector3(b.X - 20, b.Y + lift, 0), link.color, new Vector2(uv.X, uv.W));
                vh.AddVert(new Vector3(b.X + b.Width + 10, b.Y + lift, 0), link.color, new Vector2(uv.Z, uv.W));
                vh.AddVert(new Vector3(b.X + b.Width, b.Y, 0), link.color, new Vector2(uv.Z, uv.Y));
                vh.AddVert(new Vector3(b.X, b.Y, 0), link.color, new Vector2(uv.X, uv.Y));
                vh.AddTriangle(i, i + 1, i + 2);
                vh.AddTriangle(i + 2, i + 3, i);
            }
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (RichText.ClickPoint(RectTransform, eventData, out var p)) TapAt(p);
    }

    internal void TapAt(Vector2 p)
    {
        foreach (var h in m_HrefInfos)
            foreach (var box in h.boxes)
                if (RichText.Contains(box, p))
                {
                    LinkOpener.TryOpen(h.name.Split(',')[0]);
                    // The first box hit ends the search, even when the opener refuses the address.
                    return;
                }
    }
}
