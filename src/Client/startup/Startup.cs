using System.Globalization;
using Client.Account;
using Client.Core;
using Client.Download;
using Client.Net.Http;
using Client.Resources;
using Client.Scripting;
using Client.UI;
using Client.Widgets;
using Client.World;
using Engine.Platform;
using Engine.Scene;
using Engine.Storage;
using static Client.Core.EventNameDefine;

namespace Client.Startup;

/// <summary>
/// The start-up chain from the entry component to the login window. Each link registers for the
/// event that ends it before it starts its work (some work ends inside the call and raises the
/// event at once); the next link removes that registration, registers its own and starts. The
/// chain never goes back and runs no link twice.
/// </summary>
/// <remarks>
/// A link handler that throws does not leave the chain stalled in silence: the error is logged and
/// the start-up message box shows it with a quit button (<see cref="ShowFatal"/>).
/// </remarks>
[ScriptVisible]
public sealed class Startup : Singleton<Startup>
{
    static Startup() => StaticState.Register(typeof(Startup));

    public const string Tag = "Startup";
    public const string CheckHotTimer = "StartupCheckHot";
    public const string CheckHotNetTimer = "StartupCheckHotCheckNet";
    public const float CheckHotSeconds = 10f;
    public const int MaxFpsDefault = 60;
    public const string DeviceModelConfigPath = "Res/Config/DeviceModelConfig";

    /// <summary>The progress lines, one per link, in chain order.</summary>
    public static readonly string[] ProgressLines =
    [
        "进入更新流程", "检测是否需要强制换端", "检测是否需要修复客户端", "检测解压缩包", "检测更新", "开始更新", "配置游戏环境", "进入游戏",
    ];

    /// <summary>The version answer's switches handed to the scripts at the end, in this order, then "EnterGame".</summary>
    public static readonly string[] EnterGameCalls =
    [
        "SetADOpenState", "SetCkServerOpTimeState", "SetADChuanShanJia", "SetADYouLiangHui", "SetSDKKitTouTiao", "SetPingbiczOpenState", "EnterGame",
    ];

    private bool m_started;
    private bool m_chainRunning;

    /// <summary>Set by hosts that show a demo window instead of the game, and by tests of other parts: the entry component then runs no start-up chain (it only adds <see cref="Global"/>).</summary>
    internal static bool ChainDisabled;

    /// <summary>False until the splash phase is over; the start-up message box refuses to show before.</summary>
    public bool IsEndSplash { get; set; }

    public bool Started => m_started;

    private static EventManager Events => EventManager.Instance;

    private static void Regist(EventNameDefineEnum e, EventManager.EventHandler h) => Events.RegistEvent((int)e, Tag, h);

    private static void Remove(EventNameDefineEnum e, EventManager.EventHandler h) => Events.RemoveEvent((int)e, Tag, h);

    private static void Progress(string line) => Debuger.PrintLog(line, true, false);

    /// <summary>Called once by the entry component; returns at once, the links run in event handlers.</summary>
    public void Start()
    {
        if (m_started) return;
        m_started = true;
        FileDecrypt.Init();
        var entry = GameObject.Find(EntryObject.Name);
        if (entry.IsAlive()) entry.GetOrAddComponent<Global>();
        if (ChainDisabled) return;
        m_chainRunning = true;
        // The entry component calls this from its own start, before its routines may run: the
        // configuration's read (a routine on the entry object) begins with the first frame.
        ThreadSynchronization.Instance.Add(static () => GameConfig.Instance.Init(static () => Instance.Guard(Instance.OnInit)));
    }

    /// <summary>Runs a link; an exception ends in the message box with the error and quit rather than a silent stall.</summary>
    private void Guard(Action link)
    {
        try
        {
            link();
        }
        catch (Exception e)
        {
            Debuger.LogError("启动流程出错: " + e);
            ShowFatal(e.Message);
        }
    }

