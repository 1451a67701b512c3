using System.Globalization;
using Client.Core;
using Client.Net.Http;
using Client.Resources;
using Engine.Assets;
using Engine.Diagnostics;
using Engine.Storage;
using static Client.Core.EventNameDefine;

namespace Client.Account;

/// <summary>The states of the SDK account flow.</summary>
public enum AccountState { Init = 0, Login = 1, Logout = 2, Switch = 3, Exit = 4, EnterGame = 5 }

/// <summary>The channel-edition codes: the packaged configuration's "platform".</summary>
public enum PlatformExt { Bare = 0, Qov = 1, Brel = 2, Kast = 3, Morn = 4, Ofra = 5, Pell = 6, Rusk = 7, Tarn = 8, Ulva = 9, UlvaEnglish = 10, Vesk = 11, Wyle = 12, Zorn = 13, Elko = 14 }

/// <summary>
/// The one door to the login-and-payment SDK: the edition the package was built for, the account
/// state of the SDK flow, which SDK operations each edition has, and the calls whose failure must
/// not reach the caller (logged, a fallback returned). The calls themselves are built by
/// <see cref="SDKQOVEventManager"/> and <see cref="SDKCommonEvent"/>; the answers come back through
/// <see cref="SDKCommonProxyEvent"/>. On the desktop the SDK is the engine's simulated one.
/// </summary>
[ScriptVisible]
public sealed class SdkManager : Singleton<SdkManager>
{
    private int mPlatform = -1;
    private AccountState mAccountState = AccountState.Init;

    private int Platform => mPlatform;

    private static void Progress(string line) => Debuger.PrintLog(line, true);

