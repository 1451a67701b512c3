using System.Numerics;
using Engine.Graphics;
using Engine.Mathx;

namespace Engine.UI;

/// <summary>
/// A text control. Its mesh has four vertices per character of <see cref="Text"/> (markup, spaces
/// and line breaks included, as points), in the order top-left, top-right, bottom-right, bottom-left,
/// so code that reads the laid-out text can find any character's quad at 4 × its index. A quad tag's
/// first character is a placeholder: its four corners span the room it reserves, with no triangles.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    private string _text = "";
    private Font? _font;
    private int _fontSize = 14;
    private FontStyle _style;
    private float _lineSpacing = 1;
    private bool _richText = true;
    private TextAnchor _alignment;
    private HorizontalWrapMode _hOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _vOverflow = VerticalWrapMode.Truncate;
    private readonly TextLayout _layout = new();
    private readonly TextLayout _measure = new();
    private float _prefWidth = -1, _prefHeight = -1, _prefHeightAt = float.NaN;

    public string text
    {
        get => _text;
        set
        {
            value ??= "";
            if (value == _text) return;
            _text = value;
            Changed();
        }
    }

    public Font Font
    {
        get => _font ??= FontLibrary.Default;
        set
        {
            _font = value;
            if (_listedIn is { } old && !ReferenceEquals(old, Font))
            {
                old.RemoveText(this);
                _listedIn = Font;
                _listedIn.AddText(this);
            }
            Changed();
        }
    }

    private Font? _listedIn;

    /// <summary>This control's place in its font's <see cref="Font.Texts"/>; −1 when not listed.</summary>
    internal int FontSlot { get; set; } = -1;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (_listedIn is null)
        {
            _listedIn = Font;
            _listedIn.AddText(this);
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _listedIn?.RemoveText(this);
        _listedIn = null;
    }

    public int FontSize { get => _fontSize; set { _fontSize = Math.Clamp(value, 1, 1000); Changed(); } }

    public FontStyle FontStyle { get => _style; set { _style = value; Changed(); } }

    public float LineSpacing { get => _lineSpacing; set { _lineSpacing = value; Changed(); } }

    public bool SupportRichText { get => _richText; set { _richText = value; Changed(); } }

    public TextAnchor Alignment { get => _alignment; set { _alignment = value; Changed(); } }

    public HorizontalWrapMode HorizontalOverflow { get => _hOverflow; set { _hOverflow = value; Changed(); } }

    public VerticalWrapMode VerticalOverflow { get => _vOverflow; set { _vOverflow = value; Changed(); } }

    public override Texture2D? MainTexture => Font.AtlasTexture;

    /// <summary>The layout of the last mesh build: every character's position and the lines.</summary>
    public TextLayout Layout => _layout;

    /// <summary>Settings for laying out in <paramref name="rect"/>.</summary>
    public TextSettings GetGenerationSettings(Rect rect) => new(Font, _fontSize, rect)
    {
        Style = _style, LineSpacing = _lineSpacing, RichText = _richText, Alignment = _alignment,
        HorizontalOverflow = _hOverflow, VerticalOverflow = _vOverflow, Color = Color,
    };

    /// <summary>Width of the text on one line per paragraph.</summary>
    public float PreferredWidth
    {
        get
        {
            if (_prefWidth < 0) _prefWidth = _measure.MeasureWidth(TextForLayout, GetGenerationSettings(new Rect(0, 0, 0, 0)));
            return _prefWidth;
        }
    }

    /// <summary>Height of the text wrapped at the rectangle's width.</summary>
    public float PreferredHeight
    {
        get
        {
            var w = GameObject.RectTransform?.Size.X ?? 0;
            if (_prefHeight < 0 || w != _prefHeightAt)
            {
                _prefHeightAt = w;
                _prefHeight = _measure.MeasureHeight(TextForLayout, GetGenerationSettings(new Rect(0, 0, w, 0)));
            }
            return _prefHeight;
        }
    }

    public float MinWidth => 0;
    public float MinHeight => 0;
    public float FlexibleWidth => -1;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    /// <summary>The string that is laid out and drawn; the text as set unless a subclass rewrites it (rich text with tags turned into output text).</summary>
    protected virtual string TextForLayout => _text;

    /// <summary>The font's atlas changed: glyph places moved, so the mesh is rebuilt.</summary>
    public void FontTextureChanged() => SetVerticesDirty();

    /// <summary>Lays the text out now in the rectangle (also done by every mesh build).</summary>
    public TextLayout Populate()
    {
        _layout.Populate(TextForLayout, GetGenerationSettings(RectTransform.Rect));
        return _layout;
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var font = Font;
        font.RequestCharacters(TextForLayout);
        var layout = Populate();
        var chars = layout.Characters;
        var visible = layout.VisibleCharacterCount;
        for (var i = 0; i < chars.Length; i++)
        {
            ref readonly var c = ref chars[i];
            var color = c.Color;
            var at = new Vector2(c.CursorPos.X, c.Baseline);
            if (c.IsPlaceholder && i < visible)
            {
                // The image's room: four corners over it, no triangles.
                Quad(vh, at, at + new Vector2(c.Width, c.Size), default, default, color, 0, draw: false);
                continue;
            }
            if (c.IsMarkup || c.IsPlaceholder || i >= visible || c.Codepoint == ' ' || c.Codepoint == '\t' || c.Codepoint == 0x3000)
            {
                Quad(vh, at, at, default, default, color, 0);
                continue;
            }
            Vector2 min, max;
            Vector4 uv = default;
            if (font.TryGetGlyph(c.Codepoint, out var g))
            {
                min = at + new Vector2(g.X0, g.Y0) * c.Size;
                max = at + new Vector2(g.X1, g.Y1) * c.Size;
                uv = g.Uv;
            }
            else
            {
                min = at + new Vector2(0, font.Descent * c.Size);
                max = at + new Vector2(c.Width, font.Ascent * c.Size);
            }
            Quad(vh, min, max, new(uv.X, uv.Y), new(uv.Z, uv.W), color, c.Italic ? c.Size * 0.2f : 0);
        }
    }

    private static void Quad(VertexHelper vh, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color color, float slant, bool draw = true)
    {
        var i = vh.CurrentVertCount;
        vh.AddVert(new Vector3(min.X + slant, max.Y, 0), color, new Vector2(uvMin.X, uvMax.Y));
        vh.AddVert(new Vector3(max.X + slant, max.Y, 0), color, uvMax);
        vh.AddVert(new Vector3(max.X, min.Y, 0), color, new Vector2(uvMax.X, uvMin.Y));
        vh.AddVert(new Vector3(min.X, min.Y, 0), color, uvMin);
        if (draw && max.X > min.X && max.Y > min.Y)
        {
            vh.AddTriangle(i, i + 1, i + 2);
            vh.AddTriangle(i + 2, i + 3, i);
        }
    }

    /// <summary>Call when what <see cref="TextForLayout"/> returns has changed.</summary>
    protected void Changed()
    {
        _prefWidth = -1;
        _prefHeight = -1;
        SetVerticesDirty();
        UIInvalidation.LayoutInput(this);
    }
}
