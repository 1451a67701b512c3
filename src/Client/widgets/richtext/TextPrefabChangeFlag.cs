using Client.Core;
using Engine.Scene;

namespace Client.Widgets;

/// <summary>How a rich-text bubble follows its text; the values come from the template.</summary>
[TemplateComponent]
public sealed class TextPrefabChangeFlag : Behaviour
{
    /// <summary>The bubble grows with the text.</summary>
    public bool CanChange;

    /// <summary>The bubble is never resized.</summary>
    public bool FixedChange;

    /// <summary>The bubble is mirrored (the voice icon turns round).</summary>
    public bool isOpposite;

    /// <summary>The line height of the web-link text.</summary>
    public float MinHeight = 30;

    /// <summary>The width of one bubble line.</summary>
    public float MinWidth = 400;
}