    /// <summary>The message box with an error and one button that quits; the splash is ended first so the box may show.</summary>
    public void ShowFatal(string error)
    {
        IsEndSplash = true;
        if (ConnectAMS.IsShow()) ConnectAMS.HideWnd();
        var box = StartupMsgBox.ShowWnd(eStartupMsgBoxBtnType.OK);
        if (box is null) return;
        box.SetContent(error);
        box.SetAction(AppInfo.Quit, null);
    }

    /// <summary>The configuration's retry box: retry reads it again, cancel quits. Shown only once the chain runs (a read outside the chain ends with its error logged).</summary>
    internal static void ShowConfigFailureBox(Action retry)
    {
        if (!HasInstance || !Instance.m_chainRunning) return;
        var box = StartupMsgBox.ShowWnd(eStartupMsgBoxBtnType.Both);
        if (box is null) return;
        box.SetContent(LoginLanguageTableManager.Instance.Get(StartupTextIds.ConfigFailed));
        box.SetAction(retry, AppInfo.Quit);
    }

    internal void OnInit()
    {
        Regist(EventNameDefineEnum.EVENT_BEGIN_SPLASH, LinkBeginSplash);
        SdkManager.Instance.OnInit();
        HttpMsgUtils.InitHandleHttpMessage();
        if (SdkManager.Instance.IsCheckPlatform(11))
        {
            var top = GameObject.Find("UIRoot/Background/Top");
            top?.SetActive(true);
        }
    }

    private void LinkBeginSplash() => Guard(BeginSplash);

    internal void BeginSplash()
    {
        Remove(EventNameDefineEnum.EVENT_BEGIN_SPLASH, LinkBeginSplash);
        LoginLanguageTableManager.Instance.Init();
        foreach (var bundle in new[] { "InternalRes/Font", "InternalRes/Shaders", "InternalRes/InternalLogin" })
        {
            InternalResManager.Instance.LoadBundle(bundle, 0, true, false);
            InternalResManager.Instance.SetDontUnload(bundle);
        }
        SandBoxResManager.Instance.Init();
        var stored = Prefs.GetString(HttpSettings.StoredLogUrlKey);
        if (stored.Length == 0) DoSplashBuryingPoint();
        else
        {
            HttpMsgUtils.log_url = stored;
            InitVerCheck();
        }
    }

    /// <summary>Stores the configuration's log address at the first start (an empty stored value counts as missing), then goes on.</summary>
    internal void DoSplashBuryingPoint()
    {
        var log = GameConfig.Instance.GetStringValue("log_url");
        Prefs.SetString(HttpSettings.StoredLogUrlKey, log);
        Prefs.Save();
        if (log.Length > 0) HttpMsgUtils.log_url = log;
        InitVerCheck();
    }

    /// <summary>Whether this build shows the logo sequence (editor, Windows, test and desktop builds) instead of the login background at once.</summary>
    public static bool TakesLogoRoad =>
        SystemDefine.IS_ENG_EDITOR || SystemDefine.IS_ENG_STANDALONE_WIN || SystemDefine.IS_ENG_TEMP_TEST || SystemDefine.IS_ENG_STANDALONE_LINUX;

    internal void InitVerCheck()
    {
        HttpMsgUtils.BuryingPointMsg(200, 0, 1);
        Regist(EventNameDefineEnum.EVENT_LOGO_COMP, LinkEnterPreFlow);
        if (TakesLogoRoad) LogoPanelUI.ShowLogoWnd();
        else
        {
            LoginManager.Instance.InitLoginBackground();
            IsEndSplash = true;
        }
        VerCheck.Instance.InitVerCheck();
        SdkManager.Instance.OnCloseSplash();
    }

    private void LinkEnterPreFlow() => Guard(EnterPreFlow);

    internal void EnterPreFlow()
    {
        Progress(ProgressLines[0]);
        Remove(EventNameDefineEnum.EVENT_LOGO_COMP, LinkEnterPreFlow);
        Regist(EventNameDefineEnum.EVENT_ENTER_PRE_FLOW, LinkForceChangePackage);
        PreFlowManager.Instance.Check();
    }

    private void LinkForceChangePackage() => Guard(BeginCheckForceChangePackage);

