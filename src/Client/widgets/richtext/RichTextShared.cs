using System.Text;
using System.Text.RegularExpressions;
using Client.Core;
using Engine.Diagnostics;
using Engine.Graphics;
using Engine.Mathx;
using Engine.Platform;
using Engine.Scene;
using Engine.UI;

namespace Client.Widgets;

/// <summary>
/// Opens web addresses in the system browser. Only absolute http or https addresses with a host
/// are opened; anything else (another scheme, a bare word holding "http") is refused. The
/// platform's browser call opens them (<see cref="AppInfo.OpenURL"/>); without an opener an
/// address is only logged.
/// </summary>
public static class LinkOpener
{
    static LinkOpener() => StaticState.Register(typeof(LinkOpener));

    /// <summary>The platform's browser call.</summary>
    [TestSeam("the platform's browser; tests install a recorder")]
    public static Action<string>? Opener { get; set; } = static address => AppInfo.OpenURL(address);

    /// <summary>Whether the text is an absolute http or https address with a host.</summary>
    public static bool IsWebAddress(string? text, out string address)
    {
        address = "";
        if (string.IsNullOrWhiteSpace(text)) return false;
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(u.Host) || !string.IsNullOrEmpty(u.UserInfo)) return false;
        address = u.AbsoluteUri;
        return true;
    }

    /// <summary>Opens the address when it is a web address (true); otherwise nothing (false).</summary>
    public static bool TryOpen(string? text)
    {
        if (!IsWebAddress(text, out var address)) return false;
        EngineLog.Info("a web link was tapped");
        var o = Opener;
        if (o is null) EngineLog.Info("no browser opener is installed");
        else o(address);
        return true;
    }
}

/// <summary>
/// Sprites and emoticon animations for the rich text's inline images. <see cref="LoadSprite"/>
/// answers from the sprite sheets a template added with <see cref="AddSheet"/> (the sample chat's
/// <see cref="RichTextSpriteSheet"/>), else from the atlases of the sprite table
/// (<see cref="Client.UI.UIDataMgr.LoadSprite"/>). The emoticons' frames are played by
/// <see cref="RichTextEmoticons"/>.
/// </summary>
public static class RichTextSprites
{
    static RichTextSprites() => StaticState.Register(typeof(RichTextSprites));

    private static readonly List<SpriteSheet> s_sheets = new();

    public static void AddSheet(SpriteSheet sheet)
    {
        if (!s_sheets.Contains(sheet)) s_sheets.Add(sheet);
    }

    public static void ClearSheets() => s_sheets.Clear();

    /// <summary>The sprite of that name in the first added sheet that has it, else the sprite table's (null, logged, when neither has it).</summary>
    public static Sprite? LoadSprite(string name)
    {
        foreach (var s in s_sheets)
            if (s.IsAlive() && s.Get(name) is { } sp) return sp;
        return Client.UI.UIDataMgr.LoadSprite(name);
    }
}

/// <summary>What the rich texts share: the pooled builders, the hit boxes and the bubble sizing.</summary>
internal static class RichText
{
    public const RegexOptions Options = RegexOptions.Singleline | RegexOptions.CultureInvariant;

    [KeptAcrossTests("a pool of spare builders")]
    private static readonly Stack<StringBuilder> s_builders = new();

    /// <summary>A builder for one update; an update that starts inside another (a script setting a text mid-pass) takes another.</summary>
    public static StringBuilder RentBuilder() => s_builders.Count > 0 ? s_builders.Pop().Clear() : new StringBuilder(256);

    public static void Return(StringBuilder sb)
    {
        if (sb.Capacity <= 8192 && s_builders.Count < 8) s_builders.Push(sb);
    }

    /// <summary>A whole number written only with the digits 0 to 9 (an optional leading minus); other scripts' digits do not count.</summary>
    public static bool TryWhole(ReadOnlySpan<char> s, out int value)
    {
        value = 0;
        s = s.Trim();
        var neg = s.Length > 0 && s[0] == '-';
        if (neg) s = s[1..];
        if (s.Length == 0 || s.Length > 9) return false;
        foreach (var c in s)
        {
            if (c < '0' || c > '9') return false;
            value = value * 10 + (c - '0');
        }
        if (neg) value = -value;
        return true;
    }

