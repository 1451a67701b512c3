using System.Globalization;
using System.Numerics;
using Client.Account;
using Client.Core;
using Client.UI;
using Client.World;
using Client.Widgets;
using Engine.Platform;
using Engine.Scene;
using Engine.UI;
using static Client.Core.EventNameDefine;

namespace Client.Startup;

/// <summary>The child panels of the start-up progress window, by the situation that shows them.</summary>
[ScriptVisible]
public enum eStartupPanelType
{
    ForceChangePackage = 0,
    RepairClient = 1,
    Necessary = 2,
    ConnectAMS = 3,
    CheckHotFix = 4,
    HotFix = 5,
    EnvironmentConfig = 6,
    ClearClient = 7,
    Max = 8,
}

/// <summary>
/// The start-up progress window, outside the window manager: one instance from
/// "InternalRes/Prefab/StartupProgressPanel" under the user-interface root, with one child panel
/// per situation, a shared progress bar and text, and the panels' labels and buttons. Each show
/// drops the progress handlers of the previous panel; the new panel's set-up registers its own.
/// </summary>
/// <remarks>
/// The set-ups that take parameters read them by position; a missing or mistyped parameter reads
/// as 0 (counts) or no action, and is logged, so a caller that passes fewer gets a defined panel.
/// </remarks>
[TemplateComponent]
[ScriptVisible]
public sealed class StartupProgressPanel : Behaviour
{
    static StartupProgressPanel() => StaticState.Register(typeof(StartupProgressPanel));

    public const string TemplatePath = "InternalRes/Prefab/StartupProgressPanel";
    public const string Tag = "StartupProgressPanel";
    public const string CounterFormat = "<color=#6BFFAEFF>{0}</color>/{1}";
    public const string SizeFormat = "<color=#6BFFAEFF>{0}</color>";

    /// <summary>The child panel node of each type, in type order.</summary>
    public static readonly string[] PanelNames =
        ["ForceChangePackage", "RepairClient", "Necessary", "ConnectAMS", "CheckHotFix", "Hotfix", "EnvironmentConfig", "ClearClient"];

    /// <summary>The fixed labels written when the window is made: path below the window and login-language id.</summary>
    public static readonly (string Path, int Id)[] FixedLabels =
    [
        ("ForceChangePackage/Message/descNewVer", 8), ("ForceChangePackage/Message/descResBytes", 9),
        ("ForceChangePackage/Message/OkText", 6), ("ForceChangePackage/Message/CancelText", 5),
        ("RepairClient/txtDesc", 10), ("RepairClient/Message/descNewVer", 11), ("RepairClient/Message/descResBytes", 12),
        ("RepairClient/Message/OkText", 6), ("RepairClient/Message/CancelText", 5),
        ("Necessary/descCurFiles", 13), ("Necessary/descCurBytes", 14), ("Necessary/descNet", 15),
        ("Hotfix/descCurFiles", 16), ("Hotfix/descCurBytes", 14), ("Hotfix/descNet", 15), ("Hotfix/descNotWIFI/descWIFI (1)", 17),
        ("Hotfix/msgBox/descNewVer", 18), ("Hotfix/msgBox/descResBytes", 19), ("Hotfix/msgBox/descPlease", 20),
        ("EnvironmentConfig/txtDesc", 21), ("Hotfix/TxtTip", 100), ("CurVersion", 27), ("NewstVersion", 28),
        ("ClearClient/Message/TxtTitle", 101), ("ClearClient/Message/TxtDescFir", 102), ("ClearClient/Message/TxtDescSec", 103),
        ("ClearClient/Message/OkText", 6),
    ];

    private static GameObject? g_goPanel;

    public Transform? tranProgressParent;
    public RectTransform? rectProgress;
    public Text? txtProgress;
    public float fW, fH;
    public readonly GameObject?[] goChildPanel = new GameObject?[(int)eStartupPanelType.Max];
    public eStartupPanelType curShowType = eStartupPanelType.Max;
    public Transform? tranCurShowChildPanel;
    public readonly List<Action<object?[]>> listInitChildPanelAction = new();
    public bool bInitBtnList;
    public int totalFiles;
    public long totalBytes;
    public string strTotalBytes = "";
    public Action? actionOK, actionCancel;
    public Text? txtNeceFiles, txtNeceBytes, txtHotFixFiles, txtHotFixBytes;

