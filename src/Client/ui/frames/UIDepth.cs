using Engine.Graphics;
using Engine.Scene;
using Engine.UI;

namespace Client.UI;

/// <summary>
/// Puts its object into a sorting order of its own: in canvas mode (<see cref="isUI"/>) a canvas
/// of its own that overrides the sorting, with a graphic raycaster; in renderer mode the order on
/// each renderer below it and added to their materials' render queues. Applied before the first
/// frame and on each <see cref="SetValue(int, bool)"/>.
/// </summary>
public sealed class UIDepth : Behaviour
{
    public int order;
    public bool isUI = true;
    public Canvas? canvas;
    public GraphicRaycaster? graphicRaycaster;
    public Renderer[]? renders;

    public static UIDepth Get(GameObject go) => go.GetOrAddComponent<UIDepth>();

    public void SetValue(int order, bool isUI)
    {
        this.order = order;
        this.isUI = isUI;
        SetValue();
    }

    protected override void Start() => SetValue();

    public void SetValue()
    {
        if (isUI)
        {
            canvas ??= GetComponent<Canvas>() ?? GameObject.AddComponent<Canvas>();
            graphicRaycaster ??= GetComponent<GraphicRaycaster>() ?? GameObject.AddComponent<GraphicRaycaster>();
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

    public void RmvUIDepth()
    {
        DropCanvas();
        DestroyImmediate(this);
    }

    private void DropCanvas()
    {
        if (graphicRaycaster is not null) DestroyImmediate(graphicRaycaster);
        if (canvas is not null) DestroyImmediate(canvas);
        graphicRaycaster = null;
        canvas = null;
    }
}
