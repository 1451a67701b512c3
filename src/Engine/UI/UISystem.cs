using System.Numerics;
using System.Runtime.Intrinsics;
using Engine.Graphics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// The user-interface passes of the frame and the one snapshot they share: layout, the draw list
/// and the hit-test records. The event system reads the snapshot before Update; the end-of-frame
/// build after LateUpdate makes the draw list the host draws. A hidden window (scale 0 on an
/// axis) is neither drawn nor hit: its subtree is skipped before any matrix is inverted.
/// <para>
/// A build redoes only what changed since the last (see <see cref="UIInvalidation"/>): the due
/// layouts run, layers whose objects or components changed are walked again, marked nodes are
/// placed again over their old vertices, and a layer where a graphic's share changed length is
/// packed again; every other layer keeps its data where it is. Renderers' layers are filled
/// again every build. The result is the list a walk of everything would make.
/// </para>
/// </summary>
public static class UISystem
{
    private static readonly List<Canvas> s_canvases = new();
    private static readonly List<Renderer> s_renderers = new();
    private static readonly List<Graphic> s_graphics = new();
    private static readonly List<Font> s_fonts = new();
    private static readonly Dictionary<Font, int> s_fontUses = new();
    private static readonly List<CanvasBatch> s_roots = new();
    private static readonly List<Canvas> s_rootScan = new();
    private static readonly List<CanvasBatch> s_layers = new();
    private static readonly List<CanvasBatch> s_walk = new();
    private static readonly List<CanvasBatch> s_pack = new();
    private static readonly UIDrawList s_reference = new();
    private static bool s_rootsChanged = true;
    private static bool s_rebuildAll = true;
    private static int s_snapshotFrame = -1;

    /// <summary>The last build.</summary>
    public static UIDrawList DrawList { get; } = new();

    /// <summary>How many times the draw list has been built (two builds in a frame when a font atlas grew).</summary>
    public static int BuildCount { get; private set; }

    /// <summary>Tests: after every build, build everything afresh beside it and keep the first difference in <see cref="BuildMismatch"/>.</summary>
    internal static bool CheckBuilds { get; set; }

    /// <summary>The first difference a checked build found between the incremental draw list and a full one.</summary>
    internal static string? BuildMismatch { get; private set; }

    internal static void Register(Canvas c)
    {
        if (!s_canvases.Contains(c)) s_canvases.Add(c);
        s_rootsChanged = true;
    }

    internal static void Unregister(Canvas c)
    {
        s_canvases.Remove(c);
        s_rootsChanged = true;
    }

    internal static void Register(Renderer r) { if (!s_renderers.Contains(r)) s_renderers.Add(r); }
    internal static void Unregister(Renderer r) => s_renderers.Remove(r);
    internal static void Register(Graphic g) => s_graphics.Add(g);
    internal static void Unregister(Graphic g) => s_graphics.Remove(g);

    /// <summary>An object moved to another parent: which canvases are roots may have changed.</summary>
    internal static void ParentChanged() => s_rootsChanged = true;

    /// <summary>The nearest live canvas at or above <paramref name="t"/>.</summary>
    public static Canvas? FindCanvas(Transform? t)
    {
        for (; t is not null; t = t.Parent)
        {
            var list = t.GameObject.ComponentList;
            for (var i = 0; i < list.Count; i++)
                if (list[i] is Canvas c && c.IsActiveAndEnabled) return c;
        }
        return null;
    }

