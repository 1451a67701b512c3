using Engine.Scene;

namespace Engine.UI;

/// <summary>Lets the pointer hit the graphics of the canvas on its object (graphics whose nearest canvas it is).</summary>
public sealed class GraphicRaycaster : Behaviour
{
    /// <summary>Graphics facing away from the camera are ignored when set.</summary>
    public bool IgnoreReversedGraphics { get; set; } = true;
}
