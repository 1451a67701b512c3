using Client.Core;
using Client.Resources;
using Engine.Diagnostics;
using static Client.Core.EventNameDefine;

namespace Client.Account;

/// <summary>The states of the SDK account flow.</summary>
public enum AccountState { Init = 0, Login = 1, Logout = 2, Switch = 3, Exit = 4, EnterGame = 5 }

/// <summary>
/// The front of the SDK bridge, as far as start-up uses it: the channel-edition code of the
/// package, the platform check and the start-up calls. No SDK stands behind it yet, so the
/// channel answer that ends the SDK's start is the local one and the splash begins at once
/// (event 114); the SDK calls of the start-up write their progress lines and do nothing more.
/// </summary>
public sealed class SdkManager : Singleton<SdkManager>
{
    private int mPlatform = -1;
    private AccountState mAccountState = AccountState.Init;

    /// <summary>The start-up sequence, called by the chain after it registered for 114.</summary>
    public void OnInit()
    {
        mAccountState = AccountState.Init;
        mPlatform = GetPlatformData();
        SetChannelInfo();
    }

    /// <summary>The channel-edition code: the configuration's "platform" read once, 0 when it has none.</summary>
    public int GetPlatformData()
    {
        if (mPlatform == -1) mPlatform = GameConfig.Instance.GetIntValue("platform");
        if (mPlatform == -1) mPlatform = 0;
        EngineLog.Info("当前平台 GetPlatformData==>" + mPlatform);
        return mPlatform;
    }

    /// <summary>True when <paramref name="code"/> is the edition's code (before <see cref="OnInit"/> this compares with −1).</summary>
    public bool IsCheckPlatform(int code) => code == mPlatform;

    public AccountState GetAccountState() => mAccountState;

    public void SetAccountState(int state) => mAccountState = (AccountState)state;

    public bool IsCheckAccountState(int state) => (int)mAccountState == state;

    /// <summary>
    /// Asks for the channel. The device road (the desktop build among them) would ask the SDK; with
    /// none behind this front, both roads take the local channel answer, which ends in
    /// <see cref="CheckPermissions"/> at once.
    /// </summary>
    public void SetChannelInfo()
    {
        var device = !SystemDefine.IS_ENG_EDITOR && !SystemDefine.IS_ENG_STANDALONE_WIN;
        EngineLog.Info("SetChannelInfo 设置渠道号==" + (device ? "device" : "local") + " channel " + Net.Http.HttpMsgUtils.GetChannelId());
        CheckPermissions();
    }

    /// <summary>The channel answer was handled: the splash may begin (114).</summary>
    public void CheckPermissions() => EventManager.Instance.SendEvent((int)EventNameDefineEnum.EVENT_BEGIN_SPLASH);

    public void OnInitSdk() => Debuger.PrintLog("morvanGale3D ==>初始化sdk Init", true);

    public void OnCloseSplash() => Debuger.PrintLog("morvanGale3D ==>关闭闪屏 CloseSplash", true);

    /// <summary>The products text handed over when the game is entered (kept: no SDK takes it yet).</summary>
    public string LastProducts { get; private set; } = "";

    public void LoadingComple(string products) => LastProducts = products ?? "";

    /// <summary>The package files handed to the installer, in order (no SDK installs them yet).</summary>
    public List<string> InstalledApks { get; } = new();

    /// <summary>Hands a downloaded app package to the installer.</summary>
    public void OnInstallApk(string mApkSavePath)
    {
        Debuger.PrintLog("morvanGale3D ==>安装apk OnInstallApk " + mApkSavePath, true);
        InstalledApks.Add(mApkSavePath);
    }

    public void showUserCenter() { }

    public void GetCustomerService() { }

    /// <summary>The request to leave the game; with no SDK behind this front the app quits.</summary>
    public void ExitReq()
    {
        EngineLog.Info("ExitReq");
        Engine.Platform.AppInfo.Quit();
    }
}