    /// <summary>Lays out and brings the draw list up to date now.</summary>
    public static void Rebuild()
    {
        BuildCount++;
        var list = DrawList;
        list.BeginBuild();
        // Renderers' layers follow the canvases' and are filled again below.
        list.Truncate(CanvasEnd);
        UpdateRoots();
        // (walking everything runs every layout anyway)
        if (!s_rebuildAll) UIInvalidation.RunDueLayouts();
        for (var round = 0; round < 8; round++)
        {
            if (s_rebuildAll) RebuildCanvases();
            WalkMarkedLayers();
            PlaceMarkedNodes();
            if (s_walk.Count == 0 && !s_rebuildAll) break;
        }
        for (var i = 0; i < s_pack.Count; i++)
            if (s_pack[i].Repack && s_pack[i].StorageIndex >= 0) UIBatcher.Repack(s_pack[i]);
        s_pack.Clear();
        foreach (var b in s_layers) list.AddLayer(b.Canvas, b.SortingOrder, Material.TransparentQueue, b.Root.Target, b.Segment);
        AddRenderers(list);
        list.SortLayers();
        UIInvalidation.Forget();
        UIBatcher.Recycle();
        if (CheckBuilds) Check();
    }

    /// <summary>Forgets everything the builds kept and walks every canvas again at the next build (tests compare the two).</summary>
    internal static void ForgetBuilds() => s_rebuildAll = true;

    private static DrawSegment CanvasEnd
    {
        get
        {
            if (s_layers.Count == 0) return default;
            var s = s_layers[^1].Segment;
            return new DrawSegment { FirstVertex = s.VertexEnd, FirstIndex = s.IndexEnd, FirstCommand = s.CommandEnd, FirstHit = s.HitEnd };
        }
    }

    /// <summary>The root canvases, and where each one's walk starts this build; a change there walks or places its layers again.</summary>
    private static void UpdateRoots()
    {
        if (s_rootsChanged)
        {
            s_rootsChanged = false;
            s_rootScan.Clear();
            foreach (var c in s_canvases)
                if (c.IsActiveAndEnabled && c.IsRootCanvas) s_rootScan.Add(c);
            var same = s_rootScan.Count == s_roots.Count;
            for (var i = 0; same && i < s_roots.Count; i++) same = ReferenceEquals(s_roots[i].Canvas, s_rootScan[i]);
            if (!same) s_rebuildAll = true;
        }
        if (s_rebuildAll)
        {
            s_roots.Clear();
            foreach (var c in s_rootScan) s_roots.Add(new CanvasBatch(c, null));
        }
        foreach (var root in s_roots)
        {
            var c = root.Canvas;
            c.GameObject.GetComponent<CanvasScaler>()?.Apply();
            c.UpdateRootRect();
            var cam = c.EventCamera;
            var entry = new UIState
            {
                Alpha = 1, Blocks = true, Raycast = UIBatcher.HasRaycaster(c.GameObject), Mapping = c.WorldToScreen,
                SortingOrder = c.SortingOrder, Camera = cam,
            };
            var parentWorld = c.Transform.Parent?.LocalToWorld ?? Matrix4x4.Identity;
            root.Target = cam?.TargetTexture;
            if (entry.Raycast != root.Entry.Raycast || entry.SortingOrder != root.SortingOrder || !ReferenceEquals(entry.Camera, root.Entry.Camera))
            {
                root.RebatchAll = true;
                WalkAgain(root);
            }
            else if (!UIState.Same(entry, root.Entry) || parentWorld != root.ParentWorld)
            {
                if (root.RootNode is { } n) UIInvalidation.Mark(n, UINode.SubtreeMark);
                else WalkAgain(root);
            }
            root.Entry = entry;
            root.ParentWorld = parentWorld;
            root.SortingOrder = entry.SortingOrder;
        }
    }

    /// <summary>Walks every root canvas afresh into an empty list.</summary>
    private static void RebuildCanvases()
    {
        s_rebuildAll = false;
        foreach (var b in s_layers)
        {
            UIBatcher.Release(b);
            b.StorageIndex = -1;
        }
        s_layers.Clear();
        DrawList.Truncate(default);
        foreach (var root in s_roots)
        {
            root.Layers.Clear();
            UIBatcher.RebatchRoot(root, CanvasEnd);
            s_layers.AddRange(root.Layers);
            Number();
        }
        s_walk.Clear();
    }

