using Client.Core;
using Client.Resources;
using static Client.Core.EventNameDefine;

namespace Client.Startup;

/// <summary>
/// The client repair: finds downloaded bundles that are missing or damaged in the hot-fix folder
/// and hands them to the hot-fix download as files to fetch again. The start-up chain only asks
/// <see cref="Check"/>, which ends the repair link with event 112. The repair itself runs only when
/// the packaged configuration switches it on ("repair_client" = 1; off by default): then
/// <see cref="Check"/> counts the files, and when the client does not look sound it offers the
/// repair panel; the link ends once the player declines or the check has listed the bundles.
/// </summary>
public sealed class RepairClientManager : Singleton<RepairClientManager>
{
    public const string SettingKey = "repair_client";
    private const string UpdateName = "RepairClientManager";
    private const string Tag = "RepairClientManager";

    public int fileNum = -1;
    public string[]? files;
    public bool isBeginCheck;
    public HashSet<string> setNewFileName = new(StringComparer.Ordinal);
    public int nCurStep, nLastStep = -1;
    private Action? m_waiting;
    private bool m_listening;

    /// <summary>Whether the packaged configuration switches the repair on.</summary>
    public static bool Enabled => GameConfig.HasInstance && GameConfig.Instance.GetBoolValue(SettingKey);

    /// <summary>The chain's repair link: with the repair off it ends at once (112).</summary>
    public void Check()
    {
        if (!Enabled)
        {
            CompRepairClient();
            return;
        }
        isBeginCheck = true;
        Init();
    }

    private static void CompRepairClient() => EventManager.Instance.SendEvent((int)EventNameDefineEnum.EVENT_REPAIR_CLIENT_COMP);

    /// <summary>Counts the files below the hot-fix folder on a job; the answer comes to <see cref="CallBack"/>.</summary>
    public void Init()
    {
        if (!m_listening)
        {
            m_listening = true;
            EventManager.Instance.RegistEvent((int)EventNameDefineEnum.EVENT_PARSE_SAND_BOX_FILE, Tag, CompParseSandBox);
        }
        ThreadGetAllHotFileNumEventHelper.Instance.SetCallBack(CallBack);
        ThreadGetAllHotFileNumEventHelper.Instance.Register();
    }

    public void CallBack(string[]? found)
    {
        files = found;
        fileNum = found?.Length ?? 0;
        if (SandBoxResManager.Instance.IsCompParse) Execute();
    }

    /// <summary>The sandbox list was read after the count.</summary>
    public void CompParseSandBox()
    {
        if (fileNum >= 0) Execute();
    }

    /// <summary>Decides whether the client is sound (112) or the repair is offered.</summary>
    public void Execute()
    {
        if (!isBeginCheck) return;
        var ver = VerCheck.Instance;
        if (ver.GetVersion(eAllVer.zip) < 0)
        {
            Wait(() =>
            {
                if (ver.GetVersion(eAllVer.zip) < 0) return false;
                Execute();
                return true;
            });
            return;
        }
        var tableSound = ver.GetVersion(eAllVer.zip) >= ver.GetVersion(eAllVer.local)
            || File.Exists(AppConst.LoaclDataPath + AppConst.HotFixFileName + AppConst.ExtName);
        var countSound = fileNum == SandBoxResManager.Instance.GetSandBoxFileNum() && (ZipIDConfig.Instance.MaxZipID <= 0 || fileNum != 0);
        if (tableSound && countSound)
        {
            CompRepairClient();
            return;
        }
        ShowWnd();
    }

    public void ShowWnd() => StartupProgressPanel.ShowWnd(eStartupPanelType.RepairClient, [(Action)OnClickRepair, (Action)OnClickCancel]);

    public void OnClickCancel() => CompRepairClient();

    public void OnClickRepair()
    {
        if (HotFixVerCheck.Instance.isCompCompare)
        {
            CompCompare();
            return;
        }
        Wait(() =>
        {
            if (!HotFixVerCheck.Instance.isCompCompare) return false;
            CompCompare();
            return true;
        });
    }

    /// <summary>Starts the check against the downloaded table when the comparison listed bundles, else the local one.</summary>
    public void CompCompare()
    {
        var tables = HotFixFileTableManager.Instance;
        var check = HotFixVerCheck.Instance;
        var table = check.diffList is { Count: > 0 } ? tables.DownInfo : tables.LocalInfo;
        if (table is null)
        {
            CompRepairClient();
            return;
        }
        ThreadRepairClientEventHelper.Instance.SetData(ZipIDConfig.Instance.MaxZipID, table, files, SandBoxResManager.Instance.setAllSandBoxRes,
            CompRepairCallBack, RepairProgressCallBack);
        ThreadRepairClientEventHelper.Instance.Register();
        nLastStep = -1;
        Wait(() =>
        {
            OnUpdate();
            return false;
        });
    }

    public void RepairProgressCallBack(int step) => nCurStep = step;

    /// <summary>Reports the check's percentage as event 107 when it changed.</summary>
    public void OnUpdate()
    {
        if (nCurStep == nLastStep) return;
        nLastStep = nCurStep;
        EventManager.Instance.SendEvent((int)EventNameDefineEnum.EVENT_STARTUP_PROGRESS_CHANGE, nCurStep, 100L);
    }

    /// <summary>The bundles to fetch again become the hot fix's list, the names on disk the sandbox set; the link ends.</summary>
    public void CompRepairCallBack(List<string> diffList, long diffBytes, HashSet<string> names)
    {
        var check = HotFixVerCheck.Instance;
        check.diffList = diffList;
        check.diffBytes = diffBytes;
        SandBoxResManager.Instance.setAllSandBoxRes = names;
        setNewFileName = names;
        StopWaiting();
        CompRepairClient();
    }

    /// <summary>One per-frame action under "RepairClientManager" at a time; it goes when it answers true.</summary>
    private void Wait(Func<bool> step)
    {
        StopWaiting();
        Action action = null!;
        action = () =>
        {
            if (step()) StopWaiting();
        };
        m_waiting = action;
        Updater.Instance.AddUpdate(UpdateName, action);
    }

    private void StopWaiting()
    {
        if (m_waiting is null) return;
        Updater.Instance.RemoveUpdate(UpdateName, m_waiting);
        m_waiting = null;
    }
}
