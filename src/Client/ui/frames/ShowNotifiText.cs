using Client.Core;
using Engine.Scene;
using Engine.UI;

namespace Client.UI;

/// <summary>Shows a named sprite in its image: an unknown name disables the image; a known one sets the sprite at its native size (without enabling the image again).</summary>
[TemplateComponent]
[ScriptVisible]
public sealed class ShowNotifiText : Behaviour
{
    public Image? text;

    public void SetData(string strText)
    {
        if (text is null) return;
        var sprite = UIDataMgr.LoadSprite(strText);
        if (sprite is null)
        {
            text.Enabled = false;
            return;
        }
        text.Sprite = sprite;
        text.SetNativeSize();
    }
}