    /// <summary>The window component while the window exists.</summary>
    public static StartupProgressPanel? Current => g_goPanel.IsAlive() ? g_goPanel.GetComponent<StartupProgressPanel>() : null;

    protected override void Awake()
    {
        var t = Transform;
        tranProgressParent = t.Find("ProgressParent");
        rectProgress = t.Find("ProgressParent/imgProgress") as RectTransform;
        txtProgress = StartupWindows.TextAt(t, "ProgressParent/txtProgress");
        if (rectProgress is not null)
        {
            fW = rectProgress.SizeDelta.X;
            fH = rectProgress.SizeDelta.Y;
        }
        for (var i = 0; i < PanelNames.Length; i++) goChildPanel[i] = StartupWindows.Node(t, PanelNames[i]);
        foreach (var (path, id) in FixedLabels) StartupWindows.Label(t, path, id);
    }

    /// <summary>Shows the window (made on first use) with one child panel; no splash or connecting-window condition.</summary>
    public static void ShowWnd(eStartupPanelType type, object?[]? param)
    {
        if (!g_goPanel.IsAlive())
        {
            g_goPanel = StartupWindows.Create(StartupWindows.Internal(TemplatePath), StartupWindows.Root, "StartupProgressPanel");
            if (g_goPanel is null) return;
        }
        else g_goPanel.SetActive(true);
        g_goPanel.GetComponent<StartupProgressPanel>()?.Show(type, param ?? []);
    }

    public static bool IsShow() => g_goPanel.IsAlive() && g_goPanel.ActiveSelf;

    public static void HideWnd()
    {
        if (g_goPanel.IsAlive()) g_goPanel.SetActive(false);
    }

    /// <summary>Closes the agreement and announcement panels keeping their return steps, then destroys the window (its handlers go with it).</summary>
    public static void DestroyWnd()
    {
        EventManager.Instance.SendEvent((int)EventNameDefineEnum.EVENT_CHANGE_XIEYI_PANEL, 0L, 0L);
        EventManager.Instance.SendEvent((int)EventNameDefineEnum.EVENT_CHANGE_ANNOUNCE_PANEL, 0L, 0L);
        var panel = Current;
        if (panel is not null) panel.RemoveHandlers();
        if (g_goPanel.IsAlive()) Destroy(g_goPanel);
        g_goPanel = null;
    }

    public void Show(eStartupPanelType type, object?[] param)
    {
        if (txtProgress is not null) txtProgress.text = "";
        curShowType = type;
        var panel = goChildPanel[(int)type];
        var progress = panel?.Transform.Find("progress");
        if (progress is not null && tranProgressParent is not null)
        {
            tranProgressParent.SetParent(progress, false);
            tranProgressParent.LocalPosition = Vector3.Zero;
            tranProgressParent.LocalScale = Vector3.One;
        }
        // Whether the bar shows is the panel type's and review mode's alone, node or no node.
        var visible = type != eStartupPanelType.ConnectAMS && !AppConst.IS_SH;
        tranProgressParent?.GameObject.SetActive(visible);
        panel?.Transform.Find("txtDesc")?.GameObject.SetActive(visible);
        PregressChangeHandle(0, 0);
        RemoveHandlers();
        for (var i = 0; i < goChildPanel.Length; i++) goChildPanel[i]?.SetActive(i == (int)type);
        tranCurShowChildPanel = panel?.Transform;
        if (listInitChildPanelAction.Count == 0)
        {
            listInitChildPanelAction.AddRange(
            [
                InitForceChangePackage, InitRepairClient, InitNecessary, static _ => { }, InitCheckHotFix, InitHotFix, InitEnvironmentConfig, InitClearClient,
            ]);
        }
        listInitChildPanelAction[(int)type](param);
    }

