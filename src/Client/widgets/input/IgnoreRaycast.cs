using Client.Core;
using System.Numerics;
using Engine.Graphics;
using Engine.Scene;
using Engine.UI;

namespace Client.Widgets;

/// <summary>Makes the graphic of its object click-through: taps reach what lies below it.</summary>
[TemplateComponent]
[ScriptVisible]
public sealed class IgnoreRaycast : Component, IRaycastFilter
{
    /// <summary>The object's filter, added when it has none; null for a null object.</summary>
    public static IgnoreRaycast? Get(GameObject? go) => go?.GetOrAddComponent<IgnoreRaycast>();

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) => false;
}
