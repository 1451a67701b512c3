using Client.Core;
using Engine.Scene;
using Engine.UI;

namespace Client.UI;

/// <summary>
/// Makes text controls redraw when a dynamic font's texture is rebuilt: it notes the font of each
/// rebuild notice, and after the frame tells the enabled texts of the font rebuilt last that their
/// font texture changed. Only the last font before the pass is handled. The texts are found through
/// the font's own list of the controls that use it, never by walking the scene. The start-up adds
/// it to the entry object "GameMain".
/// </summary>
[TemplateComponent]
[ScriptVisible]
public sealed class UIFontDirty : Behaviour
{
    public bool isDirty;

    public Font? dirtyFont;

    private Action<Font>? _onRebuilt;

    protected override void Awake()
    {
        _onRebuilt = OnFontRebuilt;
        Font.TextureRebuilt += _onRebuilt;
    }

    protected override void OnDestroy()
    {
        if (_onRebuilt is not null) Font.TextureRebuilt -= _onRebuilt;
    }

    private void OnFontRebuilt(Font font)
    {
        isDirty = true;
        dirtyFont = font;
    }

    protected override void LateUpdate() => DirtyPass();

    /// <summary>The after-frame pass; gives how many texts it notified.</summary>
    internal int DirtyPass()
    {
        if (!isDirty) return 0;
        isDirty = false;
        var n = 0;
        if (dirtyFont is { } f)
        {
            var texts = f.Texts;
            for (var i = 0; i < texts.Count; i++)
            {
                var t = texts[i];
                if (!t.GameObject.ActiveInHierarchy) continue;
                t.FontTextureChanged();
                n++;
            }
        }
        dirtyFont = null;
        return n;
    }
}
