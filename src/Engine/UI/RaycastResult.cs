using System.Numerics;
using Engine.Graphics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>One thing under the pointer. A pointer raycast returns them front-most first.</summary>
public readonly record struct RaycastResult(GameObject? GameObject, Graphic? Graphic, Vector2 ScreenPosition, int SortingOrder, int Index, Camera? Camera)
{
    public bool IsValid => GameObject.IsAlive();
}
