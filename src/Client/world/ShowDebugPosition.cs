/*
 * Draws debug markers on demand: Add builds a line object under this one and records it in a list,
 * and Clear destroys the recorded objects and empties that list for reuse.
 */
using Client.Core;
using System.Numerics;
using Engine.Graphics;
using Engine.Mathx;
using Engine.Scene;

namespace Client.World;

/// <summary>Marks positions with red vertical lines from height 500 to −500, one child object each.</summary>
[TemplateComponent]
[ScriptVisible]
public sealed class ShowDebugPosition : Behaviour
{
    public List<GameObject>? m_vLineRenderers;

    /// <summary>
    /// The height of pos is ignored: (3, 20, 7) gives a line from (3, 500, 7) to (3, −500, 7).
    /// </summary>
    public void Add(Vector3 pos)
    {
        var go = new GameObject("DebugPosition");
        go.Transform.SetParent(Transform, false);
        go.Transform.LocalPosition = Vector3.Zero;
        go.Transform.LocalRotation = Quaternion.Identity;
        go.Transform.LocalScale = Vector3.One;
        var line = go.AddComponent<LineRenderer>();
        line.StartWidth = line.EndWidth = 0.1f;
        line.StartColor = line.EndColor = Color.Red;
        line.SetPositions([new Vector3(pos.X, 500, pos.Z), new Vector3(pos.X, -500, pos.Z)]);
        (m_vLineRenderers ??= new List<GameObject>()).Add(go);
    }

    public void Clear()
    {
        if (m_vLineRenderers is null) return;
        // A marker destroyed elsewhere stays listed, hence the alive check.
        foreach (var go in m_vLineRenderers)
            if (go.IsAlive()) Destroy(go);
        m_vLineRenderers.Clear();
    }
}