    internal void BeginCheckForceChangePackage()
    {
        Progress(ProgressLines[1]);
        SoundManager.Instance.Init();
        Remove(EventNameDefineEnum.EVENT_ENTER_PRE_FLOW, LinkForceChangePackage);
        Regist(EventNameDefineEnum.EVENT_FORCE_CHANGE_PACKAGE, LinkRepairClient);
        ForceChangePackageManager.Instance.Check();
    }

    private void LinkRepairClient() => Guard(BeginCheckRepairClient);

    internal void BeginCheckRepairClient()
    {
        Progress(ProgressLines[2]);
        Remove(EventNameDefineEnum.EVENT_FORCE_CHANGE_PACKAGE, LinkRepairClient);
        Regist(EventNameDefineEnum.EVENT_REPAIR_CLIENT_COMP, LinkNecessary);
        RepairClientManager.Instance.Check();
    }

    private void LinkNecessary() => Guard(BeginCheckNecessary);

    internal void BeginCheckNecessary()
    {
        HttpMsgUtils.BuryingPointMsg(210, 0, 1);
        Progress(ProgressLines[3]);
        Remove(EventNameDefineEnum.EVENT_REPAIR_CLIENT_COMP, LinkNecessary);
        Regist(EventNameDefineEnum.EVENT_ZIP_COMP, LinkCheckHotFix);
        CheckNecessaryManager.Instance.Check();
    }

    private void LinkCheckHotFix() => Guard(BeginCheckHotFix);

    internal void BeginCheckHotFix()
    {
        HttpMsgUtils.BuryingPointMsg(220, 0, 1);
        SdkManager.Instance.OnInitSdk();
        Progress(ProgressLines[4]);
        var timers = TimeMgr.Instance;
        timers.AddTimeInterval(CheckHotTimer, new TimerStruct(CheckHotSeconds, false, OnCheckHotDue, 0));
        timers.AddTimeInterval(CheckHotNetTimer, new TimerStruct(CheckHotSeconds, true, OnCheckHotNet, 0.1f));
        Remove(EventNameDefineEnum.EVENT_ZIP_COMP, LinkCheckHotFix);
        Regist(EventNameDefineEnum.EVENT_CHECK_HOT_COMP, LinkExecuteHotFix);
        CheckHotFixManager.Instance.Check();
    }

    private static void OnCheckHotDue(string name, float time)
    {
        if (!AppConst.IsNetworkReachable) Debuger.PrintLog(ProgressLines[4] + " 卡住了", true, true);
    }

    private static void OnCheckHotNet(string name, float time)
    {
        if (AppConst.IsNetworkReachable) return;
        TimeMgr.Instance.RmvTimeInterval(CheckHotTimer);
        TimeMgr.Instance.RmvTimeInterval(CheckHotNetTimer);
    }

    private void LinkExecuteHotFix() => Guard(ExecuteHotFix);

    internal void ExecuteHotFix()
    {
        TimeMgr.Instance.RmvTimeInterval(CheckHotTimer);
        TimeMgr.Instance.RmvTimeInterval(CheckHotNetTimer);
        Progress(ProgressLines[5]);
        Remove(EventNameDefineEnum.EVENT_CHECK_HOT_COMP, LinkExecuteHotFix);
        Regist(EventNameDefineEnum.EVENT_HOT_COMP, LinkConfigEnviron);
        ExecuteHotFixManager.Instance.Execute();
    }

    private void LinkConfigEnviron() => Guard(BeginConfigEnviron);

    internal void BeginConfigEnviron()
    {
        SandBoxResManager.Instance.ResetFile();
        HttpMsgUtils.SetVerInfo();
        HttpMsgUtils.BuryingPointMsg(230, 0, 1);
        Progress(ProgressLines[6]);
        Remove(EventNameDefineEnum.EVENT_HOT_COMP, LinkConfigEnviron);
        Regist(EventNameDefineEnum.EVENT_CONFIG_ENVIRON_COMP, LinkEnterGame);
        EnvironmentConfigMgr.Instance.Init();
    }

    private void LinkEnterGame() => Guard(EnterGame);

