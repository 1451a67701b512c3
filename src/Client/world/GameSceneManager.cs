using Client.Core;

namespace Client.World;

/// <summary>The game world's scene manager.</summary>
public sealed class GameSceneManager : Manager<GameSceneManager>
{
    public override void Dispose() { }
}
