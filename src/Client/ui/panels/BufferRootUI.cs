using Client.Core;
using Engine.Graphics;
using Engine.UI;

namespace Client.UI;

/// <summary>
/// The buff flash: <see cref="addEffect"/> shows an effect's sprite for one second
/// ("BufferImage" timer); <see cref="clearEffect"/> drops an effect from the active list and shows
/// the next one's sprite when the first went. The scripts fill both lists.
/// </summary>
[TemplateComponent]
[ScriptVisible]
public class BufferRootUI : BaseUI
{
    public const string Timer = "BufferImage";

    public List<Sprite?> m_lEffSprite = new();
    public Image? curSprite;
    public long mCacheIndex;
    public List<int> m_lEffect = new();

    private TimerStruct.TimeInterval? _hide;

    public override void OnAwake()
    {
        base.OnAwake();
        SetImage(null);
    }

    private Sprite? SpriteOf(int index) => index >= 0 && index < m_lEffSprite.Count ? m_lEffSprite[index] : null;

    private void SetImage(Sprite? sprite)
    {
        if (curSprite is null) return;
        if (sprite is not null) curSprite.Sprite = sprite;
        curSprite.GameObject.SetActive(sprite is not null);
    }

    public void addEffect(int index)
    {
        if (SpriteOf(index) is not { } sprite) return;
        SetImage(sprite);
        TimeMgr.Instance.AddTimeInterval(Timer, new TimerStruct(1, false, _hide ??= setBufferImage, -1));
    }

    /// <summary>The timer's end: the image hides.</summary>
    public void setBufferImage(string name, float remain) => SetImage(null);

    public void clearEffect(int index)
    {
        var wasFirst = m_lEffect.Count > 0 && m_lEffect[0] == index;
        m_lEffect.RemoveAll(e => e == index);
        if (m_lEffect.Count == 0) SetImage(null);
        else if (wasFirst && SpriteOf(m_lEffect[0]) is { } next) SetImage(next);
    }

    public override void OnHide()
    {
        base.OnHide();
        SetImage(null);
    }
}
