using Client.Core;
using Engine.Graphics;
using Engine.Scene;

namespace Client.Widgets;

/// <summary>
/// Gives every renderer at or below its object (inactive ones too) the render queue
/// <see cref="renderQueue"/> on its own material instance (its first material, made its own:
/// one per renderer), before the first frame. A renderer's other materials keep their queues.
/// </summary>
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
            if (r.Material is { } own) own.RenderQueue = renderQueue;
    }
}