    private void RemoveHandlers()
    {
        EventManager.Instance.RemoveEvent((int)EventNameDefineEnum.EVENT_HOT_FIX_DOWN_CHANGE, Tag, (EventManager.EventHandler2)DownChangeHandle);
        EventManager.Instance.RemoveEvent((int)EventNameDefineEnum.EVENT_STARTUP_PROGRESS_CHANGE, Tag, (EventManager.EventHandler2)PregressChangeHandle);
    }

    private void ListenProgress() =>
        EventManager.Instance.RegistEvent((int)EventNameDefineEnum.EVENT_STARTUP_PROGRESS_CHANGE, Tag, (EventManager.EventHandler2)PregressChangeHandle);

    private void ListenDownload() =>
        EventManager.Instance.RegistEvent((int)EventNameDefineEnum.EVENT_HOT_FIX_DOWN_CHANGE, Tag, (EventManager.EventHandler2)DownChangeHandle);

    /// <summary>The shown fraction of the last progress report (0 to 1).</summary>
    public float Fraction { get; private set; }

    /// <summary>Bar and percentage: value / max, 0 for max 0, at most 1; the hot-fix panel shows its counters instead of the percentage.</summary>
    public void PregressChangeHandle(long value, long max)
    {
        var f = max == 0 ? 0f : (float)(value * 100.0 / max / 100.0);
        f = Math.Clamp(f, 0f, 1f);
        Fraction = f;
        if (rectProgress is not null) rectProgress.SizeDelta = new Vector2(f * fW, fH);
        if (curShowType != eStartupPanelType.HotFix && txtProgress is not null)
            txtProgress.text = Resources.LoginLanguageTableManager.Instance.Get(StartupTextIds.ProgressPrefix) + string.Format(CultureInfo.InvariantCulture, "{0}%", (int)(f * 100));
    }

    public void DownChangeHandle(long compFiles, long compBytes)
    {
        compBytes = Math.Min(compBytes, totalBytes);
        PregressChangeHandle(compBytes, totalBytes);
        var (files, bytes) = curShowType switch
        {
            eStartupPanelType.Necessary => (txtNeceFiles, txtNeceBytes),
            eStartupPanelType.HotFix => (txtHotFixFiles, txtHotFixBytes),
            _ => (null, null),
        };
        if (curShowType is not (eStartupPanelType.Necessary or eStartupPanelType.HotFix)) return;
        if (files is not null) files.text = string.Format(CultureInfo.InvariantCulture, CounterFormat, Math.Min(compFiles, totalFiles), totalFiles);
        if (bytes is not null) bytes.text = string.Format(CultureInfo.InvariantCulture, CounterFormat, UIDataMgr.GetMemoryString(compBytes), strTotalBytes);
    }

    // ---- parameters by position, checked ----

    /// <summary>An integer parameter at a position; a missing or mistyped one reads as 0 and is logged.</summary>
    public static long NumberParam(object?[] param, int index, string panel)
    {
        if (index < param.Length)
        {
            switch (param[index])
            {
                case int i: return i;
                case long l: return l;
                case short s: return s;
                case double d when double.IsFinite(d): return (long)d;
                case float f when float.IsFinite(f): return (long)f;
            }
        }
        Debuger.LogError($"{panel}: parameter {index} is {(index < param.Length ? param[index]?.GetType().Name ?? "null" : "missing")}, read as 0");
        return 0;
    }

    /// <summary>An action parameter at a position; anything else reads as no action and is logged.</summary>
    public static Action? ActionParam(object?[] param, int index, string panel)
    {
        if (index < param.Length && param[index] is Action a) return a;
        Debuger.LogError($"{panel}: parameter {index} is {(index < param.Length ? param[index]?.GetType().Name ?? "null" : "missing")}, read as no action");
        return null;
    }

    // ---- set-ups by panel ----

    private Transform? Panel(eStartupPanelType type) => goChildPanel[(int)type]?.Transform;

    private void InitForceChangePackage(object?[] param)
    {
        var panel = Panel(eStartupPanelType.ForceChangePackage);
        StartupWindows.SetActive(panel, "progress", false);
        StartupWindows.OnClick(panel, "Message/btnOK", OnPackageOKClick);
    }

