using Engine.Scene;

namespace Client;

/// <summary>The game-session component: the role logged in with and the current scene. Only what the core reads is kept here so far.</summary>
public sealed class GameMain : Behaviour
{
    public sealed class LoginCharInfo
    {
        public long pid;
    }

    private static GameMain? s_instance;

    /// <summary>The session component, absent until one is made (and once its object is gone).</summary>
    public static GameMain? Instance => s_instance.IsAlive() ? s_instance : null;

    public LoginCharInfo? mLoginCharInfo;

    public int mSceneId;

    protected override void Awake()
    {
        if (!s_instance.IsAlive()) s_instance = this;
    }
}
