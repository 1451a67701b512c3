namespace Client;

/// <summary>Follows the game state and scene changes announced on the script bridge.</summary>
public sealed class GlobalManager : Manager<GlobalManager>
{
    public override void Dispose() { }
}
