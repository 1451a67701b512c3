using Client.Core;
using Engine.Graphics;
using Engine.Scene;

namespace Client.Widgets;

/// <summary>Gives every renderer at or below its object (inactive ones too) the render queue <see cref="renderQueue"/> on its own material instances, before the first frame.</summary>
[TemplateComponent]
public sealed class JtUIRenderQueue : Behaviour
{
    public int renderQueue = 3000;
    public bool runOnlyOnce;

    protected override void Start()
    {
        SetRenderQueue();
        if (runOnlyOnce) Enabled = false;
    }

    public void SetRenderQueue()
    {
        foreach (var r in GameObject.GetComponentsInChildren<Renderer>(includeInactive: true))
            foreach (var m in r.Materials) m.RenderQueue = renderQueue;
    }
}
