using System.Collections;
using System.Globalization;
using System.Numerics;
using Client.App;
using Client.Scripting;
using Client.Widgets;
using Engine.Mathx;
using Engine.Platform;
using Engine.Scene;
using Engine.Timing;
using Engine.UI;

namespace Bench;

/// <summary>
/// A helper called from Lua on a scene object (<c>go:IsNull()</c>, a helper that does next to
/// nothing, so the figure is the binding's cost) against raw KeraLua calling a C function of the
/// same shape: a method found through the userdata's metatable, one userdata in, one boolean out.
/// The object's userdata is made once and cached, so a call allocates nothing. A second figure
/// calls the method looked up once, which leaves out the lookup through the metatable function.
/// </summary>
public sealed class HelperLuaCallBenchmark : IBenchmark
{
    private const int Calls = 1_000_000;

    public string Name => "helper-lua-call";

    private static readonly KeraLua.LuaFunction s_rawIsNull = L =>
    {
        var l = KeraLua.Lua.FromIntPtr(L);
        l.PushBoolean(l.ToUserData(1) == IntPtr.Zero);
        return 1;
    };

    public void Run(BenchContext context)
    {
        BenchEngine.Ensure();
        ClientComposition.Install(); // the helper library on the scripts' allow-list
        var n = context.Scale(Calls);
        var env = LuaComponent.luaEnv;
        var go = new GameObject("BenchHelperTarget");
        var raw = new KeraLua.Lua(openLibs: true);
        try
        {
            env.SetGlobal("bench_go", go);
            var loop = "local o = {0} local k = 0 for i = 1, {1} do if o:IsNull() then k = k + 1 end end return k";
            using var ours = env.Load(string.Format(CultureInfo.InvariantCulture, loop, "bench_go", n))!;

            raw.NewUserData(8);
            raw.NewTable(); // metatable
            raw.NewTable(); // its __index with the method
            raw.PushCFunction(s_rawIsNull);
            raw.SetField(-2, "IsNull");
            raw.SetField(-2, "__index");
            raw.SetMetaTable(-2);
            raw.SetGlobal("bench_ud");
            var rawChunk = string.Format(CultureInfo.InvariantCulture, loop, "bench_ud", n);
            raw.LoadString(rawChunk);
            var rawRef = raw.Ref(KeraLua.LuaRegistry.Index);
            long RunRaw()
            {
                raw.RawGetInteger(KeraLua.LuaRegistry.Index, rawRef);
                raw.PCall(0, 1, 0);
                var k = raw.ToInteger(-1);
                raw.Pop(1);
                return k;
            }

            context.Warm(() => ours.Invoke<long>(), () => RunRaw());
            var (oursNs, rawNs) = BenchLua.Pair(() => ours.Invoke<long>(), RunRaw, n);
            ours.Invoke<long>();
            var before = GC.GetAllocatedBytesForCurrentThread();
            ours.Invoke<long>();
            var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)n;
            context.Report.Add("helpers: go:IsNull() from Lua, per call", oursNs, "ns", rawNs, "<= 2x raw KeraLua C function");
            // The same calls with the method looked up once: what is left is the call itself, without
            // the lookup through the object's metatable function.
            var hoisted = string.Format(CultureInfo.InvariantCulture,
                "local o = bench_go local f = o.IsNull local k = 0 for i = 1, {0} do if f(o) then k = k + 1 end end return k", n);
            using var once = env.Load(hoisted)!;
            var (onceNs, rawNs2) = BenchLua.Pair(() => once.Invoke<long>(), RunRaw, n);
            context.Report.Add("helpers: the same, method looked up once", onceNs, "ns", rawNs2);
            context.Report.Add("helpers: bytes per Lua helper call (cached userdata)", bytes, "B", null, "0 B");
        }
        finally
        {
            env.SetGlobal("bench_go", null);
            raw.Close();
            EngineObject.DestroyImmediate(go);
        }
    }
}

