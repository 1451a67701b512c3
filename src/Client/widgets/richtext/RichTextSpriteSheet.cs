using Client.Core;
using Engine.Graphics;
using Engine.Scene;

namespace Client.Widgets;

/// <summary>
/// Puts a template's sprite sheet (emoticons, the voice-title sprites) where the rich text's images
/// look sprites up (<see cref="RichTextSprites"/>), when the component wakes.
/// </summary>
[TemplateComponent]
public sealed class RichTextSpriteSheet : Behaviour
{
    public SpriteSheet? sheet;

    protected override void Awake()
    {
        if (sheet.IsAlive()) RichTextSprites.AddSheet(sheet);
        else Client.Core.Debuger.LogError($"RichTextSpriteSheet on \"{GameObject.Name}\": no sprite sheet");
    }
}
