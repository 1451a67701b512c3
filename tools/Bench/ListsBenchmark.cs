using System.Numerics;
using Client.Scripting;
using Client.Widgets;
using Engine.Lua;
using Engine.Scene;
using Engine.UI;

namespace Bench;

/// <summary>
/// The recycling grid: one wrap of 30 cells over 10,000 items at each event of a 600-frame fling
/// (down, then back up) with an empty Lua fill, against a plain loop that moves the same
/// content and the same 30 rectangles by the same amounts; the Lua fill against raw KeraLua
/// calling a function with the same three arguments (a userdata and two integers); and the
/// visible-range check of <see cref="MaskShowListen"/> against the same arithmetic inline.
/// </summary>
public sealed class ListsBenchmark : IBenchmark
{
    private const int Cells = 30;
    private const int Items = 10_000;
    private const int FlingFrames = 600;

    public string Name => "lists";

    public void Run(BenchContext context)
    {
        BenchEngine.Ensure();
        var env = LuaComponent.luaEnv;
        var module = (LuaTable)env.DoString("return { Empty = function(cell, wrap, real) end }")![0]!;

        var root = UIFactory.CreateRoot("BenchListRoot", new Vector2(720, 1280));
        try
        {
            var view = UIFactory.Create("View", root.Transform);
            UIFactory.Place(view, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 1000));
            var scroll = view.AddComponent<ScrollRect>();
            scroll.Horizontal = false;
            var content = UIFactory.Create("Content", view.Transform);
            UIFactory.Place(content, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(600, 100));
            scroll.Content = content.RectTransform;
            for (var i = 0; i < Cells; i++)
            {
                var cell = UIFactory.Create("cell", content.Transform);
                UIFactory.Place(cell, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 100));
            }
            var grid = content.AddComponent<GridScroll>();
            grid.cell_x_x = 600;
            grid.cell_y_y = 100;
            grid._constraintCount = 1;
            grid.luaMediator = module;
            grid.ActionFuncName = "Empty";
            grid.SetGridNum(Items);
            grid.InitList();
            var rt = content.RectTransform!;

            // The fling: a velocity decaying as the scroll view's inertia does, down and back.
            var offsets = new List<float>();
            var v = 24_000f;
            var y = 0f;
            for (var f = 0; f < FlingFrames; f++)
            {
                y += v / 60;
                v *= MathF.Pow(0.135f, 1f / 60);
                offsets.Add(y);
            }
            for (var f = FlingFrames - 2; f >= 0; f--) offsets.Add(offsets[f]);
            offsets.Add(0);
            var cells = grid.mChild.ToArray();

            // Record what each event moves, for the plain loop.
            var moves = new List<(int Cell, Vector3 To)>[offsets.Count];
            var before = cells.Select(c => c.LocalPosition).ToArray();
            for (var e = 0; e < offsets.Count; e++)
            {
                rt.AnchoredPosition = new Vector2(0, offsets[e]);
                grid.WrapContent(default);
                moves[e] = new();
                for (var i = 0; i < cells.Length; i++)
                {
                    if (cells[i].LocalPosition == before[i]) continue;
                    moves[e].Add((i, cells[i].LocalPosition));
                    before[i] = cells[i].LocalPosition;
                }
            }
            var flat = moves.Select(m => m.ToArray()).ToArray();

            var at = 0;
            void Wrap()
            {
                rt.AnchoredPosition = new Vector2(0, offsets[at]);
                grid.WrapContent(default);
                if (++at == offsets.Count) at = 0;
            }
            var bt = 0;
            void Plain()
            {
                rt.AnchoredPosition = new Vector2(0, offsets[bt]);
                var m = flat[bt];
                for (var i = 0; i < m.Length; i++) cells[m[i].Cell].LocalPosition = m[i].To;
                if (++bt == offsets.Count) bt = 0;
            }
            context.Warm(Wrap, Plain);
            var events = offsets.Count * 20;
            var wrap = context.TimePerCall(events, Wrap);
            var plain = context.TimePerCall(events, Plain);
            var bytes = context.BytesPerCall(events, Wrap);
            var wrapped = flat.Sum(m => m.Length) / (double)flat.Length;
            context.Report.Add($"lists: wrap event, 30 cells ({wrapped:0.#} moved on average)", wrap * 1e9, "ns", plain * 1e9, "<= 3x");
            context.Report.Add("lists: bytes per wrap event", bytes, "B", null, "0 B");

            // The fill: the cached delegate into Lua with (cell, pool index, data index).
            var fill = (module.Get("Empty") as LuaFunction)!.AsDelegate<GridScroll.OnInitializeItem>();
            var cell0 = cells[0];
            var k = 0;
            void Fill() => fill(cell0, 3, k++);
            var raw = new KeraLua.Lua(openLibs: true);
            try
            {
                raw.DoString("bench_fill = function(cell, wrap, real) end");
                raw.GetGlobal("bench_fill");
                var fref = raw.Ref(KeraLua.LuaRegistry.Index);
                raw.NewUserData(16);
                var uref = raw.Ref(KeraLua.LuaRegistry.Index);
                var r = 0;
                void Raw()
                {
                    raw.RawGetInteger(KeraLua.LuaRegistry.Index, fref);
                    raw.RawGetInteger(KeraLua.LuaRegistry.Index, uref);
                    raw.PushInteger(3);
                    raw.PushInteger(r++);
                    raw.PCall(3, 0, 0);
                }
                context.Warm(Fill, Raw);
                var ours = context.TimePerCall(300_000, Fill);
                var baseline = context.TimePerCall(300_000, Raw);
                var fillBytes = context.BytesPerCall(30_000, Fill);
                context.Report.Add("lists: Lua fill (cell, pool index, data index)", ours * 1e9, "ns", baseline * 1e9, "<= 2x");
                context.Report.Add("lists: bytes per Lua fill", fillBytes, "B", null, "0 B");
            }
            finally
            {
                raw.Close();
            }

            // The visible-range check.
            var listen = view.AddComponent<MaskShowListen>();
            listen.Init(view.RectTransform, content.Transform, null, 100, 10, null, false, 0);
            var p = 0;
            void Check()
            {
                rt.AnchoredPosition = new Vector2(0, p++ % 5000);
                listen.OnValueChanged(default);
            }
            var b0 = 0;
            var e0 = 0;
            void Inline()
            {
                var x = (float)(p++ % 5000);
                var a = (int)(x / 110);
                var begin = x >= a * 10 + (a + 1) * 100 ? a + 1 : a;
                if (110 * begin < x) begin++;
                var x2 = x + 1000;
                var a2 = (int)(x2 / 110);
                var end = (x2 >= a2 * 10 + (a2 + 1) * 100 ? a2 + 1 : a2) - 1;
                rt.AnchoredPosition = new Vector2(0, x);
                if (begin != b0 || end != e0) { b0 = begin; e0 = end; }
            }
            context.Warm(Check, Inline);
            var check = context.TimePerCall(300_000, Check);
            var inline = context.TimePerCall(300_000, Inline);
            var checkBytes = context.BytesPerCall(30_000, Check);
            context.Report.Add("lists: visible-range check per event", check * 1e9, "ns", inline * 1e9);
            context.Report.Add("lists: bytes per visible-range check", checkBytes, "B", null, "0 B");
        }
        finally
        {
            EngineObject.DestroyImmediate(root);
        }
    }
}
