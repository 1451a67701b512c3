using Client.Net.Catalogue;

namespace Client;

/// <summary>The local player's state from server messages (so far the parts that other subsystems read).</summary>
public sealed class PlayerInfoMgr : Singleton<PlayerInfoMgr>
{
    private static long s_crossToken;

    /// <summary>The local player's record, absent before the first player message.</summary>
    public PlayerInfo? mPlayerInfo;

    public PlayerInfo? getPlayerInfo() => mPlayerInfo;

    /// <summary>The cross-server token stored from the server.</summary>
    public static long Attr_Cross_Token
    {
        get => Interlocked.Read(ref s_crossToken);
        set => Interlocked.Exchange(ref s_crossToken, value);
    }
}