    internal void EnterGame()
    {
        TimeMgr.Instance.OpenLuaUpdate = true;
        GameConfig.Instance.InitLuaGameConfig();
        SilentDownloadManager.Instance.BeginDownload();
        InternalResManager.Instance.Unload("InternalRes/Prefab");
        Progress(ProgressLines[7]);
        var product = GameDataLoad.Instance.GetDataForLua("GetProductInfo");
        SdkManager.Instance.LoadingComple(product is { Count: > 0 } ? product.GetString(0) ?? "" : "");
        Remove(EventNameDefineEnum.EVENT_CONFIG_ENVIRON_COMP, LinkEnterGame);
        LoginManager.Instance.SetVersion(null);
        UIMgr.Instance.PushUIEx(1, (int)UIWindowShowMode.HideOther, [0]);
        Debuger.PrintLog($"login window shown: {UIMgr.Instance.GetUIStateEx(1)} at {Engine.Timing.Time.GameTime:F3}");
        Global.Instance.EX_StartDelayAction(0.1f, static () =>
        {
            Debuger.PrintLog($"event 13031 at {Engine.Timing.Time.GameTime:F3}");
            EventConnLua.Instance.SendEvent((int)EventNameDefineEnum.EVENT_FIRST_ENTER_GAME_EVENT);
        });
        InitQuality();
        HandOverSwitches();
    }

    /// <summary>The version answer's switches, one call each, then "EnterGame" with the packet as it stands.</summary>
    private static void HandOverSwitches()
    {
        var load = GameDataLoad.Instance;
        GameDataLoad.Data.SetBool(AppConst.m_isPushAd);
        load.GetDataForLua(EnterGameCalls[0]);
        GameDataLoad.Data.SetInt(AppConst.m_nPushAd);
        load.GetDataForLua(EnterGameCalls[1]);
        GameDataLoad.Data.SetInt(AppConst.m_nChuanShanJia);
        load.GetDataForLua(EnterGameCalls[2]);
        GameDataLoad.Data.SetInt(AppConst.m_nYouLiangHui);
        load.GetDataForLua(EnterGameCalls[3]);
        GameDataLoad.Data.SetInt(AppConst.m_nTouTiao);
        load.GetDataForLua(EnterGameCalls[4]);
        GameDataLoad.Data.SetBool(AppConst.m_isPingbicz);
        load.GetDataForLua(EnterGameCalls[5]);
        load.GetDataForLua(EnterGameCalls[6]);
    }

    /// <summary>
    /// The frame rate (the stored setting 117, else 60 recorded) and, while no quality choice (105)
    /// is stored, the device's default level from the device table, stored as 1, 3 or 5.
    /// </summary>
    public void InitQuality()
    {
        var fps = (int)SettingFlagType.ConfigMaxFps;
        if (SystemSetting.Haskey(fps, true)) Engine.Timing.Time.TargetFrameRate = SystemSetting.GetInt(fps, true);
        else SystemSetting.ConfigMaxFps(MaxFpsDefault);
        var performance = (int)SettingFlagType.Performance;
        if (SystemSetting.Haskey(performance, false)) return;
        try
        {
            DeviceTableLoads++;
            var table = ResourceManager.Instance.LoadBundle<Engine.Assets.TextAsset>(DeviceModelConfigPath, true, false);
            if (table is not null)
            {
                var q = DeviceModelConfig.Parse(table.Text).GetDefaultQualityLevel();
                if (q != QualityLevelType.None)
                    SystemSetting.SetString(performance, QualityToSetting(q).ToString(CultureInfo.InvariantCulture), false);
            }
        }
        finally
        {
            ResLoadDataManager.Instance.Unload(DeviceModelConfigPath + AppConst.ExtName, true);
        }
    }

    /// <summary>How often <see cref="InitQuality"/> loaded the device table (a stored choice loads none).</summary>
    public int DeviceTableLoads { get; private set; }

    /// <summary>The stored performance value of a quality level: max(1, (q + 1) / 2 × 2 − 1) in integers.</summary>
    public static int QualityToSetting(QualityLevelType q) => Math.Max(1, ((int)q + 1) / 2 * 2 - 1);
}
