using Client.Core;
using Engine.Scene;
using Engine.UI;

namespace Client.UI;

/// <summary>An older component: before its first frame it drops the second cell of its scroll view's content.</summary>
[TemplateComponent]
[ScriptVisible]
public class JewelPanel : Behaviour
{
    public ScrollRect? mScrollView;

    protected override void Start()
    {
        if (mScrollView?.Content is { } content && content.Transform.ChildCount > 1) Destroy(content.Transform.GetChild(1).GameObject);
        Debuger.Log("Kq ------------->>> JewelPanel Start !!!");
    }

    protected override void OnEnable() => Debuger.Log("Kq ------------->>> JewelPanel onEnable !!!");

    protected override void OnDisable() => Debuger.Log("Kq ------------->>> JewelPanel onDisable !!!");
}