    /// <summary>Walks the layers marked for it, roots first; a root whose layers changed is walked whole.</summary>
    private static void WalkMarkedLayers()
    {
        for (var i = 0; i < s_walk.Count; i++)
        {
            var b = s_walk[i];
            if (b.StorageIndex < 0 || !b.Rebatch && !b.Root.RebatchAll) continue;
            var root = b.Root;
            if (root.RebatchAll)
            {
                var first = root.Layers[0].StorageIndex;
                var lastIndex = root.Layers[^1].StorageIndex;
                var (old, placed) = UIBatcher.RebatchRoot(root, s_layers[first].Segment);
                Shift(lastIndex, old, placed);
                for (var k = first; k <= lastIndex; k++) s_layers[k].StorageIndex = -1;
                s_layers.RemoveRange(first, lastIndex - first + 1);
                s_layers.InsertRange(first, root.Layers);
                Number();
            }
            else
            {
                UIBatcher.RebatchLayer(b);
                // A layer that met other nested canvases than before asks for its whole root.
                if (root.RebatchAll) i--;
            }
        }
        s_walk.Clear();
    }

    /// <summary>Places the marked nodes again, each once: one below a node placed with its subtree is placed with it.</summary>
    private static void PlaceMarkedNodes()
    {
        var marked = UIInvalidation.Marked;
        for (var i = 0; i < marked.Count; i++)
        {
            var n = marked[i];
            n.DrawQueued = false;
            var marks = n.Marks;
            if (!n.Alive || marks == 0 || n.Batch.Rebatch || n.Batch.Root.RebatchAll) continue;
            var subtree = (marks & UINode.SubtreeMark) != 0;
            if (subtree && Covered(n))
            {
                // Left to the node above, which comes later: looked at again after it, in case its
                // placing ended in a walk that did not reach this one.
                n.DrawQueued = true;
                marked.Add(n);
                continue;
            }
            n.Marks = 0;
            switch (UIBatcher.Refresh(n, subtree))
            {
                case UIBatcher.Outcome.WalkLayer:
                    WalkAgain(n.Batch);
                    break;
                case UIBatcher.Outcome.WalkAbove:
                    WalkAgain(n.Batch.Anchor is { Alive: true } a ? a.Batch : n.Batch.Root);
                    WalkAgain(n.Batch);
                    break;
            }
        }
        marked.Clear();
    }

    /// <summary>Whether a node above is still to be placed with everything below it (and so this one with it).</summary>
    private static bool Covered(UINode n)
    {
        for (var p = n.Parent; p is not null; p = p.Parent)
            if ((p.Marks & UINode.SubtreeMark) != 0 && p.Alive && !p.Batch.Rebatch && !p.Batch.Root.RebatchAll) return true;
        return false;
    }

    /// <summary>Marks the drawn graphics that use <paramref name="m"/> (null: any material).</summary>
    internal static void MarkGraphicsOf(Material? m)
    {
        foreach (var b in s_layers)
            foreach (var n in b.Nodes)
                if (n.Graphic?.Material is { } own && (m is null || ReferenceEquals(own, m))) UIInvalidation.Mark(n, UINode.SelfMark);
    }

    /// <summary>Marks a layer to be walked again in this build or the next.</summary>
    internal static void WalkAgain(CanvasBatch b)
    {
        if (b.Rebatch && s_walk.Contains(b)) return;
        b.Rebatch = true;
        s_walk.Add(b);
    }

    /// <summary>Marks a layer to be packed again before this build ends.</summary>
    internal static void PackAgain(CanvasBatch b) => s_pack.Add(b);

