using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Where the interface learns what changed since its last build. A change marks the node of the
/// object it touched (the object's record from the last build; an object the build did not reach
/// has none, and a change there cannot show): a move or a change of state marks the node and what
/// lies below it, a graphic's own change marks only the node, a change of objects or components
/// marks the node's layer to be walked again. A change of what layouts read marks the layout
/// groups and size fitters it feeds, up the parents whose sizes follow their children; the next
/// build runs only those, parents first.
/// </summary>
internal static class UIInvalidation
{
    /// <summary>Nodes marked since the last build, in the order they were marked.</summary>
    internal static readonly List<UINode> Marked = new();

    /// <summary>Nodes whose layout group or size fitter is to run at the next build.</summary>
    internal static readonly List<UINode> LayoutDue = new();

    // While a build runs the due layouts, those deeper than the one running join this pass.
    private static List<UINode>[] s_byDepth = new List<UINode>[16];
    private static int s_runningDepth = -1;
    private static int s_deepest = -1;

    public static void Mark(UINode n, byte marks)
    {
        if (!n.Alive) return;
        n.Marks |= marks;
        if (n.DrawQueued) return;
        n.DrawQueued = true;
        Marked.Add(n);
    }

    // ---- what changes call ----

    /// <summary>An object's local position, rotation or scale changed.</summary>
    public static void Moved(UINode n)
    {
        Mark(n, UINode.SubtreeMark);
        // A layout group places its children: one moved by anything else is put back.
        if (n.Parent is { Group: not null } p) Due(p);
    }

    /// <summary>A rectangle's size or pivot changed: its mesh, its own layout and the layouts that read its size.</summary>
    public static void Resized(RectTransform rt)
    {
        if (rt.UINode is { } n)
        {
            Mark(n, n.Masks ? UINode.SubtreeMark : UINode.SelfMark);
            Due(n);
        }
        DueUp(rt.Parent?.UINode);
    }

    /// <summary>What an object tells layouts changed (its preferred sizes, or the settings of its layout components).</summary>
    public static void LayoutInput(Component c)
    {
        if (c.GameObject is not { } go) return;
        var t = go.Transform;
        if (t.UINode is { } n) Due(n);
        DueUp(t.Parent?.UINode);
    }

    /// <summary>A graphic's own drawing changed: its mesh, colour, tint, texture or hit flag.</summary>
    public static void Drawing(Graphic g)
    {
        if (g.GameObject?.Transform.UINode is { } n) Mark(n, UINode.SelfMark);
    }

    /// <summary>
    /// A material's main texture changed (null: the global one): every graphic drawn with that
    /// material (with any material) checks its texture again.
    /// </summary>
    public static void MaterialTexture(Graphics.Material? m) => UISystem.MarkGraphicsOf(m);

    /// <summary>A component's setting that acts on everything below it changed (a canvas group's alpha).</summary>
    public static void Below(Component c)
    {
        if (c.GameObject?.Transform.UINode is { } n) Mark(n, UINode.SubtreeMark);
    }

    /// <summary>A component's setting that acts on its object's own graphic changed (whether a mask shows it).</summary>
    public static void Own(Component c)
    {
        if (c.GameObject?.Transform.UINode is { } n) Mark(n, UINode.SelfMark);
    }

    /// <summary>The objects or components at <paramref name="t"/> changed: its layer is walked again.</summary>
    public static void Structure(Transform? t)
    {
        if (t?.UINode is not { Alive: true } n || n.Degenerate) return;
        UISystem.WalkAgain(n.Batch);
        // Whether a nested canvas starts a layer, and with what, is the layer above's to find.
        if (n.IsLayerRoot && n.Batch.Anchor is { Alive: true } a) UISystem.WalkAgain(a.Batch);
    }

    /// <summary>An object was switched on or off, moved to another parent or another place among its siblings, or destroyed.</summary>
    public static void Hierarchy(Transform t)
    {
        Structure(t);
        Structure(t.Parent);
        // The group that places the object's siblings.
        if (t.Parent?.UINode is { } p)
        {
            Due(p);
            DueUp(p.Parent);
        }
    }

    /// <summary>A behaviour started or stopped being live.</summary>
    public static void Live(Behaviour b)
    {
        switch (b)
        {
            case Graphic or Canvas or CanvasGroup or Mask or RectMask2D or GraphicRaycaster:
                Structure(b.Transform);
                if (b is ILayoutElement) LayoutInput(b);
                break;
            case ContentSizeFitter or LayoutGroup or LayoutElement:
                Structure(b.Transform);
                LayoutInput(b);
                break;
        }
    }

    // ---- layouts ----

    private static void Due(UINode n)
    {
        if (!n.HasController || n.LayoutQueued || !n.Alive) return;
        n.LayoutQueued = true;
        if (s_runningDepth >= 0 && n.Depth > s_runningDepth) ByDepth(n.Depth).Add(n);
        else LayoutDue.Add(n);
    }

    /// <summary>Marks the layouts of <paramref name="p"/> and of its parents while each one's size follows its children's.</summary>
    private static void DueUp(UINode? p)
    {
        for (; p is not null; p = p.Parent)
        {
            Due(p);
            if (p.Group is null) return;
        }
    }

    private static List<UINode> ByDepth(int depth)
    {
        if (depth >= s_byDepth.Length) Array.Resize(ref s_byDepth, Math.Max(depth + 1, s_byDepth.Length * 2));
        s_deepest = Math.Max(s_deepest, depth);
        return s_byDepth[depth] ??= new List<UINode>();
    }

    /// <summary>
    /// Runs the due layouts whose layers are not walked again anyway, parents before children: one a
    /// parent's run marks below joins this pass, one marked at or above the depth running waits for
    /// the next build (as a layout that changed what it reads settles over frames).
    /// </summary>
    public static void RunDueLayouts()
    {
        if (LayoutDue.Count == 0) return;
        s_deepest = -1;
        foreach (var n in LayoutDue)
        {
            if (!n.Alive || n.Batch.Rebatch || n.Batch.Root.RebatchAll)
            {
                n.LayoutQueued = false;
                continue;
            }
            ByDepth(n.Depth).Add(n);
        }
        LayoutDue.Clear();
        try
        {
            for (var d = 0; d <= s_deepest; d++)
            {
                var bucket = s_byDepth[d];
                if (bucket is null) continue;
                s_runningDepth = d;
                for (var i = 0; i < bucket.Count; i++)
                {
                    var n = bucket[i];
                    n.LayoutQueued = false;
                    if (n.Alive) UIBatcher.RunLayout(n.Fitter, n.Group);
                }
                bucket.Clear();
            }
        }
        finally
        {
            s_runningDepth = -1;
            for (var d = 0; d < s_byDepth.Length; d++) s_byDepth[d]?.Clear();
        }
    }

    /// <summary>Drops nodes that were forgotten from the lists kept for the next build.</summary>
    public static void Forget()
    {
        LayoutDue.RemoveAll(static n => !n.Alive);
        Marked.RemoveAll(static n => !n.Alive);
    }

    public static void Reset()
    {
        Marked.Clear();
        LayoutDue.Clear();
        foreach (var b in s_byDepth) b?.Clear();
        s_runningDepth = -1;
    }
}
