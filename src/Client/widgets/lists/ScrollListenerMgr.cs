using Client.Core;
using Engine.Scene;
using Engine.UI;

namespace Client.Widgets;

/// <summary>Shows a downward arrow while a vertical list is taller than its view and not scrolled to its end.</summary>
[TemplateComponent]
public sealed class ScrollListenerMgr : Behaviour
{
    public Transform? content;
    public GameObject? arrowDown;

    /// <summary>Called with the list's scroll view when it moves (wired by the template or a script).</summary>
    public void OnScrollChange(ScrollRect? rect)
    {
        if (!arrowDown.IsAlive() || !rect.IsAlive()) return;
        var taller = content is RectTransform c && c.Parent is RectTransform view && c.Size.Y > view.Size.Y;
        arrowDown.SetActive(taller && rect.VerticalNormalizedPosition >= 0.05f);
    }
}
