using System.Numerics;
using System.Runtime.Intrinsics;
using Engine.Graphics;
using Engine.Mathx;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// The user-interface passes of the frame and the one snapshot they share: layout, the draw list
/// and the hit-test records. The event system reads the snapshot before Update; the end-of-frame
/// build after LateUpdate makes the draw list the host draws. A hidden window (scale 0 on an
/// axis) is neither drawn nor hit: its subtree is skipped before any matrix is inverted.
/// </summary>
public static class UISystem
{
    private static readonly List<Canvas> s_canvases = new();
    private static readonly List<Renderer> s_renderers = new();
    private static readonly List<Graphic> s_graphics = new();
    private static readonly List<Font> s_fonts = new();
    private static Deferred[] s_deferred = new Deferred[8];
    private static int s_deferredCount;
    private static int s_snapshotFrame = -1;

    private struct State
    {
        public float Alpha;
        public bool Blocks;
        public bool Raycast;
        public bool Clip;
        public Rect ClipRect;
        public Matrix4x4 Mapping;
        public int SortingOrder;
        public Camera? Camera;
    }

    private struct Deferred
    {
        public Canvas Canvas;
        public Matrix4x4 ParentWorld;
        public State State;
    }

    /// <summary>The last build.</summary>
    public static UIDrawList DrawList { get; } = new();

    /// <summary>How many times the draw list has been built (two builds in a frame when a font atlas grew).</summary>
    public static int BuildCount { get; private set; }

    internal static void Register(Canvas c) { if (!s_canvases.Contains(c)) s_canvases.Add(c); }
    internal static void Unregister(Canvas c) => s_canvases.Remove(c);
    internal static void Register(Renderer r) { if (!s_renderers.Contains(r)) s_renderers.Add(r); }
    internal static void Unregister(Renderer r) => s_renderers.Remove(r);
    internal static void Register(Graphic g) => s_graphics.Add(g);
    internal static void Unregister(Graphic g) => s_graphics.Remove(g);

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

