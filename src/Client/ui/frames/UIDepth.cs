using Client.Core;
using Engine.Graphics;
using Engine.Scene;
using Engine.UI;

namespace Client.UI;

/// <summary>
/// Puts an object into its own sorting order: as a user-interface canvas (<see cref="isUI"/> true:
/// a canvas with its sorting overridden, and a raycaster so it stays tappable) or as plain
/// renderers (false: a particle effect inside a window, say), each renderer at <see cref="order"/>
/// with its own materials' render queues raised by <see cref="order"/>.
/// </summary>
/// <remarks>
/// <para>The renderers are collected once, on the first renderer-mode application, from the object
/// and its active descendants. The queue offset adds up: every application, including the one
/// before the first frame, raises the queues by <see cref="order"/> again.</para>
/// <para>A switch to renderer mode destroys at once the canvas and raycaster this component holds,
/// whether it found them on the object or added them.</para>
/// </remarks>
[TemplateComponent]
[ScriptVisible]
public sealed class UIDepth : Behaviour
{
    public int order;

    public bool isUI = true;

    private Canvas? canvas;
    private GraphicRaycaster? graphicRaycaster;
    private Renderer[]? renders;

    /// <summary>The object's component, added when it has none.</summary>
    public static UIDepth Get(GameObject go) => go.GetOrAddComponent<UIDepth>();

    protected override void Start() => SetValue();

    /// <summary>Stores both and applies them.</summary>
    public void SetValue(int order, bool isUI)
    {
        this.order = order;
        this.isUI = isUI;
        SetValue();
    }

    /// <summary>Applies the stored order and mode.</summary>
    public void SetValue()
    {
        if (isUI)
        {
            canvas ??= GameObject.GetComponent<Canvas>() ?? GameObject.AddComponent<Canvas>();
            graphicRaycaster ??= GameObject.GetComponent<GraphicRaycaster>() ?? GameObject.AddComponent<GraphicRaycaster>();
            canvas.OverrideSorting = true;
            canvas.SortingOrder = order;
            return;
        }
        DropCanvas();
        renders ??= GameObject.GetComponentsInChildren<Renderer>();
        foreach (var r in renders)
        {
            if (!r.IsAlive()) continue;
            r.SortingOrder = order;
            foreach (var m in r.Materials) m.RenderQueue += order;
        }
    }

    /// <summary>Removes the sorting set-up (the canvas and raycaster it holds) and the component.</summary>
    public void RmvUIDepth()
    {
        DropCanvas();
        EngineObject.DestroyImmediate(this);
    }

    private void DropCanvas()
    {
        if (graphicRaycaster.IsAlive()) EngineObject.DestroyImmediate(graphicRaycaster);
        if (canvas.IsAlive()) EngineObject.DestroyImmediate(canvas);
        graphicRaycaster = null;
        canvas = null;
    }
}
