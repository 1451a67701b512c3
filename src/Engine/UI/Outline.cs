using System.Numerics;

namespace Engine.UI;

/// <summary>A shadow in four directions around the graphic.</summary>
public sealed class Outline : Shadow
{
    public override void ModifyMesh(VertexHelper vh)
    {
        var d = EffectDistance;
        AddCopies(vh, stackalloc[] { new Vector2(d.X, d.Y), new Vector2(d.X, -d.Y), new Vector2(-d.X, d.Y), new Vector2(-d.X, -d.Y) });
    }
}
