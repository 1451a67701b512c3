using System.Numerics;
using Client.Core;
using Engine.Scene;

namespace Client.World;

/// <summary>Keeps objects on the terrain: each target's top parent below this component follows the smoothed height under the target.</summary>
[TemplateComponent]
[ScriptVisible]
public sealed class LayingOnTheGround : Behaviour
{
    /// <summary>The objects kept on the ground, set where the scene is authored.</summary>
    public Transform[]? m_Targets;

    public Transform?[] m_Parents = [];
    public Vector3[] m_Deltas = [];

    protected override void Start()
    {
        if (m_Targets is not { Length: > 0 } targets) return;
        m_Parents = new Transform?[targets.Length];
        m_Deltas = new Vector3[targets.Length];
        for (var i = 0; i < targets.Length; i++)
        {
            var top = targets[i];
            while (top is not null && !ReferenceEquals(top.Parent, Transform)) top = top.Parent;
            if (top is null)
            {
                Debuger.LogError("没有父对象！");
                continue;
            }
            m_Parents[i] = top;
            m_Deltas[i] = top.Position - targets[i].Position;
        }
    }

    protected override void Update()
    {
        if (m_Targets is null || GameMapManager.Instance is not { } map) return;
        for (var i = 0; i < m_Parents.Length; i++)
        {
            if (m_Parents[i] is not { } top) continue;
            var t = m_Targets[i].Position;
            top.Position = m_Deltas[i] + new Vector3(t.X, map.SampleHeightInterpolation(t.X, t.Z), t.Z);
        }
    }
}
