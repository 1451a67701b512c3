using Client.Core;
using Engine.Platform;
using static Client.Core.EventNameDefine;

namespace Client.Startup;

/// <summary>The progress of one preload step: reading <see cref="CurStep"/> advances the step; it is finished when <see cref="CurStep"/> ≥ <see cref="TotalStep"/>.</summary>
public interface IProgressStep
{
    int TotalStep { get; }

    int CurStep { get; }
}

/// <summary>A preload step that can fail in a way the player may retry: the manager shows the failure box and calls <see cref="Retry"/> on its retry button.</summary>
public interface IRetryableStep : IProgressStep
{
    /// <summary>Restarts the failed part of the step; the next poll carries on from there.</summary>
    void Retry();
}

public enum eEnvironmentConfigStep
{
    AssetBundleRelyStep = 0,
    LuaPreLoadStep = 1,
    ResPreLoadStep = 2,
    ScriptInitStep = 3,
    NetWorkInitStep = 4,
    TablePreLoadStep = 5,
    ResDontUnloadStep = 6,
    HotfixLoadStep = 7,
    Max = 8,
}

/// <summary>
/// Runs the seven preload steps one after the other, polling the current one once per frame and
/// reporting the overall progress as event 107 (value, 53); when all are done it raises 105 and
/// destroys the progress window. A step that fails (a dependency table that did not load, a
/// module without bytes, a preload that cannot start) does not leave the start-up waiting behind
/// the progress window: the start-up message box says so, its retry restarts that step and its
/// other button quits; polling stops while the box is up.
/// </summary>
public sealed class EnvironmentConfigMgr : Singleton<EnvironmentConfigMgr>
{
    public const string UpdateName = "EnvironmentConfigMgr";

    public static readonly int[] MAX_STEP_VALUE = [5, 12, 1, 7, 4, 5, 1];

    public readonly Queue<IProgressStep> listAllStep = new();
    public readonly List<IProgressStep> compStep = new();
    public int m_TotalStep;

    private bool m_init;
    private IRetryableStep? m_failed;

    /// <summary>The step whose failure box is up, or null.</summary>
    public IRetryableStep? FailedStep => m_failed;

    public static int GetMaxStep(int type) => type is >= 0 and < 7 ? MAX_STEP_VALUE[type] : 0;

    public void Init()
    {
        if (m_init) return;
        m_init = true;
        StartupProgressPanel.ShowWnd(eStartupPanelType.EnvironmentConfig, []);
        Updater.Instance.AddUpdate(UpdateName, OnUpdate);
        IProgressStep[] steps =
        [
            AssetBundleRelyTableStep.Instance, LuaPreLoadStep.Instance, ScriptInitStep.Instance, NetWorkInitStep.Instance,
            TablePreLoadStep.Instance, ResDontUnloadStep.Instance, ResPreLoadStep.Instance,
        ];
        m_TotalStep = 0;
        foreach (var s in steps)
        {
            listAllStep.Enqueue(s);
            m_TotalStep += s.TotalStep;
        }
    }

    public void OnUpdate()
    {
        if (m_failed is not null) return;
        if (listAllStep.Count == 0)
        {
            CompConfig();
            return;
        }
        var head = listAllStep.Peek();
        var d = head.CurStep;
        if (m_failed is not null) return;
        if (d >= head.TotalStep)
        {
            compStep.Add(listAllStep.Dequeue());
            d = 0;
        }
        foreach (var s in compStep) d += s.TotalStep;
        Debuger.PrintLog($"preload progress {d}/{m_TotalStep} frame {Engine.Timing.Time.FrameCount}");
        EventManager.Instance.SendEvent((int)EventNameDefineEnum.EVENT_STARTUP_PROGRESS_CHANGE, d, m_TotalStep);
    }

    public void CompConfig()
    {
        Updater.Instance.RemoveUpdate(UpdateName, OnUpdate);
        Debuger.PrintLog($"preload complete frame {Engine.Timing.Time.FrameCount}");
        EventManager.Instance.SendEvent((int)EventNameDefineEnum.EVENT_CONFIG_ENVIRON_COMP);
        StartupProgressPanel.DestroyWnd();
        Debuger.PrintLog($"progress window destroyed: {StartupProgressPanel.Current is null}");
    }

    /// <summary>
    /// A step failed: the error is logged and the start-up message box offers retry (the step
    /// restarts) and quit; polling waits for the answer. A second failure while the box is up only logs.
    /// </summary>
    public void Fail(IRetryableStep step, string reason)
    {
        Debuger.LogError("预加载失败: " + reason);
        if (m_failed is not null) return;
        m_failed = step;
        var box = StartupMsgBox.ShowWnd(eStartupMsgBoxBtnType.Both);
        if (box is null) return;
        var texts = Resources.LoginLanguageTableManager.Instance;
        box.SetContent(texts.Get(StartupTextIds.PreloadFailed) + "\n" + reason);
        box.SetBtnName(texts.Get(StartupTextIds.Retry), texts.Get(StartupTextIds.Quit));
        box.SetAction(RetryFailed, AppInfo.Quit);
    }

    /// <summary>The failure box's retry: the failed step restarts and polling goes on.</summary>
    public void RetryFailed()
    {
        var step = m_failed;
        m_failed = null;
        step?.Retry();
    }
}
