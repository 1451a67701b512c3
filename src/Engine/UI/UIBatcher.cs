using System.Numerics;
using Engine.Graphics;
using Engine.Mathx;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Fills the canvases' layers of the draw list. A layer is walked from its canvas (every object,
/// its components, layout, mesh and hit record) when its structure changed; a marked node is
/// placed again where it is, writing its vertices and hit record over the old ones; and a layer
/// in which a graphic's share changed length is packed again from its nodes, copying what did
/// not change. The same walk, without recording and without layout, makes the full build the
/// incremental one is checked against.
/// </summary>
internal static class UIBatcher
{
    private struct Parts
    {
        public Graphic? Graphic;
        public bool Masks;
        public bool ShowMaskGraphic;
        public ContentSizeFitter? Fitter;
        public LayoutGroup? Group;

        /// <summary>A canvas here that overrides sorting: the object draws in a layer of its own.</summary>
        public Canvas? Layer;
    }

    /// <summary>A canvas met by a walk that draws as a layer of its own, with where its walk starts.</summary>
    private struct Met
    {
        public Canvas Canvas;
        public UINode? Anchor;
        public Matrix4x4 ParentWorld;
        public UIState Entry;
        public int Depth;
    }

    // One walk at a time (main thread): where it writes, what it records, and what it met.
    private static UIDrawList s_into = null!;
    private static CanvasBatch? s_batch;
    private static bool s_layout;
    private static DrawSegment s_layerStart;
    private static readonly List<Met> s_met = new();

    private static readonly UIDrawList s_scratch = new();
    private static readonly Stack<UINode> s_pool = new();
    private static readonly List<UINode> s_released = new();
    private static readonly Dictionary<Canvas, CanvasBatch> s_reuse = new();
    private static readonly List<CanvasBatch> s_oldNested = new();

    /// <summary>What the builds since the last <see cref="ResetStats"/> did.</summary>
    public static UIBuildStats Stats;

    public static void ResetStats() => Stats = default;

    // ---- the walk ----

    /// <summary>
    /// Walks one layer from its canvas into <paramref name="into"/>, recording its nodes in
    /// <paramref name="batch"/> (none for the full build the incremental one is checked against).
    /// Canvases met that draw as layers of their own are listed for the caller.
    /// </summary>
    private static void WalkLayer(Canvas canvas, UINode? anchor, in Matrix4x4 parentWorld, in UIState entry, int depth, UIDrawList into, CanvasBatch? batch, bool layout)
    {
        s_into = into;
        s_batch = batch;
        s_layout = layout;
        s_layerStart = into.End;
        Visit(canvas.Transform, anchor, parentWorld, entry, isLayerRoot: true, depth);
        s_batch = null;
        if (batch is not null) Stats.LayersWalked++;
    }