    /// <summary>
    /// Fills each link's boxes from the mesh: one box per laid-out line the link's vertices cover
    /// (a vertex left of the open box starts a new line). Vertices past <paramref name="visibleVertices"/> are cut off.
    /// </summary>
    public static void BuildBoxes<TLink>(List<TLink> links, VertexHelper vh, int visibleVertices) where TLink : ILinkRange
    {
        var count = Math.Min(vh.CurrentVertCount, visibleVertices);
        foreach (var link in links)
        {
            var boxes = link.Boxes;
            boxes.Clear();
            var start = link.StartIndex;
            if (start < 0 || start >= count) continue;
            var p = vh.GetVertex(start).Position;
            float x0 = p.X, y0 = p.Y, x1 = p.X, y1 = p.Y;
            for (var i = start; i < link.EndIndex && i < count; i++)
            {
                var v = vh.GetVertex(i).Position;
                if (v.X < x0)
                {
                    boxes.Add(new Rect(x0, y0, x1 - x0, y1 - y0));
                    x0 = x1 = v.X;
                    y0 = y1 = v.Y;
                    continue;
                }
                x1 = Math.Max(x1, v.X);
                y0 = Math.Min(y0, v.Y);
                y1 = Math.Max(y1, v.Y);
            }
            boxes.Add(new Rect(x0, y0, x1 - x0, y1 - y0));
        }
    }

    public static bool Contains(Rect r, System.Numerics.Vector2 p) => p.X >= r.X && p.X <= r.XMax && p.Y >= r.Y && p.Y <= r.YMax;

    /// <summary>The local point of a click, with the camera of the press.</summary>
    public static bool ClickPoint(RectTransform rect, PointerEventData e, out System.Numerics.Vector2 local) =>
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, e.Position, e.PressEventCamera, out local);

    /// <summary>The size fixed when <see cref="TextPrefabChangeFlag.CanChange"/> is off: wider than a line moves left by an eighth of the excess.</summary>
    public static void SizeFixedWidth(RectTransform rt, float length, float minWidth)
    {
        var c = (float)Math.Truncate(length);
        if (!(minWidth < c)) return;
        rt.SetSizeWithCurrentAnchors(0, c);
        rt.SetSizeWithCurrentAnchors(1, 34);
        rt.AnchoredPosition -= new System.Numerics.Vector2((c - minWidth) * 0.125f, 0);
    }

    /// <summary>Sets a bubble's parent size (and its layout element's preferred size, when it has one).</summary>
    public static void SizeParent(Transform? parent, float w, float h)
    {
        if (parent is null) return;
        if (parent.GameObject.GetComponent<LayoutElement>() is { } le)
        {
            le.PreferredWidth = w;
            le.PreferredHeight = h;
        }
        if (parent is RectTransform prt)
        {
            prt.SetSizeWithCurrentAnchors(0, w);
            prt.SetSizeWithCurrentAnchors(1, h);
        }
    }

    public static Color Bytes(Color c) => Color.FromBytes(B(c.R), B(c.G), B(c.B), B(c.A));

    private static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255), 0, 255);
}

/// <summary>A link's vertex range and hit boxes, as the shared box builder reads them.</summary>
internal interface ILinkRange
{
    int StartIndex { get; }
    int EndIndex { get; }
    List<Rect> Boxes { get; }
}

/// <summary>A growable character buffer the rich-text passes write into; pooled, so a steady update allocates none.</summary>
internal sealed class CharBuffer
{
    [KeptAcrossTests("a pool of spare buffers")]
    private static readonly Stack<CharBuffer> s_pool = new();
    private char[] _chars = new char[256];
    private int _length;

    public static CharBuffer Rent()
    {
        var b = s_pool.Count > 0 ? s_pool.Pop() : new CharBuffer();
        b._length = 0;
        return b;
    }

    public static void Return(CharBuffer b)
    {
        if (b._chars.Length <= 16384 && s_pool.Count < 16) s_pool.Push(b);
    }

    public int Length
    {
        get => _length;
        set => _length = Math.Clamp(value, 0, _length);
    }

    public ReadOnlySpan<char> Span => _chars.AsSpan(0, _length);

    public void Clear() => _length = 0;

    public void Append(char c)
    {
        if (_length == _chars.Length) Array.Resize(ref _chars, _chars.Length * 2);
        _chars[_length++] = c;
    }

    public void Append(ReadOnlySpan<char> s)
    {
        if (_length + s.Length > _chars.Length) Array.Resize(ref _chars, Math.Max(_length + s.Length, _chars.Length * 2));
        s.CopyTo(_chars.AsSpan(_length));
        _length += s.Length;
    }
}
