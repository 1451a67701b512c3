using Client.Core;
using System.Globalization;
using System.Numerics;
using Client.Resources;
using Client.UI;
using Engine.Assets;
using Engine.Graphics;
using Engine.Mathx;
using Engine.Scene;
using Engine.Tweening;
using Engine.UI;

namespace Client.Widgets;

/// <summary>How an <see cref="ImageNum"/> row sits in its component's rectangle.</summary>
[ScriptVisible]
public enum LineType
{
    Left = 0,
    Middle = 1,
    Right = 2,
}

/// <summary>
/// A number drawn with artwork: each token of the text becomes a cell (an image control) under the
/// child "Content", showing the atlas sprite "num_{set}_{token}". A token is one character, or a
/// name between angle brackets ("&lt;zhe&gt;"); "/" is drawn as "~", and nine Chinese unit characters
/// as named pictures. Cells are made from the cell template when more are needed and never
/// destroyed; cells beyond the text are deactivated. The row is aligned left, centred or right in
/// the component's rectangle, at a layout only, and may sit on a background that grows with it.
/// </summary>
/// <remarks>
/// Sprites are looked up once per (set, token) and kept, so laying out a text again formats no
/// names and allocates nothing. An empty token ("&lt;&gt;") and a token without a sprite leave a
/// hidden cell and a gap of 10.
/// </remarks>
[TemplateComponent]
[ScriptVisible]
public sealed class ImageNum : Behaviour
{
    static ImageNum() => StaticState.Register(typeof(ImageNum));

    /// <summary>The template every cell is made from (an image control).</summary>
    public const string CellTemplate = "ResFile/UI/UIComponent/Common/ImageNumberPrefab";

    private const float HiddenGap = 10;

    /// <summary>Where sprites by name come from: the sprite manager's atlases (a benchmark hands the sample sheet in directly).</summary>
    [TestSeam("the sprite table; benchmarks hand their own sprites")]
    internal static Func<string, Sprite?> SpriteSource = static name => UIDataMgr.LoadSprite(name);

    /// <summary>Where the cell template comes from: the resource manager (a benchmark hands the sample template in directly).</summary>
    [TestSeam("the resource loader; benchmarks hand their own template")]
    internal static Func<ObjectTemplate?> CellTemplateSource = static () => ResourceManager.Instance.LoadBundle<ObjectTemplate>(CellTemplate, true, false);

    /// <summary>Unit characters and the pictures drawn for them; filled on the first layout of any row.</summary>
    public static readonly Dictionary<char, string> dicOther = new();

    public bool NeedBackground;
    public float fSpace = -3;
    public Color color = Color.White;
    public Material? MyMaterial;
    public bool caninit = true;
    /// <summary>The result buffer of <see cref="GetShowImg"/>.</summary>
    public readonly List<Image> ShowImgs = new();

    private RectTransform? m_backgroundRect;
    // The child count at the last lookup that found no background (-1: look again).
    private int m_missedBackgroundAt = -1;
    // The content whose anchors and pivot a layout set to the centre.
    private RectTransform? m_centredContent;
    private RectTransform? m_rectTrans;
    private RectTransform? m_mainRectTrans;
    private string _type = "a";
    private string? _value;
    private LineType curType = LineType.Left;
    private float m_width;
    private float m_hight;

    private readonly List<(int Start, int Length)> m_tokens = new();
    private readonly List<Image> m_cells = new();
    // The sprite of each token of the current set, looked up once: (object name, sprite or null).
    private readonly Dictionary<string, (string Name, Sprite? Sprite)> m_sprites = new(StringComparer.Ordinal);
    // The same for one-character ASCII tokens (digits, "~", "/", a space), by character: no hashing per layout.
    private readonly Known[] m_asciiSprites = new Known[128];

    /// <summary>A looked-up sprite entry of a one-character ASCII token; <see cref="Name"/> null: not looked up yet.</summary>
    private struct Known
    {
        public string? Name;
        public Sprite? Sprite;
    }
    // And for the other one-character tokens (the unit characters), keyed by the character.
    private readonly Dictionary<char, (string Name, Sprite? Sprite)> m_charSprites = new();

    /// <summary>The object's row, added when it has none; null for an absent object.</summary>
    public static ImageNum? Get(GameObject? obj) => obj.IsAlive() ? obj.GetOrAddComponent<ImageNum>() : null;

    /// <summary>The child "Background", looked up by name until found (after a miss, again once the object's children change in number).</summary>
    public RectTransform? BackgroundRect
    {
        get
        {
            if (m_backgroundRect.IsAlive()) return m_backgroundRect;
            var children = Transform.ChildCount;
            if (children == m_missedBackgroundAt) return null;
            m_backgroundRect = Transform.Find("Background") as RectTransform;
            m_missedBackgroundAt = m_backgroundRect is null ? children : -1;
            return m_backgroundRect;
        }
    }

