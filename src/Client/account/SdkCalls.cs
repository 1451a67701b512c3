using Client.Core;

namespace Client.Account;

/// <summary>
/// The login's and the session's calls into the platform SDK, all in one place. Each call is
/// written to <see cref="Journal"/> (name and argument) before it goes on, so the road can be
/// followed in a headless run. The account switch also restarts the account flow of the session
/// (<see cref="GameMain.OnAccoutSwitch"/>), as the SDK's logout answer does.
/// </summary>
public static class SdkCalls
{
    private sealed class State : Singleton<State>
    {
        public readonly List<string> journal = new();
    }

    /// <summary>The calls made so far, as "Name" or "Name:argument" (secret arguments are not kept).</summary>
    public static IReadOnlyList<string> Journal => State.Instance.journal;

    private static void Note(string entry) => State.Instance.journal.Add(entry);

    /// <summary>Log out of the SDK and let the player choose an account again.</summary>
    public static void SwitchReq()
    {
        Note("LogoutRequest");
        GameMain.Instance?.OnAccoutSwitch();
    }

    public static void SetLogin(string openid) => Note("setLogin");

    public static void SetAccountInfo(string info) => Note("SetAccountInfo");

    public static void CheckUserRegister(string uid) => Note("CheckUserRegister:" + uid);

    public static void OnPayResult(string json) => Note("OnPayJson");

    public static void ExitReq() => Note("ExitRequest");
}
