namespace Client;

/// <summary>The local player's state from server messages. Only the role's name is kept here so far.</summary>
public sealed class PlayerInfoMgr : Singleton<PlayerInfoMgr>
{
    public sealed class PlayerInfo
    {
        public string PlayerName = "";
    }

    public PlayerInfo? mPlayerInfo;

    public PlayerInfo? getPlayerInfo() => mPlayerInfo;
}