    /// <summary>Runs an SDK call that must not fail its caller: an exception writes the line with its message.</summary>
    private static void Guard(string failureLine, Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            Progress(failureLine + e.Message);
        }
    }

    private static T Guard<T>(string failureLine, Func<T> call, T fallback)
    {
        try
        {
            return call();
        }
        catch (Exception e)
        {
            Progress(failureLine + e.Message);
            return fallback;
        }
    }

    // ---- state, platform and start-up ----

    /// <summary>The start-up sequence: the edition, the receiving object and proxy, the crash reporter, the channel question (114 follows its answer).</summary>
    public void OnInit()
    {
        mAccountState = AccountState.Init;
        mPlatform = GetPlatformData();
        SDKProxyManager.Initialize();
        if (mPlatform != 12) InitCrashRpt.Instance.InitCrashRptSDK();
        SetChannelInfo();
    }

    /// <summary>The edition code: the configuration's "platform", read once; 0 when it has none.</summary>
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
    /// Device builds (the desktop build among them) ask the SDK for the channel, then set the
    /// account-service address and its expiry; editor and Windows builds, and a host without any
    /// SDK (whose channel question nobody would answer), hand the local channel record to the
    /// dispatcher at once, as if the SDK had sent it.
    /// </summary>
    public void SetChannelInfo()
    {
        if (!SystemDefine.IS_ENG_EDITOR && !SystemDefine.IS_ENG_STANDALONE_WIN && SDKProxyManager.HasSdk)
        {
            SDKCommonEvent.OnChannelId();
            SDKQOVEventManager.SetAmsRoot();
            SDKQOVEventManager.SetAmsExpireTime();
            return;
        }
        var local = new JsonObject { ["eventName"] = "channel", ["channelId"] = HttpMsgUtils.GetChannelId(), ["channelSign"] = "local" };
        var text = local.Serialize();
        SDKCommonProxyEvent.CallBackMsgFromCommonSDKProxy(text);
        EngineLog.Info("SetChannelInfo 设置渠道号==" + text);
    }

    /// <summary>The channel answer was handled: the splash may begin (114).</summary>
    public void CheckPermissions() => EventManager.Instance.SendEvent((int)EventNameDefineEnum.EVENT_BEGIN_SPLASH);

    public void OnInitSdk()
    {
        Progress("morvanGale3D ==>初始化sdk Init");
        if (Platform != 0) Guard("morvanGale3D ==>OnInitSdk 初始化sdk失败报错信息=", SDKQOVEventManager.InitSDK);
    }

    public void OnCloseSplash()
    {
        Progress("morvanGale3D ==>关闭闪屏 CloseSplash");
        Guard("morvanGale3D ==>CloseSplash 关闭闪屏失败报错信息=", SDKQOVEventManager.CloseSplash);
    }

    /// <summary>The products text handed over when the game is entered.</summary>
    public string LastProducts { get; private set; } = "";

    public void LoadingComple(string products)
    {
        LastProducts = products ?? "";
        if (Platform != 0) SDKQOVEventManager.LoadingComple(LastProducts);
    }

    /// <summary>The device id from the SDK when the app has none (not on editor, desktop-Windows, macOS builds or edition 0).</summary>
    public void GetDeviceUniqueId()
    {
        if (SystemDefine.IS_ENG_EDITOR || SystemDefine.IS_ENG_STANDALONE_WIN || SystemDefine.IS_ENG_STANDALONE_OSX || Platform == 0) return;
        Guard("morvanGale3D ==>GetDeviceUniqueId 获取设备号失败=", () =>
        {
            AppConst.GetdeviceUniqueId = SDKCommonEvent.GetDeviceID();
            if (AppConst.GetdeviceUniqueId.Length == 0) AppConst.GetdeviceUniqueId = "";
        });
    }

    // ---- account ----

    public void LoginReq()
    {
        Progress("morvanGale3D ==>调起sdk登录 Login");
        if (Platform == 0) return;
        mAccountState = AccountState.Login;
        Guard("morvanGale3D ==>Login调起sdk登录失败报错信息=", SDKQOVEventManager.LoginReq);
    }

    public void LoginByType(int type) => SDKQOVEventManager.LoginByType(type);

    public void LogoutReq()
    {
        Progress("morvanGale3D ==>调起sdk登出游戏 Logout");
        if (Platform == 0) return;
        mAccountState = AccountState.Logout;
        Guard("morvanGale3D ==>Logout 调起sdk登出游戏失败报错信=", SDKQOVEventManager.Logout);
    }

    public void SwitchReq()
    {
        Progress("morvanGale3D ==>调起sdk切换账号 Logout");
        mAccountState = AccountState.Switch;
        Guard("morvanGale3D ==>Logout 调起sdk切换账号失败=", () =>
        {
            GameMain.OnAccoutSwitch();
            AppConst.Uid = "";
            AppConst.UserName = "";
            if (Platform != 0) SDKQOVEventManager.Logout();
        });
    }

    public void ExitReq()
    {
        Progress("morvanGale3D ==>调起sdk退出游戏 Exit");
        mAccountState = AccountState.Exit;
        Guard("morvanGale3D ==>ExitReq 调起sdk退出游戏失败=", () =>
        {
            if (Platform != 0) SDKQOVEventManager.Exit();
            else GameMain.ExitPopPanel();
        });
    }

    /// <summary>The first login of an account on this device reports a registration; every login reports the user id and a login.</summary>
    public void CheckUserRegister(string uid)
    {
        if (Platform == 0) return;
        var key = string.Format(CultureInfo.InvariantCulture, "reg_uid:{0}", uid);
        var registered = Prefs.GetInt(key, 0) != 1;
        if (registered)
        {
            Prefs.SetInt(key, 1);
            Prefs.Save();
            SDKQOVEventManager.TouTiaoUseRegister(true);
            RegisterWithAccountID();
        }
        EngineLog.Info("新用户注册！uid=" + uid + "," + (registered ? "True" : "False"));
        SDKQOVEventManager.UserUniqueID(uid);
        LoginSuccessBusiness();
    }

    public void RegisterWithAccountID()
    {
        if (Platform != 0) Guard("morvanGale3D ==>RegisterWithAccountID 热云 统计用户注册数据失败=", SDKQOVEventManager.RegisterWithAccountID);
    }

    public void LoginSuccessBusiness()
    {
        if (Platform != 0) Guard("morvanGale3D ==>LoginSuccessBusiness 热云 统计用户登录数据 失败=", SDKQOVEventManager.LoginSuccessBusiness);
    }

    public void SetAccountInfo(string info) => SDKQOVEventManager.SetAccountInfo(info);

    public void OpenAdminCenter() => SDKQOVEventManager.OpenAdminCenter();

    public void showUserCenter()
    {
        if (Platform == 9) SDKQOVEventManager.ShowUserCenter();
    }

    // ---- operations of single editions ----

    /// <summary>Edition 10 on the Android build: the store edition's extra purchase.</summary>
    public void MoreHandRequest(string serverId, string pid)
    {
        if (Platform != 10 || !SystemDefine.IS_ENG_ANDROID) return;
        EngineLog.Info("MoreHandRequest serverId=" + serverId + ",pid=" + pid);
        Guard("morvanGale3D ==>MoreHandRequest 付费失败=", () => SDKQOVEventManager.MoreHandRequest(serverId, pid));
    }

    /// <summary>Edition 10 on the Android build: the edition's social page.</summary>
    public void ShowFaceBook(string serverId, string pid)
    {
        if (Platform != 10 || !SystemDefine.IS_ENG_ANDROID) return;
        EngineLog.Info("ShowFaceBook serverId=" + serverId + ",pid=" + pid);
        Guard("morvanGale3D ==>ShowFaceBook=", () => SDKQOVEventManager.ShowFaceBook(serverId, pid));
    }

    public void ShowFanWindow()
    {
        if (Platform == 9) SDKQOVEventManager.ShowFanWindow();
    }

    /// <summary>Editions 9 and 10: the customer-service window.</summary>
    public void ShowKFWindow()
    {
        if (Platform is 9 or 10) SDKQOVEventManager.ShowKFWindow();
    }

    public void GoToAppstore()
    {
        if (Platform == 10) SDKQOVEventManager.GoToAppstore();
    }

    /// <summary>Edition 10: the player's area as the SDK knows it; "" elsewhere.</summary>
    public string GetOfraArea() => Platform == 10 ? SDKQOVEventManager.GetOfraArea() : "";

    public void QueryMoney()
    {
        if (GetPlatformData() == 12) SDKQOVEventManager.QueryMoney();
    }

    // ---- account-service address and payment kind (iPhone builds) ----

    /// <summary>
    /// Whether the account-service address has expired: always on builds other than the iPhone's;
    /// there, when the expiry (stored "ams_expire_time", else the configuration's, in Unix
    /// milliseconds) is under a second or the current Unix second has reached it.
    /// </summary>
    public bool checkAmsUrlExpire()
    {
        if (!SystemDefine.IS_ENG_IPHONE) return true;
        var stored = Prefs.GetString("ams_expire_time");
        var expiry = stored.Length > 0
            ? (long.TryParse(stored, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : 0)
            : GameConfig.Instance.GetLongValue("ams_expire_time");
        var seconds = expiry / 1000;
        return seconds == 0 || UnixClock.Now(false) >= seconds;
    }

    /// <summary>The version store's address check: an expired address starts the hot-fix steps at once, a live one asks the account service first (type 12).</summary>
    public void CheckAmsUrl()
    {
        if (checkAmsUrlExpire())
        {
            VerCheck.Instance.doInitHotFix();
            return;
        }
        var version = Math.Max(VerCheck.Instance.GetVersion(eAllVer.local), VerCheck.Instance.GetVersion(eAllVer.zip));
        HttpMsgUtils.CheckAmsUrl(GameConfig.Instance.GetIntValue("game_ver"), version);
        HttpManager.Instance.AddCallBack(HandleAmsUrl);
    }

    /// <summary>The type-12 reply: the hot-fix steps begin (the reply's content is not read here).</summary>
    public void HandleAmsUrl(HttpEvent reply)
    {
        if (reply.m_type != (int)HttpEventType.NET_INITAMS) return;
        HttpManager.Instance.DelCallBack(HandleAmsUrl);
        VerCheck.Instance.doInitHotFix();
    }

    /// <summary>On the first entry into the game on an iPhone build of an SDK edition: asks the account service for the payment kind (type 10).</summary>
    public void CheckHandSwitch(long roleId)
    {
        if (Platform == 0 || !GameMain.IsFirstEnterGameFage || !SystemDefine.IS_ENG_IPHONE) return;
        EngineLog.Info("上报数据==进入游戏");
        GameMain.IsFirstEnterGameFage = false;
        HttpMsgUtils.CheckHandSwitch(roleId);
        HttpManager.Instance.AddCallBack(HandSwitchComp);
    }

    /// <summary>The type-10 reply: its text, a decimal int32 (0 when it is not one), is the payment kind purchases carry.</summary>
    public void HandSwitchComp(HttpEvent reply)
    {
        if (reply.m_type != (int)HttpEventType.HET_CpSwitching) return;
        HttpManager.Instance.DelCallBack(HandSwitchComp);
        var text = reply.m_www.text ?? "";
        if ((string.IsNullOrEmpty(reply.m_www.error) || AppConst.IsNetworkReachable) && text.Length > 0)
            AppConst.m_sCpPType = int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var kind) ? kind : 0;
    }

    /// <summary>The SDK's logo as a texture: null when the SDK answers no bytes; a picture that does not decode leaves a blank texture of the size asked.</summary>
    public Engine.Graphics.Texture2D? GetLogoTexture(int width, int height)
    {
        var bytes = SDKProxyManager.GetSDKByteData("GetLogoByte");
        if (bytes is null || bytes.Length == 0) return null;
        return Engine.Graphics.Texture2D.Decode(bytes, out _) ?? new Engine.Graphics.Texture2D(Math.Max(1, width), Math.Max(1, height));
    }

    // ---- device and pictures ----

    public void TakePhotoImage() => Guard("morvanGale3D ==>TakePhotoImage 获取图片失败=", SDKCommonEvent.TakePhotoImage);

    /// <summary>The package files handed to the installer, in order.</summary>
    public List<string> InstalledApks { get; } = new();

    /// <summary>Hands a downloaded app package to the SDK's installer.</summary>
    public void OnInstallApk(string mApkSavePath)
    {
        Debuger.PrintLog("morvanGale3D ==>安装apk OnInstallApk " + mApkSavePath, true);
        InstalledApks.Add(mApkSavePath);
        Guard("morvanGale3D ==>OnInstallApk Apk安装失败=", () => SDKCommonEvent.OnInstallApk(mApkSavePath));
    }

    public string MonitorBatteryState() => Guard("morvanGale3D ==>MonitorBatteryState 获取电量失败=", SDKCommonEvent.MonitorBatteryState, "");

    public void CopyTextToClipboard(string str) => Guard("morvanGale3D ==>CopyTextToClipboard 可复制内容至手机剪切板=", () => SDKCommonEvent.CopyTextToClipboard(str));

    public bool CheckHasPermission(string mManifest) => Guard("morvanGale3D ==>CheckHasPermission Qov权限验证 失败=", () => SDKQOVEventManager.CheckHasPermission(mManifest), true);

    public string GetCustomCommand(string msg) => Guard("morvanGale3D ==>GetCustomCommand  faild", () => SDKQOVEventManager.GetCustomCommand(msg), "");

    public void CustomCommand(string data) => SDKQOVEventManager.CustomCommand(data);

    public void GetCustomerService() { }

    // ---- package files ----

    /// <summary>
    /// The whole file at <paramref name="path"/> inside the package's assets (the package folder);
    /// an empty array when it is missing, unreadable or the path leaves the folder.
    /// </summary>
    public static byte[] GetBundleBytes(string path)
    {
        var length = ReadNativeByte.ReadAssetsBytes(path, out var buffer);
        if (length < 1)
        {
            Debuger.LogError("Read " + path + " Failed!!!");
            return [];
        }
        if (buffer is null)
        {
            Debuger.LogError("Read Failed!!!" + path);
            return [];
        }
        var copy = buffer.AsSpan(0, length).ToArray();
        ReadNativeByte.ReleaseBytes(buffer);
        return copy;
    }

    /// <summary>The length of a packaged file, 0 or less when it is missing or the path leaves the package's assets; the size is read without reading the file.</summary>
    public static int GetBundleFileLength(string path) => ReadNativeByte.AssetsLength(path);
}

