using Engine.Scene;

namespace Client;

/// <summary>The game-session component: the session state that the connection reads.</summary>
public sealed class GameMain : Behaviour
{
    private static volatile bool s_changeServer;
    private static volatile bool s_gotoLoginServer;

    /// <summary>The component, or null before it exists.</summary>
    public static GameMain? Instance { get; private set; }

    /// <summary>True while a server switch is under way.</summary>
    public static bool m_ChangeServer
    {
        get => s_changeServer;
        set => s_changeServer = value;
    }

    /// <summary>Set by the scripts when the home server may be entered again; cleared by each connect.</summary>
    public static bool m_GotoLoginServer
    {
        get => s_gotoLoginServer;
        set => s_gotoLoginServer = value;
    }

    /// <summary>The home game server of the login.</summary>
    public SvrInfo mLoginSvrInfo { get; set; } = new();

    /// <summary>The role logged in with, or null before one is chosen.</summary>
    public PlayerInfo? mLoginCharInfo { get; set; }

    /// <summary>Account id from the account service.</summary>
    public int mLoginSvrAid;

    /// <summary>Token from the account service.</summary>
    public int mLoginSvrToken;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}
