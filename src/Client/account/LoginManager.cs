using Client.Core;

namespace Client.Account;

/// <summary>The account-login side (minimal): the client version that the login requests carry.</summary>
public sealed class LoginManager : Singleton<LoginManager>
{
    public static string mCurVersion = "";
}
