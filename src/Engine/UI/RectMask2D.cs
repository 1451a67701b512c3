using Engine.Scene;

namespace Engine.UI;

/// <summary>Clips everything below its object to its rectangle, without a graphic of its own.</summary>
public sealed class RectMask2D : Behaviour { }
