using Engine.Scene;

namespace Client;

/// <summary>The scene-root component on "GameMain": reaches the user-interface and world roots.</summary>
public sealed class Global : Behaviour
{
}