    /// <summary>The "Content" child that holds the cells; null before the set-up.</summary>
    public RectTransform? rectTrans => m_rectTrans;

    /// <summary>The component's own rectangle.</summary>
    public RectTransform? MainRectTrans => m_mainRectTrans ??= GameObject.RectTransform;

    /// <summary>The sprite set; writing another set lays the row out again.</summary>
    public string type
    {
        get => _type;
        set
        {
            if (string.Equals(_type, value, StringComparison.Ordinal)) return;
            _type = value ?? "";
            m_sprites.Clear();
            Array.Clear(m_asciiSprites);
            m_charSprites.Clear();
            ParseNum(Value);
        }
    }

    /// <summary>The text shown ("" when unset); writing lays the row out again.</summary>
    public string Value
    {
        get => _value ?? "";
        set
        {
            _value = value;
            ParseNum(Value);
        }
    }

    /// <summary>The alignment; it applies at the next layout.</summary>
    public LineType CurLineType
    {
        get => curType;
        set => curType = value;
    }

    /// <summary>The row's width at the last layout.</summary>
    public float width => m_width;

    /// <summary>The height of the tallest shown cell at the last layout.</summary>
    public float hight => m_hight;

    protected override void Awake() => InitData();

    /// <summary>Fills the unit pictures when they are not there yet.</summary>
    public static void Init()
    {
        if (dicOther.Count > 0) return;
        dicOther['折'] = "zhe";
        dicOther['万'] = "wan";
        dicOther['亿'] = "yi";
        dicOther['级'] = "Lv";
        dicOther['阶'] = "step";
        dicOther['倍'] = "multiple";
        dicOther['千'] = "qianwan";
        dicOther['绑'] = "bind";
        dicOther['钻'] = "diamond";
    }

    /// <summary>The set-up, once: the own rectangle, and the "Content" child (made when missing) emptied of what the template put there.</summary>
    public void InitData()
    {
        if (!caninit) return;
        caninit = false;
        m_mainRectTrans = GameObject.RectTransform;
        var content = Transform.Find("Content");
        if (content is null)
        {
            var go = new GameObject("Content", ui: true);
            go.Transform.SetParent(Transform, worldPositionStays: false);
            go.Transform.LocalScale = Vector3.One;
            go.Transform.LocalPosition = Vector3.Zero;
            content = go.Transform;
        }
        m_rectTrans = content as RectTransform;
        content.EX_ClearChild(0);
    }

    /// <summary>Sets alignment, set and text, then lays out.</summary>
    public void Ref(string value, string type, LineType lineType)
    {
        curType = lineType;
        if (!string.Equals(_type, type, StringComparison.Ordinal))
        {
            _type = type ?? "";
            m_sprites.Clear();
            Array.Clear(m_asciiSprites);
            m_charSprites.Clear();
        }
        _value = value;
        ParseNum(Value);
    }

    /// <summary>Lays out the current text again.</summary>
    public void Ref() => ParseNum(Value);

    /// <summary>Stores the alignment only; it applies at the next layout.</summary>
    public void SetLineType(int lineType) => curType = (LineType)lineType;

    /// <summary>Every cell's local rotation becomes these Euler angles (degrees); nothing before the set-up.</summary>
    public void ResetRotate(Vector3 euler)
    {
        if (m_rectTrans is null) return;
        var q = TweenShortcuts.FromEuler(euler);
        foreach (var cell in m_cells)
            if (cell.IsAlive()) cell.Transform.LocalRotation = q;
    }

    /// <summary>Makes sure the cells of the current text exist and gives the image controls of all cells, shown or not; null when the text has no tokens or there is no "Content".</summary>
    public Image[]? GetShowImg()
    {
        if (caninit) InitData();
        var n = Tokenise(Value, m_tokens);
        if (n == 0 || !m_rectTrans.IsAlive()) return null;
        CheackLenght(n);
        ShowImgs.Clear();
        foreach (var cell in m_cells)
            if (cell.IsAlive()) ShowImgs.Add(cell);
        return ShowImgs.ToArray();
    }

    /// <summary><paramref name="numA"/> in decimal; <paramref name="digits"/> is not used.</summary>
    public static string ToConvertString(long numA, int digits) => numA.ToString(CultureInfo.InvariantCulture);

    /// <summary>"A~B", drawn with the picture of "/".</summary>
    public static string ToScoreString(long numA, long numB) =>
        numA.ToString(CultureInfo.InvariantCulture) + "~" + numB.ToString(CultureInfo.InvariantCulture);

    /// <summary>Token <paramref name="index"/> (from 0) of <paramref name="text"/>, or "" when it has fewer.</summary>
    public static string ParseChar(string? text, int index)
    {
        var tokens = new List<(int, int)>();
        if (index < 0 || index >= Tokenise(text, tokens)) return "";
        var (start, length) = tokens[index];
        return text!.Substring(start, length);
    }