/// <summary>
/// The package reader with the native reader's contract, served from the package folder's files:
/// a read answers the length (0 or less when the file is missing, unreadable or outside the
/// package) and a buffer to release once. Paths are relative to the package folder and confined to it.
/// </summary>
public static class ReadNativeByte
{
    static ReadNativeByte() => StaticState.Register(typeof(ReadNativeByte));

    public const string libName = "NativeLib";

    private static int s_outstanding;

    /// <summary>Buffers read and not yet released (one release per successful read).</summary>
    public static int Outstanding => Volatile.Read(ref s_outstanding);

    private static string? Resolve(string name)
    {
        if (string.IsNullOrEmpty(name) || !SafePath.IsSafe(name)) return null;
        return SafePath.Combine(Engine.Platform.AppInfo.PackagePath, name);
    }

    public static int ReadAssetsBytes(string name, out byte[]? buffer)
    {
        buffer = null;
        var file = Resolve(name);
        if (file is null || !File.Exists(file)) return 0;
        try
        {
            buffer = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return -1;
        }
        if (buffer.Length == 0)
        {
            buffer = null;
            return 0;
        }
        Interlocked.Increment(ref s_outstanding);
        return buffer.Length;
    }

    /// <summary>The file's length from its size, without reading it; 0 or less when it is missing or outside the package.</summary>
    public static int AssetsLength(string name)
    {
        var file = Resolve(name);
        if (file is null) return -1;
        var info = new FileInfo(file);
        return info.Exists ? (int)Math.Min(info.Length, int.MaxValue) : 0;
    }

