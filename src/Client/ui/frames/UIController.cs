using System.Globalization;
using Client.Core;
using Client.Resources;
using Client.Scripting;

namespace Client.UI;

/// <summary>
/// Destroys windows some time after the scripts hand them over. The scripts say per window,
/// through "GetUIControllerData", whether it waits for a script event or counts down; a counting
/// window is destroyed when its countdown ends, and handing it over again while it counts
/// restarts the countdown, each time longer by the extension.
/// </summary>
/// <remarks>
/// <para>The controller never destroys a window itself: it asks the window manager with the
/// kill request (5000 with 0, number) and forgets the window only when the window's destroy hook
/// reports back with the kill response (5000 with 1, number). The response usually arrives
/// inside the request's own dispatch, while the timer service is running the countdown's
/// callback; the timer service defers removals, so forgetting the window there is safe.</para>
/// <para>Timers are named <see cref="KillWindowEventName"/> followed by the window number. Main
/// thread only.</para>
/// </remarks>
[ScriptVisible]
public sealed class UIController : Manager<UIController>
{
    /// <summary>The prefix of the countdown timers' names.</summary>
    public const string KillWindowEventName = "WaitToKillWindowCountDown|";

    public const string QueryName = "GetUIControllerData";

    private const int WindowMessage = (int)EventNameDefine.EventNameDefineEnum.EVENT_HANDLE_UI_WINDOW_MESSAGE;

    /// <summary>The recorded windows by number.</summary>
    public readonly Dictionary<int, UIControllerData?> mAllControllData = new();

    /// <summary>The windows whose countdown runs (or whose kill request is out).</summary>
    public readonly List<int> WaitToKillList = new();

    /// <summary>The controller's registrations on the script event bus.</summary>
    public readonly EventContainerOld mEvent = new(nameof(UIController));

    private readonly EventConnLua.EventConnLuaHandler m_onHandleWindow;
    private readonly TimerStruct.TimeInterval m_onCountDown;

    // Timer names by window number: the countdown of a window is re-armed many times.
    private readonly Dictionary<int, string> m_timerNames = new();

    public UIController()
    {
        m_onHandleWindow = OnHandleWindow;
        m_onCountDown = KillCountDownCallBack;
    }

    public override void Init(GameManager manager)
    {
        base.Init(manager);
        mEvent.AddEvent(WindowMessage, m_onHandleWindow);
    }

    /// <summary>Withdraws every registration of <see cref="mEvent"/>; records and running countdowns stay.</summary>
    public override void Dispose() => mEvent.HandleEvent(false);

    /// <summary>
    /// Hands a window over. A window already recorded is acted on again (the scripts are not asked
    /// again); otherwise the scripts' answer decides, and without an answer nothing is recorded.
    /// </summary>
    public void SetControllerData(BaseUI? window)
    {
        if (window is null) return;
        var idx = window.uiNameIdx;
        if (mAllControllData.ContainsKey(idx))
        {
            HandleUI(idx);
            return;
        }
        GameDataLoad.Data.SetInt(idx);
        var answer = GameDataLoad.Instance.GetDataForLua(QueryName);
        if (answer is null) return;
        var record = new UIControllerData
        {
            BaseUI = window,
            UIType = (UIPanelActiveType)answer.GetInt(0),
            UIData = CacheObjects.PopDataPacket(),
        };
        if (record.UIType == UIPanelActiveType.CountDown) record.UIData.SetFloat(answer.GetFloat(1)).SetFloat(answer.GetFloat(2));
        AddControllerData(record);
    }

    /// <summary>Records a window directly, replacing (and releasing) an earlier record of its number, and acts on it.</summary>
    public void AddControllerData(UIControllerData? record)
    {
        if (record?.BaseUI is null) return;
        var idx = record.Number;
        if (mAllControllData.TryGetValue(idx, out var old) && old is not null && !ReferenceEquals(old, record) && !ReferenceEquals(old.UIData, record.UIData))
            CacheObjects.PushDataPacket(old.UIData);
        mAllControllData[idx] = record;
        HandleUI(idx);
    }

    /// <summary>Acts on the record of window <paramref name="idx"/>: a countdown starts or restarts; a waiting window stays as it is.</summary>
    public void HandleUI(int idx)
    {
        if (!mAllControllData.TryGetValue(idx, out var record)) return;
        if (record is null)
        {
            mAllControllData.Remove(idx);
            return;
        }
        if (record.UIType == UIPanelActiveType.CountDown) HandleWaitKill(idx, record);
    }

    private void HandleWaitKill(int idx, UIControllerData record)
    {
        var data = record.UIData ??= CacheObjects.PopDataPacket();
        var delay = data.GetFloat(0);
        var extension = data.GetFloat(1);
        var name = GetUIKillCountDownName(idx);
        if (WaitToKillList.Contains(idx))
        {
            // A countdown runs: restart it, longer by the extension (the stored delay grows too).
            TimeMgr.Instance.RmvTimeInterval(name);
            CacheObjects.PushDataPacket(data);
            delay += extension;
            record.UIData = CacheObjects.PopDataPacket().SetFloat(delay).SetFloat(extension);
        }
        else
        {
            WaitToKillList.Add(idx);
        }
        // Re-arming a name whose removal is pending cancels the removal.
        TimeMgr.Instance.AddTimeInterval(name, new TimerStruct(delay, false, m_onCountDown, -1) { curTickTime = 0 });
    }

    /// <summary>Asks the window manager to destroy window <paramref name="idx"/> (event 5000 with 0, number).</summary>
    public void SendKillWindowEvent(int idx)
    {
        var bus = EventConnLua.Instance;
        bus.PopDataPacket().SetInt((int)UIKillWindowMessageType.KillRequest).SetInt(idx);
        bus.SendEvent(WindowMessage);
    }

    /// <summary>"WaitToKillWindowCountDown|" followed by <paramref name="idx"/> in decimal.</summary>
    public string GetUIKillCountDownName(int idx)
    {
        if (!m_timerNames.TryGetValue(idx, out var name))
            m_timerNames[idx] = name = KillWindowEventName + idx.ToString(CultureInfo.InvariantCulture);
        return name;
    }

    /// <summary>The countdown's end: sends the kill request for the number after the first "|". The record stays until the kill response.</summary>
    public void KillCountDownCallBack(string? name, float time)
    {
        if (name is null) return;
        var bar = name.IndexOf('|');
        if (bar < 0) return;
        var rest = name.AsSpan(bar + 1);
        var next = rest.IndexOf('|');
        if (next >= 0) rest = rest[..next];
        if (int.TryParse(rest, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var idx)) SendKillWindowEvent(idx);
        else Debuger.LogError("UIController: the countdown " + name + " names no window");
    }

    /// <summary>The handler of 5000: a kill response forgets the window; kill requests are the window manager's.</summary>
    public void OnHandleWindow(DataPacket? data)
    {
        if (data is null) return;
        if (data.GetInt(0) == (int)UIKillWindowMessageType.KillResponse) OnKillReponse(data.GetInt(1));
    }

    /// <summary>Forgets window <paramref name="uiIdx"/>: its record (releasing the packet), its list entry and its timer.</summary>
    public void OnKillReponse(int uiIdx)
    {
        if (mAllControllData.Remove(uiIdx, out var record) && record is not null) CacheObjects.PushDataPacket(record.UIData);
        WaitToKillList.Remove(uiIdx);
        TimeMgr.Instance.RmvTimeInterval(GetUIKillCountDownName(uiIdx));
    }
}