    /// <summary>
    /// Opens the package address (absolute http or https only, through the opener), hides the
    /// message and a second later leaves: the Kast edition's iPhone build ends itself, every other
    /// build asks the SDK to exit.
    /// </summary>
    public void OnPackageOKClick()
    {
        if (!AppInfo.OpenURL(AppConst.ApkURL)) Debuger.LogError("refused to open the package address: " + AppConst.ApkURL);
        StartupWindows.SetActive(Panel(eStartupPanelType.ForceChangePackage), "Message", false);
        Global.Instance.EX_StartDelayAction(1f, static () =>
        {
            if (SdkManager.Instance.IsCheckPlatform(3) && SystemDefine.IS_ENG_IPHONE) AppInfo.Quit();
            else SDKQOVEventManager.Exit();
        });
    }

    private void InitRepairClient(object?[] param)
    {
        actionOK = ActionParam(param, 0, "RepairClient");
        actionCancel = ActionParam(param, 1, "RepairClient");
        var panel = Panel(eStartupPanelType.RepairClient);
        StartupWindows.OnClick(panel, "Message/btnOK", () =>
        {
            actionOK?.Invoke();
            StartupWindows.SetActive(panel, "Message", false);
        });
        StartupWindows.OnClick(panel, "Message/btnCancel", () =>
        {
            actionCancel?.Invoke();
            StartupWindows.SetActive(panel, "Message", false);
        });
        ListenProgress();
    }

    private void InitNecessary(object?[] param)
    {
        totalFiles = (int)NumberParam(param, 0, "Necessary");
        totalBytes = NumberParam(param, 1, "Necessary");
        strTotalBytes = UIDataMgr.GetMemoryString(totalBytes);
        var panel = Panel(eStartupPanelType.Necessary);
        var net = StartupWindows.TextAt(panel, "descNet");
        if (net is not null) net.text = Resources.LoginLanguageTableManager.Instance.Get(AppConst.IsWifi ? StartupTextIds.NetOnWifi : StartupTextIds.NetNotWifi);
        txtNeceFiles = StartupWindows.TextAt(panel, "descCurFiles/txtFiles");
        txtNeceBytes = StartupWindows.TextAt(panel, "descCurBytes/txtBytes");
        DownChangeHandle(0, 0);
        ListenDownload();
    }

    private void InitCheckHotFix(object?[] param) => ListenProgress();

    /// <summary>The hot-fix download panel: its confirmation box is prepared (and shown off Wi-Fi), but the download starts at once, without waiting for it.</summary>
    private void InitHotFix(object?[] param)
    {
        totalFiles = (int)NumberParam(param, 0, "HotFix");
        totalBytes = NumberParam(param, 1, "HotFix");
        strTotalBytes = UIDataMgr.GetMemoryString(totalBytes);
        var panel = Panel(eStartupPanelType.HotFix);
        var size = StartupWindows.TextAt(panel, "msgBox/descCurBytes/txtBytes");
        if (size is not null) size.text = string.Format(CultureInfo.InvariantCulture, SizeFormat, strTotalBytes);
        StartupWindows.OnClick(panel, "msgBox/btnOK", ExecuteDown);
        StartupWindows.OnClick(panel, "msgBox/btnCancel", AppInfo.Quit);
        var wifi = AppConst.IsWifi;
        StartupWindows.SetActive(panel, "descWIFI", wifi);
        StartupWindows.SetActive(panel, "descNotWIFI", !wifi);
        txtHotFixFiles = StartupWindows.TextAt(panel, "descCurFiles/txtFiles");
        txtHotFixBytes = StartupWindows.TextAt(panel, "descCurBytes/txtBytes");
        StartupWindows.SetActive(panel, "msgBox", !wifi);
        DownChangeHandle(0, 0);
        ExecuteDown();
    }

    public void ExecuteDown()
    {
        StartupWindows.SetActive(Panel(eStartupPanelType.HotFix), "msgBox", false);
        ListenDownload();
        ExecuteHotFixManager.Instance.ExecuteDown();
    }

    private void InitEnvironmentConfig(object?[] param) => ListenProgress();