    /// <summary>Lays out and rebuilds the draw list now.</summary>
    public static void Rebuild()
    {
        var list = DrawList;
        list.Clear();
        BuildCount++;
        s_fonts.Clear();
        for (var i = 0; i < s_canvases.Count; i++)
        {
            var c = s_canvases[i];
            if (!c.IsActiveAndEnabled || !c.IsRootCanvas) continue;
            c.GameObject.GetComponent<CanvasScaler>()?.Apply();
            c.UpdateRootRect();
            var cam = c.EventCamera;
            var state = new State
            {
                Alpha = 1, Blocks = true, Raycast = HasRaycaster(c.GameObject), Mapping = c.WorldToScreen,
                SortingOrder = c.SortingOrder, Camera = cam,
            };
            var parentWorld = c.Transform.Parent?.LocalToWorld ?? Matrix4x4.Identity;
            var layer = list.BeginLayer(c, c.SortingOrder, Material.TransparentQueue, cam?.TargetTexture);
            Visit(c.Transform, parentWorld, state, c.Transform);
            list.EndLayer(layer);
            // Canvases that override sorting below this root draw as layers of their own.
            for (var d = 0; d < s_deferredCount; d++)
            {
                var def = s_deferred[d];
                var st = def.State;
                st.SortingOrder = def.Canvas.SortingOrder;
                st.Raycast = HasRaycaster(def.Canvas.GameObject);
                var l = list.BeginLayer(def.Canvas, def.Canvas.SortingOrder, Material.TransparentQueue, cam?.TargetTexture);
                Visit(def.Canvas.Transform, def.ParentWorld, st, def.Canvas.Transform);
                list.EndLayer(l);
            }
            s_deferredCount = 0;
        }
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
        list.SortLayers();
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

    internal static void NoteFont(Font f)
    {
        if (!s_fonts.Contains(f)) s_fonts.Add(f);
    }

    /// <summary>A font's atlas was rebuilt: its texts rebuild their meshes.</summary>
    internal static void FontRebuilt(Font f)
    {
        var texts = f.Texts;
        for (var i = 0; i < texts.Count; i++) texts[i].FontTextureChanged();
    }

    internal static void Reset()
    {
        s_canvases.Clear();
        s_renderers.Clear();
        s_graphics.Clear();
        s_fonts.Clear();
        s_deferredCount = 0;
        s_snapshotFrame = -1;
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

    private static bool HasRaycaster(GameObject go)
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

    private static void Visit(Transform t, in Matrix4x4 parentWorld, State st, Transform layerRoot)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || go.IsDestroyed) return;
        var world = t.LocalMatrix * parentWorld;
        if (Degenerate(world)) return;

        Graphic? graphic = null;
        var masks = false;
        var showMaskGraphic = true;
        ContentSizeFitter? fitter = null;
        LayoutGroup? group = null;
        var comps = go.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Canvas cv when cv.IsActiveAndEnabled && t != layerRoot:
                    if (cv.OverrideSorting)
                    {
                        if (s_deferredCount == s_deferred.Length) Array.Resize(ref s_deferred, s_deferredCount * 2);
                        s_deferred[s_deferredCount++] = new Deferred { Canvas = cv, ParentWorld = parentWorld, State = st };
                        return;
                    }
                    st.Raycast = HasRaycaster(go);
                    break;
                case CanvasGroup g when g.IsActiveAndEnabled:
                    if (g.IgnoreParentGroups) { st.Alpha = g.Alpha; st.Blocks = g.BlocksRaycasts; }
                    else { st.Alpha *= g.Alpha; st.Blocks &= g.BlocksRaycasts; }
                    break;
                case Graphic gr when gr.IsActiveAndEnabled && go.RectTransform is not null:
                    graphic ??= gr;
                    break;
                case Mask m when m.IsActiveAndEnabled:
                    masks = true;
                    showMaskGraphic = m.ShowMaskGraphic;
                    break;
                case RectMask2D rm when rm.IsActiveAndEnabled:
                    masks = true;
                    break;
                case ContentSizeFitter f when f.IsActiveAndEnabled:
                    fitter = f;
                    break;
                case LayoutGroup lg when lg.IsActiveAndEnabled:
                    group = lg;
                    break;
            }
        }
        if (fitter is not null || group is not null) Layout(fitter, group);

        var list = DrawList;
        var localToScreen = world * st.Mapping;
        if (graphic is not null)
        {
            var tint = graphic.TintColor;
            var alpha = st.Alpha * graphic.RendererAlpha * tint.A;
            if (alpha > 0 && showMaskGraphic)
            {
                var mesh = graphic.GetMesh();
                if (graphic is Text text) NoteFont(text.Font);
                list.AddMesh(mesh, localToScreen, graphic.MainTexture, tint, alpha, st.Clip, st.ClipRect);
            }
            if (graphic.RaycastTarget && st.Raycast && st.Blocks)
                list.AddHit(graphic, localToScreen, st.Clip, st.ClipRect, st.SortingOrder, st.Camera);
        }
        if (masks && go.RectTransform is { } rt)
        {
            var box = ScreenBox(rt.Rect, localToScreen);
            st.ClipRect = st.Clip ? Intersect(st.ClipRect, box) : box;
            st.Clip = true;
        }
        for (var i = 0; i < t.ChildCount; i++) Visit(t.GetChild(i), world, st, layerRoot);
    }

    private static void Layout(ContentSizeFitter? fitter, LayoutGroup? group)
    {
        try
        {
            fitter?.Apply();
            group?.ApplyLayout();
        }
        catch (Exception e)
        {
            var who = (Behaviour?)group ?? fitter!;
            Diagnostics.EngineLog.Error($"layout of \"{who.GameObject.Name}\" failed: {e.Message}");
        }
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
