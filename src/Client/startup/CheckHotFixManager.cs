using Client.Core;
using static Client.Core.EventNameDefine;

namespace Client.Startup;

/// <summary>
/// The hot-fix check link: waits for the version answer (the connecting window, its box every
/// 10 s), then for the hot-fix version check's result, and ends with event 103. While it waits on
/// the result it reports the check's stages as event 107 (<see cref="HotFixVerCheck"/> as a progress step).
/// </summary>
public sealed class CheckHotFixManager : Singleton<CheckHotFixManager>
{
    public const string UpdateName = "CheckHotFixManager";
    public const string TimerName = "CheckHotFixManagerConnect";

    public int checkTime;
    public bool IsBeginCheck;
    public readonly List<IProgressStep> listAllStep = new();

    public void Check()
    {
        if (HotFixVerCheck.Instance.isCompCompare || AppConst.IS_SH) CompHotfixCheck();
        else Init();
    }

    public void Init()
    {
        if (AllVerCheck.Instance.downsuccess)
        {
            InitStep();
            return;
        }
        StartupProgressPanel.ShowWnd(eStartupPanelType.ConnectAMS, null);
        checkTime = 0;
        StartupTimer.Start(TimerName, 1f, true, () => CheckConnect(TimerName, 1f));
    }

    public void CheckConnect(string name, float time)
    {
        checkTime++;
        if (checkTime == 10)
        {
            checkTime = 0;
            ConnectAMS.ShowWnd(false, ConnectAMS.HideWnd);
        }
        if (!AllVerCheck.Instance.downsuccess) return;
        ConnectAMS.HideWnd();
        StartupTimer.Stop(name);
        if (HotFixVerCheck.Instance.isCompCompare) CompHotfixCheck();
        else InitStep();
    }

    public void InitStep()
    {
        StartupProgressPanel.ShowWnd(eStartupPanelType.CheckHotFix, null);
        Updater.Instance.AddUpdate(UpdateName, OnUpdate);
        if (!listAllStep.Contains(HotFixVerCheck.Instance)) listAllStep.Add(HotFixVerCheck.Instance);
        IsBeginCheck = true;
    }

    public void OnUpdate()
    {
        if (HotFixVerCheck.Instance.isCompCompare)
        {
            CompHotfixCheck();
            return;
        }
        long cur = 0, total = 0;
        foreach (var step in listAllStep)
        {
            cur += step.CurStep;
            total += step.TotalStep;
        }
        EventManager.Instance.SendEvent((int)EventNameDefineEnum.EVENT_STARTUP_PROGRESS_CHANGE, cur, total);
    }

    public void CompHotfixCheck()
    {
        EventManager.Instance.SendEvent((int)EventNameDefineEnum.EVENT_CHECK_HOT_COMP);
        Updater.Instance.RemoveUpdate(UpdateName, OnUpdate);
    }
}
