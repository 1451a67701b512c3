using Client.Net.Catalogue;
using Engine.Scene;

namespace Client.World;

/// <summary>
/// The model stand of the role windows. Only what the role-model preview calls is here so far: it
/// records the models asked for and the turns; loading and turning the player's model come with
/// the effects work.
/// </summary>
public sealed class CharacterExhibition : Behaviour
{
    /// <summary>Seconds before the idle show plays; read and written by scripts.</summary>
    public float idle2ShowTime = 10f;

    /// <summary>Every model asked for, in order: (name, player, whether for the user interface).</summary>
    public List<(string Name, PlayerInfo? Player, bool IsUI)> ModelsSet { get; } = new();

    /// <summary>The sum of the turns asked for, in degrees (−delta each).</summary>
    public float Turned { get; private set; }

    public void SetPlayerModel(string name, PlayerInfo? playerInfo, bool isUI) => ModelsSet.Add((name, playerInfo, isUI));

    public void SetPlayerModelUI(string name, PlayerInfo? playerInfo) => SetPlayerModel(name, playerInfo, true);

    public void RotatePlayerContainer(float delta) => Turned -= delta;

    public void Appear() { }
}
