namespace Engine.UI;

/// <summary>A component beside a graphic that changes its mesh after the graphic built it (shadows, outlines, gradients).</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}