    /// <summary>Deletes the whole content of the data folder, then offers only the button that quits.</summary>
    private void InitClearClient(object?[] param)
    {
        var root = AppConst.LoaclDataPath;
        try
        {
            foreach (var dir in Directory.GetDirectories(root)) Directory.Delete(dir, true);
            foreach (var file in Directory.GetFiles(root)) File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debuger.LogError("clear client: " + e.Message);
        }
        var panel = Panel(eStartupPanelType.ClearClient);
        StartupWindows.SetActive(panel, "Message/btnOK", true);
        StartupWindows.SetActive(panel, "Message/OkText", true);
        StartupWindows.OnClick(panel, "Message/btnOK", AppInfo.Quit);
    }

    // ---- the button row ----

    /// <summary>Shows the button row once: the buttons by name (the notices hidden in review mode, the agreement hidden on edition 6, the user centre always hidden, the service shown where the edition has one), moved 80 units right on the listed phone models.</summary>
    public void InitButtonList()
    {
        if (bInitBtnList) return;
        bInitBtnList = true;
        var list = Transform.Find("ButtonList");
        if (list is null) return;
        list.GameObject.SetActive(true);
        var sdk = SdkManager.Instance;
        for (var i = 0; i < list.ChildCount; i++)
        {
            var child = list.GetChild(i).GameObject;
            if (!child.ActiveSelf) continue;
            switch (child.Name.Trim())
            {
                case "Button_GongGao": if (AppConst.IS_SH) child.SetActive(false); break;
                case "Button_Xieyi": if (sdk.IsCheckPlatform(6)) child.SetActive(false); break;
                case "Button_UserCenter": child.SetActive(false); break;
                case "Button_Kefu": child.SetActive(CheckKefuBtnState()); break;
            }
        }
        if (StartupWindows.Internal("InternalRes/Text/phone_param_data", 0) is not Engine.Assets.TextAsset models)
        {
            Debuger.LogError("no text");
            return;
        }
        foreach (var line in models.Text.Split('\n'))
        {
            if (line.Trim() != AppInfo.DeviceModel) continue;
            if (list is RectTransform rt) rt.AnchoredPosition += new Vector2(80, 0);
            else list.LocalPosition += new Vector3(80, 0, 0);
            break;
        }
    }

    public bool CheckKefuBtnState()
    {
        var sdk = SdkManager.Instance;
        return sdk.IsCheckPlatform(5) || (sdk.IsCheckPlatform(6) && !AppConst.IS_SH);
    }

    public bool CheckUserCenterBtnState() => false;

    /// <summary>The button row's clicks by name: notices, agreement, user centre, customer service.</summary>
    public void OnClick(string name)
    {
        switch (name)
        {
            case "GongGao":
                if (LoginUIMgr.Instance is { } login && login.IsAlive()) login.runStep(LoginShowStep.AnnouncementPanel, [(int)LoginShowStep.Login]);
                else if (AnnouncementScript.IsAnnounceMentInit) EventManager.Instance.SendEvent((int)EventNameDefineEnum.EVENT_CHANGE_ANNOUNCE_PANEL, 1L, -1L);
                else AnnouncementScript.ShowWnd([]);
                break;
            case "Xieyi":
                if (LoginUIMgr.Instance is { } older && older.IsAlive()) older.runStep(LoginShowStep.Xieyi, [(int)LoginShowStep.Login, 1]);
                else if (XieyiScript.IsXieyiInit) EventManager.Instance.SendEvent((int)EventNameDefineEnum.EVENT_CHANGE_XIEYI_PANEL, 1L, -1L);
                else XieyiScript.ShowWnd([]);
                break;
            case "UserCenter": SdkManager.Instance.showUserCenter(); break;
            case "Kefu": SdkManager.Instance.GetCustomerService(); break;
        }
    }

    public void ShowOldVer() { }
    public void ShowNewVer() { }
    public void ShowAllVer() { }
    public void ShowMaxVer() { }
    public void HideAllVer() { }

    protected override void OnDestroy()
    {
        RemoveHandlers();
        if (ReferenceEquals(g_goPanel, GameObject)) g_goPanel = null;
    }
}