    /// <summary>Moves the data of the layers stored after <paramref name="after"/> by how much one layer's data grew or shrank.</summary>
    internal static void Shift(int after, in DrawSegment old, in DrawSegment now)
    {
        var dv = now.VertexCount - old.VertexCount;
        var di = now.IndexCount - old.IndexCount;
        var dc = now.CommandCount - old.CommandCount;
        var dh = now.HitCount - old.HitCount;
        if (dv == 0 && di == 0 && dc == 0 && dh == 0) return;
        for (var i = after + 1; i < s_layers.Count; i++)
        {
            ref var s = ref s_layers[i].Segment;
            s.FirstVertex += dv;
            s.FirstIndex += di;
            s.FirstCommand += dc;
            s.FirstHit += dh;
        }
    }

    private static void Number()
    {
        for (var i = 0; i < s_layers.Count; i++) s_layers[i].StorageIndex = i;
    }

    private static void AddRenderers(UIDrawList list)
    {
        for (var i = 0; i < s_renderers.Count; i++)
        {
            var r = s_renderers[i];
            if (!r.IsActiveAndEnabled) continue;
            // Every renderer keeps its place in the order; only one under a canvas adds triangles to it.
            var layer = list.BeginLayer(r, r.SortingOrder, r.RenderQueue, null);
            var canvas = FindCanvas(r.Transform);
            try
            {
                if (canvas is not null) r.Populate(list, canvas.WorldToScreen);
            }
            catch (Exception e)
            {
                Diagnostics.EngineLog.Error($"{r.GetType().Name} on \"{r.GameObject.Name}\" could not draw: {e.Message}");
            }
            list.EndLayer(layer);
        }
    }

    /// <summary>Builds everything afresh beside the draw list, without layout, and notes the first difference.</summary>
    private static void Check()
    {
        if (BuildMismatch is null && DifferenceFromFullBuild() is { } diff)
        {
            BuildMismatch = $"build {BuildCount} (frame {Timing.Time.FrameCount}): {diff}";
            Diagnostics.EngineLog.Error("the interface's draw list differs from a full build: " + BuildMismatch);
        }
    }

    /// <summary>How the draw list differs from a full build of the scene as it is now (null: not at all).</summary>
    internal static string? DifferenceFromFullBuild()
    {
        var into = s_reference;
        into.Clear();
        foreach (var c in s_canvases)
        {
            if (!c.IsActiveAndEnabled || !c.IsRootCanvas) continue;
            var cam = c.EventCamera;
            var entry = new UIState
            {
                Alpha = 1, Blocks = true, Raycast = UIBatcher.HasRaycaster(c.GameObject), Mapping = c.WorldToScreen,
                SortingOrder = c.SortingOrder, Camera = cam,
            };
            UIBatcher.BuildUnrecorded(c, c.Transform.Parent?.LocalToWorld ?? Matrix4x4.Identity, entry, cam?.TargetTexture, into);
        }
        AddRenderers(into);
        into.SortLayers();
        return DrawList.Difference(into);
    }

    /// <summary>The end-of-frame pass: build, and build again if a font's atlas had to grow for new characters.</summary>
    public static void EndFrame()
    {
        try
        {
            BuildTwiceIfFontsGrew();
        }
        catch (Exception e)
        {
            Diagnostics.EngineLog.Error("the user-interface pass failed: " + e);
            // What the failed build kept cannot be trusted: the next one walks everything.
            s_rebuildAll = true;
        }
        s_snapshotFrame = Timing.Time.FrameCount;
    }

    private static void BuildTwiceIfFontsGrew()
    {
        Rebuild();
        var grew = false;
        for (var i = 0; i < s_fonts.Count; i++)
        {
            if (!s_fonts[i].RebuildPending) continue;
            s_fonts[i].ApplyPendingRebuild();
            grew = true;
        }
        if (grew) Rebuild();
    }

    /// <summary>Makes sure this frame's snapshot exists before hit tests (the event system calls it).</summary>
    public static void EnsureSnapshot()
    {
        if (s_snapshotFrame == Timing.Time.FrameCount) return;
        Rebuild();
        s_snapshotFrame = Timing.Time.FrameCount;
    }

