namespace Loopback;

/// <summary>The messages the test server speaks: category 1 (login) and the ids it answers or sends.</summary>
public static class LoopbackMessages
{
    public const byte MC_Login = 1;
    public const short EnterServerRequest = 1;
    public const short EnterServerResponse = 2;
    public const short CreatePlayerRequest = 5;
    public const short CreatePlayerResponse = 6;
    public const short EnterGameRequest = 7;
    public const short EnterGameResponse = 8;
    public const short Ping = 50;
    public const short Pong = 51;
    public const short ConfirmEncrypt = 112;
    public const short BeKicked = 14;
    public const short EnterCrossGameExRequest = 121;
    public const short PlayerEnterGameNotify = 118;

    /// <summary>Error code of a refused account id or token.</summary>
    public const int ErrBadToken = 1;

    /// <summary>Error code of an enter-game request for a role the account does not have.</summary>
    public const int ErrNoSuchRole = 2;

    /// <summary>Error code of an item request for an item the role does not own.</summary>
    public const int ErrNotYourItem = 3;

    /// <summary>Error code of a split count outside 1 to stack − 1.</summary>
    public const int ErrBadCount = 4;
}
