using Engine.Scene;

namespace Client.World;

/// <summary>The camera component of the world camera object, until the engine offers cameras of its own.</summary>
public sealed class SceneCamera : Behaviour
{
}