    /// <summary>Everything under a screen point (pixels from the bottom-left), front-most first.</summary>
    public static void RaycastAll(Vector2 screen, List<RaycastResult> results)
    {
        results.Clear();
        var list = DrawList;
        var order = list.Order;
        var layers = list.Layers;
        var hits = list.Hits;
        var boxes = list.HitBoxes;
        var point = new Vector4(screen.X, screen.Y, -screen.X, -screen.Y).AsVector128();
        for (var o = order.Length - 1; o >= 0; o--)
        {
            ref readonly var layer = ref layers[order[o]];
            for (var h = layer.FirstHit + layer.HitCount - 1; h >= layer.FirstHit; h--)
            {
                // The box of the build first: most records are far from the point. (A rectangle
                // resized after this frame's build is tested against its box of the build, as its
                // placement is.)
                if (!Vector128.GreaterThanOrEqualAll(point, boxes[h].AsVector128())) continue;
                ref readonly var rec = ref hits[h];
                var g = rec.Graphic;
                if (!g.IsAlive() || !g.IsActiveAndEnabled || !g.RaycastTarget) continue;
                if (rec.Clip && !rec.ClipRect.Contains(screen.X, screen.Y)) continue;
                if (!Matrix4x4.Invert(rec.LocalToScreen, out var inv)) continue;
                var local = Vector3.Transform(new Vector3(screen, 0), inv);
                if (!float.IsFinite(local.X) || !float.IsFinite(local.Y)) continue;
                var r = g.RectTransform.Rect;
                if (local.X < r.X || local.X > r.XMax || local.Y < r.Y || local.Y > r.YMax) continue;
                if (!g.IsRaycastLocationValid(new Vector2(local.X, local.Y))) continue;
                if (!PassesFilters(g.GameObject, screen, rec.Camera)) continue;
                results.Add(new RaycastResult(g.GameObject, g, screen, rec.SortingOrder, results.Count, rec.Camera));
            }
        }
    }

    /// <summary>Keeps the list of fonts that drawn texts use (the ones checked for new characters after a build).</summary>
    internal static void UseFont(UINode n, Font? font)
    {
        var old = n.Font;
        if (ReferenceEquals(old, font)) return;
        n.Font = font;
        if (old is not null && s_fontUses.TryGetValue(old, out var had))
        {
            var left = had - 1;
            if (left == 0)
            {
                s_fontUses.Remove(old);
                s_fonts.Remove(old);
            }
            else s_fontUses[old] = left;
        }
        if (font is not null)
        {
            if (s_fontUses.TryGetValue(font, out var uses)) s_fontUses[font] = uses + 1;
            else
            {
                s_fontUses[font] = 1;
                s_fonts.Add(font);
            }
        }
    }

    /// <summary>A font's atlas was rebuilt: its texts rebuild their meshes.</summary>
    internal static void FontRebuilt(Font f)
    {
        var texts = f.Texts;
        for (var i = 0; i < texts.Count; i++) texts[i].FontTextureChanged();
    }

    internal static void Reset()
    {
        foreach (var b in s_layers) UIBatcher.Release(b);
        s_layers.Clear();
        s_canvases.Clear();
        s_renderers.Clear();
        s_graphics.Clear();
        s_fonts.Clear();
        s_fontUses.Clear();
        s_roots.Clear();
        s_rootScan.Clear();
        s_walk.Clear();
        s_pack.Clear();
        s_rootsChanged = true;
        s_rebuildAll = true;
        s_snapshotFrame = -1;
        BuildMismatch = null;
        UIInvalidation.Reset();
        UIBatcher.Reset();
        DrawList.Clear();
        EventSystem.Reset();
        Font.ResetEvents();
        ScreenCapture.Reset();
    }

    private static bool PassesFilters(GameObject go, Vector2 screen, Camera? cam)
    {
        var comps = go.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is IRaycastFilter f && (comps[i] is not Behaviour b || b.IsActiveAndEnabled) && !f.IsRaycastLocationValid(screen, cam))
                return false;
        }
        return true;
    }
}
