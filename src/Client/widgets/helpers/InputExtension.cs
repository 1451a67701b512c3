using Client.Core;
using System.Numerics;
using Engine.Graphics;
using Engine.InputSystem;

namespace Client.Widgets;

/// <summary>Tells a tap from a drag for the scripts: <see cref="OnDown"/> at the press, <see cref="OnUp"/> at the release.</summary>
[ScriptVisible]
public static class InputExtension
{
    static InputExtension() => StaticState.Register(typeof(InputExtension));

    public static Vector3 inputPos;

    public static void OnDown()
    {
        var p = Input.PointerPosition;
        inputPos = new Vector3(p.X, p.Y, 0);
    }

    /// <summary>True when the pointer has not moved (within 0.001) since <see cref="OnDown"/>.</summary>
    public static bool OnUp()
    {
        var p = Input.PointerPosition;
        return Vector3.Distance(inputPos, new Vector3(p.X, p.Y, 0)) <= 0.001f;
    }

    public static void DisableFog() => RenderSettings.Fog = false;
}
