using Client.Core;

namespace Client.Account;

/// <summary>
/// The account-login side (minimal): the client version that the login requests carry, and the
/// start-up's calls for the login background (built and loaded: recorded, the background itself
/// comes with the login screens).
/// </summary>
public sealed class LoginManager : Singleton<LoginManager>
{
    public static string mCurVersion = "";

    /// <summary>How often the login background was built and loaded (start-up's calls).</summary>
    public int BackgroundInits { get; private set; }

    public int BackgroundLoads { get; private set; }

    public void InitLoginBackground() => BackgroundInits++;

    public void LoadLoginBackground() => BackgroundLoads++;

    /// <summary>The version text of the login window; null takes the configuration's game version.</summary>
    public void SetVersion(string? version)
    {
        if (string.IsNullOrEmpty(version)) version = Resources.GameConfig.Instance.GetStringValue("game_ver");
        mCurVersion = version;
    }
}