/// <summary>
/// <see cref="EngExtend.EX_SetUIText"/> on a label two levels down ("Title/Label") against the
/// same thing written out: <see cref="Transform.Find"/>, the text control, a direct write of its
/// text. The texts alternate, so each write changes the label.
/// </summary>
public sealed class HelperSetTextBenchmark : IBenchmark
{
    public string Name => "helper-set-text";

    public void Run(BenchContext context)
    {
        BenchEngine.Ensure();
        var root = UIFactory.CreateRoot("BenchTextRoot", new Vector2(720, 1280));
        try
        {
            // A few siblings at each level, so the lookup compares names.
            for (var i = 0; i < 4; i++) UIFactory.Create("Other" + i, root.Transform);
            var title = UIFactory.Create("Title", root.Transform);
            for (var i = 0; i < 4; i++) UIFactory.Create("Other" + i, title.Transform);
            var label = UIFactory.Create("Label", title.Transform).AddComponent<Text>();
            var t = root.Transform;
            string[] texts = ["first", "second"];
            var k = 0;
            void Helper() => t.EX_SetUIText("Title/Label", texts[k++ & 1]);
            void ByHand()
            {
                var found = t.Find("Title/Label");
                if (found?.GameObject.GetComponent<Text>() is { } text) text.text = texts[k++ & 1];
            }
            context.Warm(Helper, ByHand);
            var ours = context.TimePerCall(1_000_000, Helper);
            var baseline = context.TimePerCall(1_000_000, ByHand);
            var bytes = context.BytesPerCall(100_000, Helper);
            if (label.text.Length == 0) throw new InvalidOperationException("the label was not written");
            context.Report.Add("helpers: EX_SetUIText at depth 2", ours * 1e9, "ns", baseline * 1e9, "<= 1.5x Find and a direct write");
            context.Report.Add("helpers: bytes per EX_SetUIText", bytes, "B", null, "0 B");
        }
        finally
        {
            EngineObject.DestroyImmediate(root);
        }
    }
}

/// <summary>
/// The event system's raycast-all over 1,500 raycast targets in nested canvases (ten canvases,
/// each with a nested canvas of 150 cells in a scroll view), at a point over a few of them,
/// against a plain scan of the same 1,500 screen rectangles collecting those that hold the point.
/// </summary>
public sealed class HelperRaycastBenchmark : IBenchmark
{
    private const int Panels = 10, CellsPerPanel = 150;

    public string Name => "helper-raycast";