    public static void ReleaseBytes(byte[]? buffer)
    {
        if (buffer is not null) Interlocked.Decrement(ref s_outstanding);
    }
}

/// <summary>The crash-report service's start (a stub on the desktop): it records the app id and the scene data handed to it; uncaught exceptions go to the run log.</summary>
public sealed class InitCrashRpt : Singleton<InitCrashRpt>
{
    public const bool IsCrashRptDebugMode = true;

    public string CrashRptAppIDForAndroid = "3ad9e6f51c";
    public string CrashRptAppIDForiOS = "e4b81c7d03";

    /// <summary>The app id the service was started with, or null before the start.</summary>
    public string? StartedWith { get; private set; }

    public readonly Dictionary<string, string> SceneData = new(StringComparer.Ordinal);

    [KeptAcrossTests("the process-wide handler is added once")]
    private static int s_handlerAdded;

    public void InitCrashRptSDK()
    {
        if (SystemDefine.IS_ENG_EDITOR || SystemDefine.IS_ENG_STANDALONE_WIN || StartedWith is not null) return;
        StartedWith = CrashRptAppIDForAndroid;
        if (Interlocked.Exchange(ref s_handlerAdded, 1) == 0)
            AppDomain.CurrentDomain.UnhandledException += static (_, e) => Debuger.SaveLog("uncaught exception: " + e.ExceptionObject);
    }

    public void AddSceneData(string key, string value) => SceneData[key] = value;
}
