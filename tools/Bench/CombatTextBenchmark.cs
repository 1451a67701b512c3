/*
 * Times one frame of 500 damage labels against one frame that places 500 bare transforms by hand.
 * Run builds both sets under the same UI root, runs the scene's starts, and then hands its local
 * functions Frame and Plain to the context for warm-up and timing. Both share the camera and the
 * array of world points, so the two sides project the same input. The root and the camera object
 * are destroyed at the end, even when a step throws.
 */
using System.Numerics;
using Client.Account;
using Client.Widgets;
using Engine.Graphics;
using Engine.Scene;
using Engine.Timing;
using Engine.UI;

namespace Bench;

/// <summary>
/// A frame of 500 live damage numbers (each projects its world point through the camera and rises)
/// against a plain loop setting the same 500 projected positions on 500 transforms. Their rise is
/// stopped so none goes during the run; the critical growth is off. The root is "UIRoot", found
/// once as in the game.
/// </summary>
public sealed class CombatTextBenchmark : IBenchmark
{
    private const int Count = 500;

    public string Name => "combat-text";

    public void Run(BenchContext context)
    {
        BenchEngine.Ensure();
        var root = UIFactory.CreateRoot(Client.UI.UIRootManager.RootName, new Vector2(1280, 720));
        var cameraObject = new GameObject("BenchCombatCamera");
        try
        {
            var camera = cameraObject.AddComponent<Camera>();
            camera.Transform.Position = new Vector3(0, 0, -10);
            var labels = new NumbelLabel[Count];
            var plain = new Transform[Count];
            var points = new Vector3[Count];
            for (var i = 0; i < Count; i++)
            {
                var go = UIFactory.Create("Damage" + i, root.Transform);
                var label = go.AddComponent<NumbelLabel>();
                // The label gets its digit images before setNum is called, and the cells begin
                // inactive. Eleven leave room to spare, as the values 1000 to 1499 have four
                // digits.
                for (var c = 0; c < 11; c++)
                {
                    var cell = UIFactory.Create("Cell", go.Transform);
                    label.arrNum.Add(cell.AddComponent<RawImage>());
                    cell.SetActive(false);
                }
                // Spreads the points over a grid of 25 columns and 20 rows centred near the
                // origin: i = 0 gives (-3.6, -3) and i = 499 gives (3.6, 2.7).
                points[i] = new Vector3(i % 25 - 12, i / 25 - 10, 0) * 0.3f;
                label.setCamera(camera, points[i]);
                label.setNum(1000 + i, i % 2 == 0, false);
                label.movespeed = 0;
                labels[i] = label;
                plain[i] = UIFactory.Create("Plain" + i, root.Transform).Transform;
            }
            SceneGraph.RunStarts();
            void Frame()
            {
                Time.Clock.BeginFrame(1.0 / 60);
                SceneGraph.RunUpdate();
            }
            void Plain()
            {
                // Plain advances the clock as Frame does, so that cost falls on both sides of the
                // comparison.
                Time.Clock.BeginFrame(1.0 / 60);
                for (var i = 0; i < Count; i++)
                    plain[i].LocalPosition = (camera.EX_WorldToScreenPoint(points[i]) + Vector3.Zero) * GameMain.fUIScale;
            }
            context.Warm(Frame, Plain);
            var ours = context.TimePerCall(2_000, Frame);
            var baseline = context.TimePerCall(2_000, Plain);
            var bytes = context.BytesPerCall(1_000, Frame);
            // Counted after the timing, because labels that had ended early would make the frame
            // look cheaper than 500 live ones.
            var live = labels.Count(l => l.IsAlive());
            context.Report.Add("combat-text: frame of 500 live damage numbers", ours * 1e6, "us", baseline * 1e6, "<= 3x a plain loop setting 500 projected positions");
            context.Report.Add("combat-text: bytes allocated per steady frame", bytes, "B", null, "0 B");
            context.Report.Add("combat-text: numbers still live", live, "", null, "500");
        }
        finally
        {
            EngineObject.DestroyImmediate(root);
            EngineObject.DestroyImmediate(cameraObject);
        }
    }
}
