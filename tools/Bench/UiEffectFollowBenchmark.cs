using System.Numerics;
using Client.UI;
using Engine.Scene;

namespace Bench;

/// <summary>
/// The effect manager's follow pass over 200 effect nodes whose anchors moved since the last frame,
/// against setting the same 200 positions in a plain loop. Both bodies first move the 200 anchors
/// the same way, so the difference is the pass's own table walk and checks. Allocation per frame
/// must be 0.
/// </summary>
public sealed class UiEffectFollowBenchmark : IBenchmark
{
    private const int Effects = 200;

    public string Name => "ui-effect-follow";

    public void Run(BenchContext context)
    {
        BenchEngine.Ensure();
        var mgr = UIEffectMgr.Instance;
        var nodeParent = new GameObject("BenchEffectLayer", ui: true);
        var anchorParent = new GameObject("BenchWindow", ui: true);
        var nodes = new Transform[Effects];
        var anchors = new Transform[Effects];
        for (var i = 0; i < Effects; i++)
        {
            nodes[i] = new GameObject("node" + i, ui: true).Transform;
            nodes[i].SetParent(nodeParent.Transform, false);
            anchors[i] = new GameObject("anchor" + i, ui: true).Transform;
            anchors[i].SetParent(anchorParent.Transform, false);
            anchors[i].LocalPosition = new Vector3(i, 2 * i, 0);
            mgr.dicMoveEff[nodes[i]] = anchors[i];
        }
        var step = 0;
        void MoveAnchors()
        {
            var dx = (step++ & 1) == 0 ? 1f : -1f;
            for (var i = 0; i < Effects; i++) anchors[i].LocalPosition += new Vector3(dx, 0, 0);
        }
        void Pass()
        {
            MoveAnchors();
            mgr.FollowPass();
        }
        void Plain()
        {
            MoveAnchors();
            for (var i = 0; i < Effects; i++) nodes[i].Position = anchors[i].Position;
        }
        try
        {
            context.Warm(Pass, Plain);
            var calls = context.Scale(20_000);
            var ours = context.TimePerCall(calls, Pass);
            var plain = context.TimePerCall(calls, Plain);
            var bytes = context.BytesPerCall(calls, Pass);
            context.Report.Add("ui-effect-follow: follow pass, 200 moved anchors", ours * 1e6, "µs", plain * 1e6, "<= 2x setting 200 positions in a plain loop");
            context.Report.Add("ui-effect-follow: bytes allocated per frame", bytes, "B", null, "0");
            context.Report.Add("ui-effect-follow: nodes on their anchors", nodes.Select((n, i) => n.Position == anchors[i].Position ? 1 : 0).Sum(), "", null, "200");
        }
        finally
        {
            foreach (var n in nodes) mgr.dicMoveEff.Remove(n);
            EngineObject.DestroyImmediate(nodeParent);
            EngineObject.DestroyImmediate(anchorParent);
        }
    }
}
