/*
 * Measures UISystem.EndFrame on a settled grid of 200 slots, first with nothing changed and then
 * with ten slots moving by one unit. Run builds the grid, ends four frames to settle it, warms the
 * measured functions and times each beside its baseline. Move is shared by the engine's case and
 * the hand-written one, so both get the same position changes. UIBatcher's counters are reset just
 * before a single frame to count the vertices that frame wrote. Before anything is reported, the
 * incremental draw list is compared with a full build, and a difference stops the benchmark.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Mathx;
using Engine.Platform;
using Engine.Scene;
using Engine.UI;

namespace Bench;

/// <summary>
/// The interface's end-of-frame pass (layout and draw list) over 1,000 images and 200 labels: 200
/// slots, each a row laid out by its group (five images and a label). With nothing changed, beside
/// a loop setting the 1,200 controls' positions into an array; with 10 slots moved, beside setting
/// the same 10 positions and taking their own graphics' vertices to the screen by hand.
/// </summary>
public sealed class UiIncrementalBenchmark : IBenchmark
{
    private const int Columns = 10;
    private const int Rows = 20;
    private const int ImagesPerSlot = 5;
    private const int Moving = 10;

    public string Name => "ui-incremental";

    public void Run(BenchContext context)
    {
        BenchEngine.Ensure();
        Screen.SetSize(1080, 2400);
        var root = UIFactory.CreateRoot("IncrementalRoot", new Vector2(720, 1280));
        var sheet = Texture2D.Solid(8, 8, 255, 255, 255);
        var sprite = Sprite.Whole(sheet);
        var slots = new List<RectTransform>();
        for (var r = 0; r < Rows; r++)
        {
            for (var c = 0; c < Columns; c++)
            {
                var slot = UIFactory.Create("Slot", root.Transform);
                // Slots are 70 × 60 on a 72 × 62 pitch, which leaves gaps of 2. The last one
                // starts at (648, 1178) and ends at (718, 1238), inside the 720 × 1280 root.
                UIFactory.Place(slot, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(c * 72, r * 62), new Vector2(70, 60));
                var row = slot.AddComponent<HorizontalLayoutGroup>();
                row.ChildForceExpandHeight = true;
                for (var i = 0; i < ImagesPerSlot; i++)
                {
                    var image = UIFactory.Create("Image", slot.Transform).AddComponent<Image>();
                    image.Sprite = sprite;
                    image.Color = new Color(0.2f + 0.1f * i, 0.3f, 0.4f);
                }
                var label = UIFactory.Create("Label", slot.Transform).AddComponent<Text>();
                label.text = "格子 No. " + (r * Columns + c);
                label.FontSize = 16;
                slots.Add(slot.RectTransform!);
            }
        }
        var moving = new RectTransform[Moving];
        // Picks slots 3, 23, 43 and so on up to 183, which is column 3 of every second row.
        // Multiplying before dividing keeps the spread even in integer arithmetic.
        for (var i = 0; i < Moving; i++) moving[i] = slots[i * slots.Count / Moving + 3];
        // Offsets are added to these starting positions and not to the current ones, so thousands
        // of moves cause no drift.
        var homes = moving.Select(m => m.AnchoredPosition).ToArray();
        try
        {
            // Lay out, let the atlas take the labels' characters, and settle.
            for (var i = 0; i < 4; i++) UISystem.EndFrame();
            var controls = root.GetComponentsInChildren<Graphic>();
            // 20 × 10 × 6 gives 1,200 graphics. The report lines name that count in fixed text, so
            // a change to the constants needs a change there too.
            if (controls.Length != Rows * Columns * (ImagesPerSlot + 1)) throw new InvalidOperationException($"{controls.Length} controls");

            void Still() => UISystem.EndFrame();

            var positions = controls.Select(g => g.RectTransform.AnchoredPosition).ToArray();
            var set = new Vector2[positions.Length];
            void SetPositions()
            {
                for (var i = 0; i < positions.Length; i++) set[i] = positions[i];
            }

            var frame = 0;
            void Move()
            {
                // Odd calls give 0 and even calls give 1, so the first call leaves the slots at
                // home and each later one changes their positions. Moved and ByHand advance the
                // same counter.
                var d = (++frame & 1) == 0 ? 1 : 0;
                for (var i = 0; i < moving.Length; i++) moving[i].AnchoredPosition = homes[i] + new Vector2(d, d);
            }

            void Moved()
            {
                Move();
                UISystem.EndFrame();
            }

            // By hand: the same positions set, and each moved slot's graphics' vertices taken to the screen.
            var own = moving.Select(m => m.GameObject.GetComponentsInChildren<Graphic>()).ToArray();
            var scale = root.GetComponent<Canvas>()!.WorldToScreen;
            // Sized from the meshes as they stand after settling. ByHand writes one element for
            // each vertex, so a mesh that grew later would run past the end.
            var output = new DrawVertex[own.Sum(gs => gs.Sum(g => g.Mesh.CurrentVertCount))];
            void ByHand()
            {
                Move();
                var k = 0;
                foreach (var graphics in own)
                {
                    foreach (var g in graphics)
                    {
                        // Read again on each call because Move has just changed the slot's
                        // position. The local matrix stands first, since Vector3.Transform treats
                        // the position as a row vector.
                        var m = g.Transform.LocalToWorld * scale;
                        var tint = g.TintColor;
                        foreach (ref readonly var v in g.Mesh.Vertices)
                        {
                            var p = Vector3.Transform(v.Position, m);
                            // A reference into the array, so the fields are written in place and
                            // no DrawVertex is copied.
                            ref var o = ref output[k++];
                            o.Position = new Vector2(p.X, p.Y);
                            o.Uv = v.Uv;
                            o.Color = new Color32(UIDrawList.ToByte(v.Color.R * tint.R), UIDrawList.ToByte(v.Color.G * tint.G), UIDrawList.ToByte(v.Color.B * tint.B), UIDrawList.ToByte(v.Color.A * tint.A));
                        }
                    }
                }
            }

            // All four run before any timing, so first-call costs do not fall on whichever is
            // measured first.
            context.Warm(Still, SetPositions, Moved, ByHand);
            var still = context.TimePerCall(3000, Still);
            var loop = context.TimePerCall(3000, SetPositions);
            // Clears the counts left by the timed calls. The one Still that follows is then all
            // that VerticesWritten covers.
            UIBatcher.ResetStats();
            Still();
            var stillVertices = UIBatcher.Stats.VerticesWritten;
            var bytes = context.BytesPerCall(1000, Still);

            var moved = context.TimePerCall(3000, Moved);
            var byHand = context.TimePerCall(3000, ByHand);
            // ByHand moved the slots without ending a frame. This call brings the draw list up to
            // date, so the counted call below sees exactly one step of movement.
            Moved();
            UIBatcher.ResetStats();
            Moved();
            var movedVertices = UIBatcher.Stats.VerticesWritten;
            // A null result means the two lists agree. Without this check a fast pass that left
            // stale vertices would still report a good time.
            if (UISystem.DifferenceFromFullBuild() is { } diff) throw new InvalidOperationException("the incremental draw list differs from a full build: " + diff);

            context.Report.Add("ui: frame, 1,000 images + 200 labels, nothing changed", still * 1e6, "us", loop * 1e6, "<= 20 us");
            context.Report.Add("ui: vertices rebuilt, nothing changed", stillVertices, "", null, "0");
            context.Report.Add("ui: bytes allocated, nothing changed", bytes, "B", null, "0 B");
            context.Report.Add("ui: frame, 10 slots moved", moved * 1e6, "us", byHand * 1e6, "<= 3x baseline");
            context.Report.Add("ui: vertices rebuilt, 10 slots moved", movedVertices, "", output.Length, "the moved slots' own");
            context.Report.Add("ui: vertices in the draw list", UISystem.DrawList.Vertices.Length, "");
        }
        finally
        {
            EngineObject.DestroyImmediate(root);
            // Runs one more pass after the root is gone, so the next benchmark does not pay for
            // its removal.
            UISystem.EndFrame();
        }
    }
}