    /// <summary>The number of tokens of <paramref name="text"/>; 0 for null or empty.</summary>
    public static int ParseCount(string? text) => Tokenise(text, new List<(int, int)>());

    /// <summary>Anchors (0, 0.5) and pivot (0.5, 0.5).</summary>
    public static void SetPivotLeft(RectTransform? rt)
    {
        if (!rt.IsAlive()) return;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 0.5f);
        rt.Pivot = new Vector2(0.5f, 0.5f);
    }

    /// <summary>Does nothing.</summary>
    public void FontSizeChange() { }

    /// <summary>Lays out <paramref name="text"/>: the cells, their sprites and places, the width, the background, the alignment.</summary>
    public void ParseNum(string? text)
    {
        Init();
        if (m_rectTrans is null) InitData();
        if (!m_rectTrans.IsAlive()) return;
        var s = text ?? "";
        // Without "<" and surrogate pairs every character is a token of its own: no token list.
        var simple = s.AsSpan().IndexOf('<') < 0 && !s.AsSpan().ContainsAnyInRange('\uD800', '\uDFFF');
        var n = simple ? s.Length : Tokenise(s, m_tokens);
        if (!MakeCells(n)) return;
        m_hight = 0;
        float x = 0;
        for (var i = 0; i < n && i < m_cells.Count; i++)
        {
            var cell = m_cells[i];
            if (!cell.IsAlive())
            {
                // A cell destroyed from outside: drop the dead ones, make what is missing, start again.
                CheackLenght(n);
                m_hight = 0;
                x = 0;
                i = -1;
                continue;
            }
            var gap = i < n - 1 ? fSpace : 0;
            var (name, sprite) = simple ? CharSprite(s, i) : SpriteOf(s.AsSpan(m_tokens[i].Start, m_tokens[i].Length));
            if (!ReferenceEquals(cell.GameObject.Name, name)) cell.GameObject.Name = name;
            if (sprite is null)
            {
                cell.GameObject.SetActive(false);
                x += gap + HiddenGap;
                continue;
            }
            if (!cell.GameObject.ActiveSelf) cell.GameObject.SetActive(true);
            cell.Sprite = sprite;
            var size = sprite.Size;
            var rt = cell.RectTransform;
            if (rt.AnchorMin != rt.AnchorMax || rt.SizeDelta != size) cell.SetNativeSize();
            if (!ReferenceEquals(cell.Material, MyMaterial)) cell.Material = MyMaterial;
            cell.Color = color;
            cell.RaycastTarget = false;
            var place = new Vector3(x + size.X / 2, 0, 0);
            if (cell.Transform.LocalPosition != place) cell.Transform.LocalPosition = place;
            m_hight = MathF.Max(m_hight, size.Y);
            x += gap + size.X;
        }
        m_width = x;
        SetBackgroundImg();
        ChangeLineType(curType);
    }

    /// <summary>Makes cells up to <paramref name="n"/> from the template, and deactivates those beyond it; none is destroyed.</summary>
    public void CheackLenght(int n)
    {
        if (!m_rectTrans.IsAlive()) return;
        for (var i = 0; i < m_cells.Count; i++)
        {
            if (m_cells[i].IsAlive()) continue;
            m_cells.RemoveAll(static c => !c.IsAlive());
            break;
        }
        MakeCells(n);
    }

    /// <summary>
    /// <see cref="CheackLenght"/> for a layout, which checks the first <paramref name="n"/> cells
    /// itself as it goes: deactivates live cells beyond <paramref name="n"/> and makes what is
    /// missing. False when there is no content.
    /// </summary>
    private bool MakeCells(int n)
    {
        if (!m_rectTrans.IsAlive()) return false;
        for (var i = n; i < m_cells.Count; i++)
            if (m_cells[i].IsAlive() && m_cells[i].GameObject.ActiveSelf) m_cells[i].GameObject.SetActive(false);
        if (m_cells.Count >= n) return true;
        // Dead cells are dropped before new ones are counted.
        m_cells.RemoveAll(static c => !c.IsAlive());
        if (m_cells.Count >= n) return true;
        var template = CellTemplateSource();
        while (m_cells.Count < n)
        {
            var go = template?.Instantiate(m_rectTrans);
            var image = go?.GetComponent<Image>();
            if (go is null || image is null)
            {
                if (go is not null) EngineObject.DestroyImmediate(go);
                Engine.Diagnostics.EngineLog.Error($"ImageNum: the cell template {CellTemplate} gives no image control");
                return true;
            }
            go.Transform.LocalRotation = Quaternion.Identity;
            go.Transform.LocalScale = Vector3.One;
            go.Transform.LocalPosition = Vector3.Zero;
            m_cells.Add(image);
        }
        return true;
    }

    /// <summary>The background is shown exactly when asked for, 4 wider than the row.</summary>
    public void SetBackgroundImg()
    {
        var bg = BackgroundRect;
        if (bg is null) return;
        if (bg.GameObject.ActiveSelf != NeedBackground) bg.GameObject.SetActive(NeedBackground);
        if (NeedBackground) bg.SizeDelta = new Vector2(m_width + 4, bg.SizeDelta.Y);
    }

    /// <summary>Places the content for the alignment: its left end at the left edge, centred, or its right end at the right edge.</summary>
    public void ChangeLineType(LineType lineType)
    {
        var content = m_rectTrans;
        if (!content.IsAlive()) return;
        var half = new Vector2(0.5f, 0.5f);
        // Each rectangle write lays the content out again: only what differs is written, and
        // the centre anchors and pivot, once set, are taken to stay.
        if (!ReferenceEquals(m_centredContent, content))
        {
            if (content.AnchorMin != half) content.AnchorMin = half;
            if (content.AnchorMax != half) content.AnchorMax = half;
            if (content.Pivot != half) content.Pivot = half;
            m_centredContent = content;
        }
        var mainWidth = MainRectTrans?.Size.X ?? 0;
        var at = lineType switch
        {
            LineType.Left => new Vector2(-mainWidth / 2, 0),
            LineType.Middle => new Vector2(-m_width / 2, 0),
            LineType.Right => new Vector2(mainWidth / 2 - m_width, 0),
            _ => content.AnchoredPosition,
        };
        if (content.AnchoredPosition != at) content.AnchoredPosition = at;
    }

    /// <summary>The entry of the one-character token at <paramref name="at"/>, from the ASCII table when it is there.</summary>
    private (string Name, Sprite? Sprite) CharSprite(string s, int at)
    {
        var c = s[at];
        if (c < 128)
        {
            ref var k = ref m_asciiSprites[c];
            if (k.Name is { } name && (k.Sprite is null || k.Sprite.IsAlive())) return (name, k.Sprite);
        }
        else if (m_charSprites.TryGetValue(c, out var byChar) && (byChar.Sprite is null || byChar.Sprite.IsAlive())) return byChar;
        return SpriteOf(s.AsSpan(at, 1));
    }

    private (string Name, Sprite? Sprite) SpriteOf(ReadOnlySpan<char> token)
    {
        var ascii = token.Length == 1 && token[0] < m_asciiSprites.Length ? token[0] : -1;
        if (ascii >= 0 && m_asciiSprites[ascii] is { Name: { } cachedName } cached && (cached.Sprite is null || cached.Sprite.IsAlive())) return (cachedName, cached.Sprite);
        var single = token.Length == 1 && ascii < 0;
        if (single && m_charSprites.TryGetValue(token[0], out var byChar) && (byChar.Sprite is null || byChar.Sprite.IsAlive())) return byChar;
        var lookup = m_sprites.GetAlternateLookup<ReadOnlySpan<char>>();
        if (lookup.TryGetValue(token, out var known) && (known.Sprite is null || known.Sprite.IsAlive()))
        {
            if (ascii >= 0) m_asciiSprites[ascii] = new Known { Name = known.Name, Sprite = known.Sprite };
            else if (single) m_charSprites[token[0]] = known;
            return known;
        }
        var key = token.ToString();
        var picture = key == "/" ? "~" : key.Length > 0 && dicOther.TryGetValue(key[0], out var unit) ? unit : key;
        var name = string.Format(CultureInfo.InvariantCulture, "num_{0}_{1}", _type, picture);
        // A space and an empty token ("<>") are hidden gaps: no sprite is looked up for them.
        var entry = (name, key is "" or " " ? null : SpriteSource(name));
        m_sprites[key] = entry;
        if (ascii >= 0) m_asciiSprites[ascii] = new Known { Name = entry.name, Sprite = entry.Item2 };
        else if (single) m_charSprites[token[0]] = entry;
        return entry;
    }

    /// <summary>
    /// Splits <paramref name="text"/> into tokens (start and length): a "&lt;" with a "&gt;" after it
    /// opens a token of the text between them; every other character, a lone "&lt;" too, is one token.
    /// </summary>
    private static int Tokenise(string? text, List<(int Start, int Length)> tokens)
    {
        tokens.Clear();
        if (string.IsNullOrEmpty(text)) return 0;
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                var close = text.IndexOf('>', i + 1);
                if (close > 0)
                {
                    tokens.Add((i + 1, close - i - 1));
                    i = close + 1;
                    continue;
                }
            }
            // A surrogate pair is one character.
            var length = char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]) ? 2 : 1;
            tokens.Add((i, length));
            i += length;
        }
        return tokens.Count;
    }
}
