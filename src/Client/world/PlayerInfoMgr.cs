using Client.Account;
using Client.Core;
using Client.Net.Catalogue;
using Engine.Scene;

namespace Client.World;

/// <summary>The local player's state from server messages (so far the parts that other subsystems read).</summary>
public sealed class PlayerInfoMgr : Singleton<PlayerInfoMgr>
{
    private static long s_crossToken;

    /// <summary>The local player's gold, diamonds and bound diamonds, kept from server messages.</summary>
    public static int mMoney, mDiamonds, mBindDiamonds;

    /// <summary>The local player's record, absent before the first player message.</summary>
    public PlayerInfo? mPlayerInfo;

    /// <summary>The local player's scene object; absent before it exists.</summary>
    public GameObject? mPlayer;

    /// <summary>The current player's id; 0 before one is known.</summary>
    public long mPid;

    /// <summary>The voice-service address the game server sent for the player; absent until sent.</summary>
    public string? mVoiceUrl;

    /// <summary>The player's entity attributes by property id, as the server messages last set them.</summary>
    public readonly Dictionary<int, long> mEntityPAttr = new();

    public PlayerInfo? getPlayerInfo() => mPlayerInfo;

    /// <summary>True once start-up readied the player state.</summary>
    public bool IsInit { get; private set; }

    /// <summary>Readies the player state before login (start-up's preload calls it once).</summary>
    public void Init() => IsInit = true;

    /// <summary>The player's attribute of that property id; 0 when never set.</summary>
    public long getEntityAttr(int type) => mEntityPAttr.TryGetValue(type, out var v) ? v : 0;

    /// <summary>The current player record's name, absent without a record.</summary>
    public string? getName() => mPlayerInfo?.PlayerName;

    /// <summary>The login server's id while a character is logged in, else 0.</summary>
    public int getServerId()
    {
        var session = GameMain.Instance;
        return session is not null && session.mLoginCharInfo is not null ? session.mLoginSvrInfo.serverId : 0;
    }

    public string? GetVoiceUrl() => mVoiceUrl;

    /// <summary>The cross-server token stored from the server.</summary>
    public static long Attr_Cross_Token
    {
        get => Interlocked.Read(ref s_crossToken);
        set => Interlocked.Exchange(ref s_crossToken, value);
    }
}
