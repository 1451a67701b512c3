using Client.Core;

namespace Client.Net.Http;

/// <summary>
/// What the request builders read of the game session: the account of the login, the role and
/// server, and the current player. Read afresh by every request, on the main thread. The game
/// session installs its own (<see cref="HttpSession.Current"/>); until then there is no session.
/// </summary>
public interface IHttpSession
{
    /// <summary>The account id of the login (0 before the account login); null while no game session exists.</summary>
    int? AccountId { get; }

    /// <summary>The id of the role the session logged in with; null before a role is chosen.</summary>
    long? LoginRolePid { get; }

    /// <summary>The id of the session's home game server; null before a server is chosen.</summary>
    int? LoginServerId { get; }

    /// <summary>The current player's id; 0 before one is known.</summary>
    long PlayerId { get; }

    /// <summary>The login server's id while a role is logged in, else 0.</summary>
    int ServerId { get; }

    /// <summary>The current player's name; null without a player record.</summary>
    string? PlayerName { get; }

    /// <summary>The player's VIP level, sent with the feedback text.</summary>
    long VipLevel { get; }

    /// <summary>The voice-service address the game server sent for the player; null until sent.</summary>
    string? VoiceUrl { get; }
}

/// <summary>Holder of the installed session.</summary>
public static class HttpSession
{
    static HttpSession() => StaticState.Register(typeof(HttpSession));

    private sealed class NoSession : IHttpSession
    {
        public int? AccountId => null;
        public long? LoginRolePid => null;
        public int? LoginServerId => null;
        public long PlayerId => 0;
        public int ServerId => 0;
        public string? PlayerName => null;
        public long VipLevel => 0;
        public string? VoiceUrl => null;
    }

    public static readonly IHttpSession None = new NoSession();

    public static IHttpSession Current { get; set; } = None;
}