    private static void Visit(Transform t, UINode? parent, in Matrix4x4 parentWorld, UIState st, bool isLayerRoot, int depth)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || go.IsDestroyed) return;
        var world = t.LocalMatrix * parentWorld;
        if (Degenerate(world))
        {
            if (s_batch is not null)
            {
                var d = NewNode(t, parent, depth, isLayerRoot);
                d.World = world;
                d.Degenerate = true;
            }
            return;
        }

        Scan(go, isLayerRoot, ref st, out var parts);
        if (parts.Layer is { } nested)
        {
            s_met.Add(new Met { Canvas = nested, Anchor = parent, ParentWorld = parentWorld, Entry = st, Depth = depth });
            return;
        }
        var node = s_batch is not null ? NewNode(t, parent, depth, isLayerRoot) : null;
        if (s_layout && (parts.Fitter is not null || parts.Group is not null)) RunLayout(parts.Fitter, parts.Group);

        var list = s_into;
        var localToScreen = world * st.Mapping;
        if (node is not null)
        {
            node.World = world;
            node.LocalToScreen = localToScreen;
            node.State = st;
            node.Graphic = parts.Graphic;
            node.Masks = parts.Masks;
            node.ShowMaskGraphic = parts.ShowMaskGraphic;
            node.Fitter = parts.Fitter;
            node.Group = parts.Group;
            node.ItemClip = st.Clip;
            node.ItemClipRect = st.ClipRect;
        }
        if (parts.Graphic is { } graphic)
        {
            var tint = graphic.TintColor;
            var alpha = st.Alpha * graphic.RendererAlpha * tint.A;
            if (alpha > 0 && parts.ShowMaskGraphic)
            {
                var mesh = graphic.GetMesh();
                var texture = graphic.MainTexture;
                if (node is not null)
                {
                    if (graphic is Text text) UISystem.UseFont(node, text.Font);
                    var at = list.End;
                    node.VertexOffset = at.FirstVertex - s_layerStart.FirstVertex;
                    node.IndexOffset = at.FirstIndex - s_layerStart.FirstIndex;
                    list.AddMesh(mesh, localToScreen, texture, tint, alpha, st.Clip, st.ClipRect);
                    var end = list.End;
                    node.VertexCount = end.FirstVertex - at.FirstVertex;
                    node.IndexCount = end.FirstIndex - at.FirstIndex;
                    node.Texture = texture;
                    node.MeshVersion = graphic.MeshVersion;
                    Stats.VerticesWritten += node.VertexCount;
                }
                else list.AddMesh(mesh, localToScreen, texture, tint, alpha, st.Clip, st.ClipRect);
            }
            if (graphic.RaycastTarget && st.Raycast && st.Blocks)
            {
                if (node is not null)
                {
                    node.Hit = true;
                    node.HitOffset = list.End.FirstHit - s_layerStart.FirstHit;
                }
                list.AddHit(graphic, localToScreen, st.Clip, st.ClipRect, st.SortingOrder, st.Camera);
            }
        }
        if (parts.Masks && go.RectTransform is { } rt) Clip(ref st, rt, localToScreen);
        if (node is not null) node.ChildState = st;
        var kids = t.ChildList;
        for (var i = 0; i < kids.Count; i++) Visit(kids[i], node, world, st, isLayerRoot: false, depth + 1);
    }

    /// <summary>Reads an object's components as a walk does: the state they hand down and what the walk acts on.</summary>
    private static void Scan(GameObject go, bool isLayerRoot, ref UIState st, out Parts parts)
    {
        parts = default;
        parts.ShowMaskGraphic = true;
        var comps = go.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Canvas cv when cv.IsActiveAndEnabled && !isLayerRoot:
                    if (cv.OverrideSorting)
                    {
                        parts.Layer = cv;
                        return;
                    }
                    st.Raycast = HasRaycaster(go);
                    break;
                case CanvasGroup g when g.IsActiveAndEnabled:
                    if (g.IgnoreParentGroups) { st.Alpha = g.Alpha; st.Blocks = g.BlocksRaycasts; }
                    else { st.Alpha *= g.Alpha; st.Blocks &= g.BlocksRaycasts; }
                    break;
                case Graphic gr when gr.IsActiveAndEnabled && go.RectTransform is not null:
                    parts.Graphic ??= gr;
                    break;
                case Mask m when m.IsActiveAndEnabled:
                    parts.Masks = true;
                    parts.ShowMaskGraphic = m.ShowMaskGraphic;
                    break;
                case RectMask2D rm when rm.IsActiveAndEnabled:
                    parts.Masks = true;
                    break;
                case ContentSizeFitter f when f.IsActiveAndEnabled:
                    parts.Fitter = f;
                    break;
                case LayoutGroup lg when lg.IsActiveAndEnabled:
                    parts.Group = lg;
                    break;
            }
        }
    }

    /// <summary>The state a nested canvas's own layer starts with: what the walk above had there, its own order and raycaster.</summary>
    private static UIState NestedEntry(Canvas canvas, UIState st)
    {
        st.SortingOrder = canvas.SortingOrder;
        st.Raycast = HasRaycaster(canvas.GameObject);
        return st;
    }

    internal static void RunLayout(ContentSizeFitter? fitter, LayoutGroup? group)
    {
        Stats.LayoutRuns++;
        LayoutRebuilder.Apply(fitter, group);
    }

    // ---- a full build, recording nothing ----

    /// <summary>Walks every layer of a root canvas into <paramref name="into"/> as a first build would, without layout.</summary>
    public static void BuildUnrecorded(Canvas root, in Matrix4x4 parentWorld, in UIState entry, RenderTexture? target, UIDrawList into)
    {
        var first = s_met.Count;
        var layer = into.BeginLayer(root, root.SortingOrder, Material.TransparentQueue, target);
        WalkLayer(root, null, parentWorld, entry, 0, into, null, layout: false);
        into.EndLayer(layer);
        for (var d = first; d < s_met.Count; d++)
        {
            var met = s_met[d];
            var l = into.BeginLayer(met.Canvas, met.Canvas.SortingOrder, Material.TransparentQueue, target);
            WalkLayer(met.Canvas, null, met.ParentWorld, NestedEntry(met.Canvas, met.Entry), met.Depth, into, null, layout: false);
            into.EndLayer(l);
        }
        s_met.RemoveRange(first, s_met.Count - first);
    }

    // ---- walking layers again ----

    /// <summary>
    /// Walks a root canvas and every layer below it again, in the order they draw, and puts the
    /// result in place of what they had in the draw list. <paramref name="at"/> is where the root's
    /// data starts (its old data, or the place a new root goes).
    /// </summary>
    public static (DrawSegment Old, DrawSegment Placed) RebatchRoot(CanvasBatch root, in DrawSegment at)
    {
        s_reuse.Clear();
        var old = at;
        old.VertexCount = old.IndexCount = old.CommandCount = old.HitCount = 0;
        if (root.Layers.Count > 0)
        {
            var last = root.Layers[^1].Segment;
            old.VertexCount = last.VertexEnd - old.FirstVertex;
            old.IndexCount = last.IndexEnd - old.FirstIndex;
            old.CommandCount = last.CommandEnd - old.FirstCommand;
            old.HitCount = last.HitEnd - old.FirstHit;
        }
        foreach (var layer in root.Layers)
        {
            Release(layer);
            if (!layer.IsRoot) s_reuse[layer.Canvas] = layer;
        }
        root.Layers.Clear();
        s_scratch.Clear();
        root.Layers.Add(root);
        for (var i = 0; i < root.Layers.Count; i++)
        {
            var b = root.Layers[i];
            var first = s_met.Count;
            b.Nested.Clear();
            var l = s_scratch.BeginLayer(b.Canvas, b.SortingOrder, Material.TransparentQueue, null);
            var start = s_scratch.End;
            WalkLayer(b.Canvas, b.Anchor, b.ParentWorld, b.Entry, b.IsRoot ? 0 : b.Depth, s_scratch, b, layout: true);
            s_scratch.EndLayer(l);
            b.Segment = Span(start, s_scratch.End);
            for (var d = first; d < s_met.Count; d++)
            {
                var met = s_met[d];
                if (!s_reuse.Remove(met.Canvas, out var n)) n = new CanvasBatch(met.Canvas, root);
                Place(n, met);
                b.Nested.Add(n);
                root.Layers.Add(n);
            }
            s_met.RemoveRange(first, s_met.Count - first);
            b.Rebatch = b.Repack = false;
        }
        root.RebatchAll = false;
        var placed = UISystem.DrawList.Replace(old, s_scratch, Span(default, s_scratch.End));
        foreach (var b in root.Layers) b.Segment = Offset(b.Segment, placed);
        s_reuse.Clear();
        return (old, placed);
    }

    /// <summary>
    /// Walks one layer again. When the canvases it meets that draw as layers of their own are not
    /// the ones it met before, in the same order, its whole root is walked again instead.
    /// </summary>
    public static void RebatchLayer(CanvasBatch layer)
    {
        Release(layer);
        s_oldNested.Clear();
        s_oldNested.AddRange(layer.Nested);
        layer.Nested.Clear();
        s_scratch.Clear();
        var first = s_met.Count;
        var l = s_scratch.BeginLayer(layer.Canvas, layer.SortingOrder, Material.TransparentQueue, null);
        WalkLayer(layer.Canvas, layer.Anchor, layer.ParentWorld, layer.Entry, layer.IsRoot ? 0 : layer.Depth, s_scratch, layer, layout: true);
        s_scratch.EndLayer(l);
        var same = s_met.Count - first == s_oldNested.Count;
        for (var d = 0; same && d < s_oldNested.Count; d++) same = ReferenceEquals(s_met[first + d].Canvas, s_oldNested[d].Canvas);
        if (!same)
        {
            s_met.RemoveRange(first, s_met.Count - first);
            layer.Nested.AddRange(s_oldNested);
            layer.Root.RebatchAll = true;
            return;
        }
        for (var d = 0; d < s_oldNested.Count; d++)
        {
            var n = s_oldNested[d];
            var met = s_met[first + d];
            layer.Nested.Add(n);
            var moved = met.ParentWorld != n.ParentWorld || !UIState.Same(NestedEntry(met.Canvas, met.Entry), n.Entry);
            if (n.SortingOrder != met.Canvas.SortingOrder) UISystem.WalkAgain(n);
            Place(n, met);
            if (moved && n.RootNode is { } r) UIInvalidation.Mark(r, UINode.SubtreeMark);
        }
        s_met.RemoveRange(first, s_met.Count - first);
        layer.Rebatch = layer.Repack = false;
        Splice(layer);
    }

    private static void Place(CanvasBatch b, in Met met)
    {
        b.Anchor = met.Anchor;
        b.ParentWorld = met.ParentWorld;
        b.Entry = NestedEntry(met.Canvas, met.Entry);
        b.SortingOrder = met.Canvas.SortingOrder;
        b.Depth = met.Depth;
        if (b.RootNode is { } r) r.Parent = met.Anchor;
    }

    /// <summary>Puts the scratch list's one layer in place of the layer's old data.</summary>
    private static void Splice(CanvasBatch layer)
    {
        var old = layer.Segment;
        layer.Segment = UISystem.DrawList.Replace(old, s_scratch, Span(default, s_scratch.End));
        UISystem.Shift(layer.StorageIndex, old, layer.Segment);
    }

    // ---- placing marked nodes again ----

    /// <summary>How placing a node again ended.</summary>
    public enum Outcome
    {
        Done,

        /// <summary>The node's layer has to be walked again.</summary>
        WalkLayer,

        /// <summary>The layer above has to be walked again (the node's canvas appeared or went away there).</summary>
        WalkAbove,
    }

    /// <summary>Places a marked node again: with everything below it (its placement or state changed), or only its own graphic.</summary>
    public static Outcome Refresh(UINode n, bool subtree)
    {
        var batch = n.Batch;
        if (n.IsLayerRoot && !batch.IsRoot && subtree)
        {
            // The walk above decides where a nested canvas starts: placed, and its components up to the canvas.
            var anchor = batch.Anchor;
            if (anchor is null || !anchor.Alive) return Outcome.WalkAbove;
            return RefreshNested(n, anchor.World, anchor.ChildState) ? Outcome.Done : Outcome.WalkAbove;
        }
        Matrix4x4 parentWorld;
        UIState st;
        if (n.IsLayerRoot)
        {
            parentWorld = batch.ParentWorld;
            st = batch.Entry;
        }
        else
        {
            var p = n.Parent!;
            parentWorld = p.World;
            st = p.ChildState;
        }
        if (subtree) return Place(n, parentWorld, st) ? Outcome.Done : Outcome.WalkLayer;
        if (n.Degenerate) return Outcome.Done;
        var before = n.ChildState;
        if (!PlaceSelf(n, st)) return Outcome.WalkLayer;
        if (UIState.Same(before, n.ChildState)) return Outcome.Done;
        return PlaceChildren(n) ? Outcome.Done : Outcome.WalkLayer;
    }

    /// <summary>Places a node and everything below it again; false when what the walk would reach has changed.</summary>
    private static bool Place(UINode n, in Matrix4x4 parentWorld, in UIState st)
    {
        n.Marks = 0;
        var t = n.Transform;
        var go = t.GameObject;
        if (!go.ActiveSelf || go.IsDestroyed) return false;
        var world = t.LocalMatrix * parentWorld;
        var degenerate = Degenerate(world);
        if (degenerate != n.Degenerate) return false;
        n.World = world;
        if (degenerate) return true;
        return PlaceSelf(n, st) && PlaceChildren(n);
    }

    private static bool PlaceChildren(UINode n)
    {
        var kids = n.Transform.ChildList;
        for (var i = 0; i < kids.Count; i++)
        {
            var c = kids[i];
            var cn = c.UINode;
            if (cn is null)
            {
                // An object the last walk passed over must still be passed over.
                if (c.GameObject.ActiveSelf && !c.GameObject.IsDestroyed) return false;
                continue;
            }
            if (cn.IsLayerRoot && !ReferenceEquals(cn.Batch, n.Batch))
            {
                if (!ReferenceEquals(cn.Batch.Anchor, n) || !RefreshNested(cn, n.World, n.ChildState)) return false;
                continue;
            }
            if (!ReferenceEquals(cn.Parent, n) || !Place(cn, n.World, n.ChildState)) return false;
        }
        return true;
    }

    /// <summary>
    /// Places a nested canvas's layer again from the node above it, as the walk of the layer above
    /// meets it; false when that walk would no longer start a layer there.
    /// </summary>
    private static bool RefreshNested(UINode root, in Matrix4x4 parentWorld, UIState st)
    {
        root.Marks = 0;
        var batch = root.Batch;
        var t = root.Transform;
        var go = t.GameObject;
        if (!go.ActiveSelf || go.IsDestroyed || Degenerate(t.LocalMatrix * parentWorld)) return false;
        Scan(go, isLayerRoot: false, ref st, out var parts);
        if (!ReferenceEquals(parts.Layer, batch.Canvas)) return false;
        var entry = NestedEntry(batch.Canvas, st);
        if (entry.SortingOrder != batch.SortingOrder)
        {
            UISystem.WalkAgain(batch);
        }
        batch.ParentWorld = parentWorld;
        batch.Entry = entry;
        if (batch.Rebatch) return true;
        if (!Place(root, parentWorld, entry)) UISystem.WalkAgain(batch);
        return true;
    }

    /// <summary>Reads a node's components again and rewrites its own graphic's share; false when what it holds changed.</summary>
    private static bool PlaceSelf(UINode n, UIState st)
    {
        Stats.NodesPlaced++;
        Scan(n.Transform.GameObject, n.IsLayerRoot, ref st, out var parts);
        if (parts.Layer is not null || !ReferenceEquals(parts.Graphic, n.Graphic) || parts.Masks != n.Masks
            || !ReferenceEquals(parts.Fitter, n.Fitter) || !ReferenceEquals(parts.Group, n.Group))
            return false;
        n.ShowMaskGraphic = parts.ShowMaskGraphic;
        n.State = st;
        n.LocalToScreen = n.World * st.Mapping;
        if (n.Graphic is { } g) Rewrite(n, g);
        if (n.Masks && n.Transform is RectTransform rt) Clip(ref st, rt, n.LocalToScreen);
        n.ChildState = st;
        return true;
    }

    /// <summary>Writes a graphic's vertices and hit record over its old ones, or marks its layer for packing when their shape changed.</summary>
    private static void Rewrite(UINode n, Graphic g)
    {
        var batch = n.Batch;
        ref readonly var st = ref n.State;
        var tint = g.TintColor;
        var alpha = st.Alpha * g.RendererAlpha * tint.A;
        VertexHelper? mesh = null;
        Texture2D? texture = null;
        Font? font = null;
        int vertices = 0, indices = 0;
        if (alpha > 0 && n.ShowMaskGraphic)
        {
            mesh = g.GetMesh();
            texture = g.MainTexture;
            if (g is Text text) font = text.Font;
            if (mesh.Vertices.Length > 0 && mesh.Indices.Length > 0)
            {
                vertices = mesh.Vertices.Length;
                indices = mesh.Indices.Length;
            }
        }
        UISystem.UseFont(n, font);
        var list = UISystem.DrawList;
        if (vertices != n.VertexCount || indices != n.IndexCount
            || (vertices > 0 && (!ReferenceEquals(texture, n.Texture) || st.Clip != n.ItemClip || st.ClipRect != n.ItemClipRect)))
        {
            n.VertexCount = vertices;
            n.IndexCount = indices;
            n.Texture = texture;
            n.ItemClip = st.Clip;
            n.ItemClipRect = st.ClipRect;
            n.Rewrite = true;
            Pack(batch);
        }
        else if (vertices > 0 && !n.Rewrite)
        {
            var baseVertex = batch.Segment.FirstVertex + n.VertexOffset;
            list.WriteVertices(baseVertex, mesh!.Vertices, n.LocalToScreen, tint, alpha);
            if (n.MeshVersion != g.MeshVersion) list.WriteIndices(batch.Segment.FirstIndex + n.IndexOffset, mesh.Indices, baseVertex);
            Stats.VerticesWritten += vertices;
        }
        n.MeshVersion = g.MeshVersion;
        var hit = g.RaycastTarget && st.Raycast && st.Blocks;
        if (hit != n.Hit)
        {
            n.Hit = hit;
            Pack(batch);
        }
        else if (hit && n.HitOffset >= 0) list.SetHit(batch.Segment.FirstHit + n.HitOffset, g, n.LocalToScreen, st.Clip, st.ClipRect, st.SortingOrder, st.Camera);
    }

    private static void Pack(CanvasBatch batch)
    {
        if (batch.Repack) return;
        batch.Repack = true;
        UISystem.PackAgain(batch);
    }

    // ---- packing a layer again ----

    /// <summary>
    /// Lays a layer's data out again from its nodes, in walk order: a graphic whose share changed
    /// shape is written afresh, the others are copied as they are; commands and hit records follow.
    /// </summary>
    public static void Repack(CanvasBatch layer)
    {
        Stats.LayersPacked++;
        var list = UISystem.DrawList;
        var seg = layer.Segment;
        s_scratch.Clear();
        var l = s_scratch.BeginLayer(layer.Canvas, layer.SortingOrder, Material.TransparentQueue, null);
        foreach (var n in layer.Nodes)
        {
            if (n.Graphic is not { } g || n.Degenerate) continue;
            ref readonly var st = ref n.State;
            if (n.VertexCount > 0)
            {
                var at = s_scratch.End;
                if (n.Rewrite)
                {
                    var tint = g.TintColor;
                    s_scratch.AddMesh(g.GetMesh(), n.LocalToScreen, n.Texture, tint, st.Alpha * g.RendererAlpha * tint.A, n.ItemClip, n.ItemClipRect);
                    Stats.VerticesWritten += n.VertexCount;
                }
                else
                {
                    s_scratch.AddCopy(list, seg.FirstVertex + n.VertexOffset, n.VertexCount, seg.FirstIndex + n.IndexOffset, n.IndexCount, n.Texture, n.ItemClip, n.ItemClipRect);
                    Stats.VerticesCopied += n.VertexCount;
                }
                n.VertexOffset = at.FirstVertex;
                n.IndexOffset = at.FirstIndex;
            }
            n.Rewrite = false;
            n.HitOffset = -1;
            if (n.Hit)
            {
                n.HitOffset = s_scratch.End.FirstHit;
                s_scratch.AddHit(g, n.LocalToScreen, st.Clip, st.ClipRect, st.SortingOrder, st.Camera);
            }
        }
        s_scratch.EndLayer(l);
        layer.Repack = false;
        Splice(layer);
    }

    // ---- nodes ----

    private static UINode NewNode(Transform t, UINode? parent, int depth, bool isLayerRoot)
    {
        var n = s_pool.Count > 0 ? s_pool.Pop() : new UINode();
        n.Transform = t;
        n.Parent = parent;
        n.Batch = s_batch!;
        n.Depth = depth;
        n.IsLayerRoot = isLayerRoot;
        n.Alive = true;
        t.UINode = n;
        s_batch!.Nodes.Add(n);
        return n;
    }

    /// <summary>Forgets a layer's nodes; they go back to the pool at the end of the build.</summary>
    public static void Release(CanvasBatch layer)
    {
        foreach (var n in layer.Nodes)
        {
            if (ReferenceEquals(n.Transform.UINode, n)) n.Transform.UINode = null;
            UISystem.UseFont(n, null);
            n.Alive = false;
            s_released.Add(n);
        }
        layer.Nodes.Clear();
    }

    /// <summary>Returns the released nodes to the pool once no list holds them any more.</summary>
    public static void Recycle()
    {
        foreach (var n in s_released)
        {
            n.Reset();
            s_pool.Push(n);
        }
        s_released.Clear();
    }

    public static void Reset()
    {
        s_released.Clear();
        s_pool.Clear();
        s_met.Clear();
        s_reuse.Clear();
        s_oldNested.Clear();
        s_scratch.Clear();
        s_batch = null;
        Stats = default;
    }

    // ---- geometry ----

    private static DrawSegment Span(in DrawSegment start, in DrawSegment end) => new()
    {
        FirstVertex = start.FirstVertex, VertexCount = end.FirstVertex - start.FirstVertex,
        FirstIndex = start.FirstIndex, IndexCount = end.FirstIndex - start.FirstIndex,
        FirstCommand = start.FirstCommand, CommandCount = end.FirstCommand - start.FirstCommand,
        FirstHit = start.FirstHit, HitCount = end.FirstHit - start.FirstHit,
    };

    private static DrawSegment Offset(DrawSegment s, in DrawSegment by)
    {
        s.FirstVertex += by.FirstVertex;
        s.FirstIndex += by.FirstIndex;
        s.FirstCommand += by.FirstCommand;
        s.FirstHit += by.FirstHit;
        return s;
    }

    internal static bool HasRaycaster(GameObject go)
    {
        var comps = go.ComponentList;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is GraphicRaycaster r && r.IsActiveAndEnabled) return true;
        return false;
    }

    private static bool Degenerate(in Matrix4x4 m)
    {
        var det = m.M11 * m.M22 - m.M12 * m.M21;
        return !(MathF.Abs(det) > 1e-12f) || !float.IsFinite(m.M41) || !float.IsFinite(m.M42);
    }

    /// <summary>Cuts the clip handed down to a mask's rectangle on screen.</summary>
    private static void Clip(ref UIState st, RectTransform rt, in Matrix4x4 localToScreen)
    {
        var box = ScreenBox(rt.Rect, localToScreen);
        st.ClipRect = st.Clip ? Intersect(st.ClipRect, box) : box;
        st.Clip = true;
    }

    private static Rect ScreenBox(Rect r, in Matrix4x4 m)
    {
        var a = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var b = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        var c = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        var d = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        var x0 = MathF.Max(a.X, b.X);
        var y0 = MathF.Max(a.Y, b.Y);
        var x1 = MathF.Min(a.XMax, b.XMax);
        var y1 = MathF.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}

/// <summary>What the interface's builds did (for tests and benchmarks).</summary>
internal struct UIBuildStats
{
    public int LayersWalked;
    public int LayersPacked;
    public int NodesPlaced;
    public int LayoutRuns;

    /// <summary>Vertices taken to the screen afresh.</summary>
    public int VerticesWritten;

    /// <summary>Vertices copied unchanged while a layer was packed again.</summary>
    public int VerticesCopied;
}
