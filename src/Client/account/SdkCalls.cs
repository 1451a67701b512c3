using Client.Core;

namespace Client.Account;

/// <summary>
/// The login's and the session's calls into the platform SDK, all in one place. Each call is
/// written to <see cref="Journal"/> (name and argument) and goes on to the SDK front
/// (<see cref="SdkManager"/>) or the SDK's call builders (<see cref="SDKQOVEventManager"/>).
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
        SdkManager.Instance.SwitchReq();
    }

    /// <summary>Ask to quit: the SDK's quit flow, or the game's own quit dialog where there is no SDK.</summary>
    public static void ExitReq()
    {
        Note("ExitReq");
        SdkManager.Instance.ExitReq();
    }

    public static void SetLogin(string openid)
    {
        Note("setLogin");
        var json = new JsonObject();
        json["openid"] = openid;
        SDKProxyManager.QovSend("setLogin", json.Serialize());
    }

    public static void SetAccountInfo(string info)
    {
        Note("SetAccountInfo");
        SdkManager.Instance.SetAccountInfo(info);
    }

    public static void CheckUserRegister(string uid)
    {
        Note("CheckUserRegister:" + uid);
        SdkManager.Instance.CheckUserRegister(uid);
    }

    public static void OnPayResult(string json)
    {
        Note("OnPayJson");
        SDKQOVEventManager.OnPayResult(json);
    }
}
