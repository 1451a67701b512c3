using Engine.Mathx;

namespace Engine.UI;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>What happens to a line wider than the rectangle.</summary>
public enum HorizontalWrapMode { Wrap, Overflow }

/// <summary>What happens to lines below the rectangle.</summary>
public enum VerticalWrapMode { Truncate, Overflow }

[Flags]
public enum FontStyle { Normal = 0, Bold = 1, Italic = 2, BoldAndItalic = 3 }

/// <summary>Everything the text layout needs besides the text itself.</summary>
public struct TextSettings
{
    public Font Font;
    public int FontSize;
    public FontStyle Style;
    public float LineSpacing;
    public bool RichText;
    public TextAnchor Alignment;
    public HorizontalWrapMode HorizontalOverflow;
    public VerticalWrapMode VerticalOverflow;
    public Color Color;

    /// <summary>The rectangle to lay out in, in the control's local space.</summary>
    public Rect Rect;

    public TextSettings(Font font, int fontSize, Rect rect)
    {
        Font = font;
        FontSize = fontSize;
        Style = FontStyle.Normal;
        LineSpacing = 1;
        RichText = true;
        Alignment = TextAnchor.UpperLeft;
        HorizontalOverflow = HorizontalWrapMode.Wrap;
        VerticalOverflow = VerticalWrapMode.Truncate;
        Color = Color.White;
        Rect = rect;
    }
}
