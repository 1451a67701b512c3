using Client.Net.Catalogue;

namespace Client.Net;

/// <summary>
/// The session state that the connection's server switches read and write: the two switch flags
/// that the scripts and the login flow set, and what the entry requests carry. Read and written
/// from the socket layer's threads as well as the main thread. The game session installs its own
/// (<see cref="ServerSwitchState.Current"/>); until then a detached state answers "no session".
/// </summary>
public interface IServerSwitchState
{
    /// <summary>True while a server switch is under way; cleared once the home server has been entered again.</summary>
    bool ChangeServer { get; set; }

    /// <summary>True once the home server may be entered again; cleared by each connect.</summary>
    bool GotoLoginServer { get; set; }

    /// <summary>The id of the role logged in with; 0 before one is chosen.</summary>
    long LoginRolePid { get; }

    /// <summary>The account id of the login; 0 before the session exists.</summary>
    int AccountId { get; }

    /// <summary>The home game server of the login, or null without a session.</summary>
    SvrInfo? HomeServer { get; }

    /// <summary>The cross-server token the game server handed out.</summary>
    long CrossToken { get; }
}

/// <summary>Holder of the installed server-switch state.</summary>
public static class ServerSwitchState
{
    // The detached state keeps the flags itself: a fresh one stands for the first.
    static ServerSwitchState() => Client.Core.StaticState.Register(typeof(ServerSwitchState), Reset);

    /// <summary>No session: the flags are kept here, every session value is empty.</summary>
    public sealed class Detached : IServerSwitchState
    {
        private volatile bool _changeServer;
        private volatile bool _gotoLoginServer;

        public bool ChangeServer
        {
            get => _changeServer;
            set => _changeServer = value;
        }

        public bool GotoLoginServer
        {
            get => _gotoLoginServer;
            set => _gotoLoginServer = value;
        }

        public long LoginRolePid => 0;
        public int AccountId => 0;
        public SvrInfo? HomeServer => null;
        public long CrossToken => 0;
    }

    private static volatile IServerSwitchState s_current = new Detached();

    /// <summary>The state the connection reads; set from any thread, read from any thread.</summary>
    public static IServerSwitchState Current
    {
        get => s_current;
        set => s_current = value ?? new Detached();
    }

    /// <summary>Back to a fresh detached state.</summary>
    public static void Reset() => s_current = new Detached();
}
