using Engine.Scene;

namespace Client;

/// <summary>The game-session component (minimal): the login's account id.</summary>
public sealed class GameMain : Behaviour
{
    /// <summary>The session component; absent before it is added and after it is destroyed.</summary>
    public static GameMain? Instance { get; private set; }

    /// <summary>The account id from the account-service login answer; 0 before it.</summary>
    public int mLoginSvrAid;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