    public void Run(BenchContext context)
    {
        BenchEngine.Ensure();
        Screen.SetSize(1080, 1920);
        var root = UIFactory.CreateRoot("BenchRaycastRoot", new Vector2(720, 1280));
        try
        {
            var cells = new List<RectTransform>();
            for (var p = 0; p < Panels; p++)
            {
                var panel = UIFactory.Create("Panel" + p, root.Transform);
                UIFactory.Place(panel, new Vector2(0, p / (float)Panels), new Vector2(1, (p + 1) / (float)Panels), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
                var inner = panel.AddComponent<Canvas>();
                inner.OverrideSorting = true;
                inner.SortingOrder = p;
                panel.AddComponent<GraphicRaycaster>();
                var view = UIFactory.Create("View", panel.Transform);
                UIFactory.Fill(view);
                view.AddComponent<RectMask2D>();
                var nested = UIFactory.Create("Nested", view.Transform);
                UIFactory.Fill(nested);
                nested.AddComponent<Canvas>();
                nested.AddComponent<GraphicRaycaster>();
                var grid = nested.AddComponent<GridLayoutGroup>();
                grid.CellSize = new Vector2(24, 12);
                grid.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount;
                grid.ConstraintCount = 25;
                for (var c = 0; c < CellsPerPanel; c++)
                {
                    var cell = UIFactory.Create("Cell", nested.Transform);
                    cell.AddComponent<Image>();
                    cells.Add(cell.RectTransform!);
                }
            }
            UISystem.Rebuild();
            var rects = new Rect[cells.Count];
            Span<Vector2> corners = stackalloc Vector2[4];
            for (var i = 0; i < cells.Count; i++)
            {
                RectTransformUtility.GetScreenCorners(cells[i], null, corners);
                rects[i] = new Rect(corners[0].X, corners[0].Y, corners[2].X - corners[0].X, corners[2].Y - corners[0].Y);
            }
            var point = new Vector2((rects[12].X + rects[12].XMax) / 2, (rects[12].Y + rects[12].YMax) / 2);
            var results = new List<RaycastResult>();
            var found = new List<int>();
            void Ours() => EventSystem.RaycastAll(point, results);
            void Scan()
            {
                found.Clear();
                for (var i = rects.Length - 1; i >= 0; i--)
                    if (rects[i].Contains(point.X, point.Y)) found.Add(i);
            }
            Ours();
            Scan();
            if (results.Count == 0 || found.Count == 0) throw new InvalidOperationException($"the point hits nothing ({results.Count} raycast, {found.Count} scanned)");
            context.Warm(Ours, Scan);
            var ours = context.TimePerCall(100_000, Ours);
            var baseline = context.TimePerCall(100_000, Scan);
            var bytes = context.BytesPerCall(10_000, Ours);
            context.Report.Add("helpers: raycast-all, 1,500 targets in nested canvases", ours * 1e9, "ns", baseline * 1e9, "<= 3x a point-in-rectangle scan");
            context.Report.Add("helpers: bytes per raycast-all", bytes, "B", null, "0 B");
        }
        finally
        {
            EngineObject.DestroyImmediate(root);
            UISystem.Rebuild();
        }
    }
}

/// <summary>
/// The routine passes of a frame with 10,000 live delayed actions (<see cref="EngExtend.EX_StartDelayAction(GameObject?, float, Action?)"/>
/// on 1,000 objects, ten each, none due), against the same passes with 10,000 bare engine routines
/// waiting the same game time on the same number of hosts.
/// </summary>
public sealed class HelperDelayActionsBenchmark : IBenchmark
{
    private const int Objects = 1_000, PerObject = 10;
    private const float Far = 1e6f;

    public string Name => "helper-delay-actions";

    /// <summary>A host for the bare routines.</summary>
    private sealed class BareHost : Behaviour
    {
        public IEnumerator Wait(float seconds)
        {
            yield return Engine.Scene.Wait.Seconds(seconds);
        }
    }

    private static void Frame()
    {
        Time.Clock.BeginFrame(1.0 / 60);
        RoutineScheduler.Run(endOfFrame: false);
        RoutineScheduler.Run(endOfFrame: true);
    }

    public void Run(BenchContext context)
    {
        BenchEngine.Ensure();
        var objects = context.Quick ? 10 : Objects;
        var calls = 0;
        Action call = () => calls++;

        var delayed = new List<GameObject>();
        for (var i = 0; i < objects; i++)
        {
            var go = new GameObject("Delayed" + i);
            for (var k = 0; k < PerObject; k++) go.EX_StartDelayAction(Far, call);
            delayed.Add(go);
        }
        double ours, oursBytes;
        try
        {
            context.Warm(Frame);
            ours = context.TimePerCall(3_000, Frame);
            oursBytes = context.BytesPerCall(1_000, Frame);
        }
        finally
        {
            foreach (var go in delayed) EngineObject.DestroyImmediate(go);
            Frame();
        }

        var bare = new List<GameObject>();
        for (var i = 0; i < objects; i++)
        {
            var go = new GameObject("Bare" + i);
            var host = go.AddComponent<BareHost>();
            for (var k = 0; k < PerObject; k++) host.StartRoutine(host.Wait(Far));
            bare.Add(go);
        }
        double baseline;
        try
        {
            context.Warm(Frame);
            baseline = context.TimePerCall(3_000, Frame);
        }
        finally
        {
            foreach (var go in bare) EngineObject.DestroyImmediate(go);
            Frame();
        }
        if (calls != 0) throw new InvalidOperationException("a far delayed action ran");
        context.Report.Add("helpers: routine passes, 10,000 live delayed actions", ours * 1e6, "us", baseline * 1e6, "<= 1.5x 10,000 bare routines");
        context.Report.Add("helpers: bytes per steady frame of delayed actions", oursBytes, "B", null, "0 B");
    }
}
