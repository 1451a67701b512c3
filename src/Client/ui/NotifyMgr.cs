using Client.Core;
using Client.Net.Errors;
using Client.Scripting;

namespace Client.UI;

/// <summary>
/// The notice front. The notices themselves are drawn by Lua windows, so <see cref="AddNotify"/>
/// shows nothing; kept here are the delayed list (aged every 0.1 s on a <see cref="TimeMgr"/>
/// interval from the first delayed notice on, so it stays bounded), the notices held back until
/// the game state leaves loading, the ignore mask, the message box of a server error and the
/// scripts' text lookup.
/// </summary>
[ScriptVisible]
public sealed class NotifyMgr : Singleton<NotifyMgr>
{
    public const string AgingTimer = "NotifyMgr.checkDelayShow";
    public const float AgingStep = 0.1f;
    public const int EVENT_RAND_NAME = (int)EventNameDefine.EventNameDefineEnum.EVENT_RAND_NAME;

    public readonly Dictionary<NotifyType, List<NotifyData>> mWaitToShow = new();
    public readonly List<NotifyData> mDelayToShow = new();
    public int m_IgnoreType;
    public int type = 4;
    public string msgInfo = "2132121321";

    private Action? _randName;
    private TimerStruct.TimeInterval? _age;

    /// <summary>Raised when the notices held back for later are released.</summary>
    public event Action? WaitNotifyShown;

    /// <summary>Shows nothing: the notices are drawn by the scripts.</summary>
    public void AddNotify(NotifyType kind, object?[]? param) { }

    /// <summary>Holds a notice back for <paramref name="delay"/> seconds; the list ages every 0.1 s.</summary>
    public void AddNotifyDelay(float delay, NotifyType kind, object?[]? param)
    {
        mDelayToShow.Add(new NotifyData { type = kind, param = param, delay = delay });
        TimeMgr.Instance.AddTimeInterval(AgingTimer, new TimerStruct(-1, false, _age ??= (_, _) => checkDelayShow(), AgingStep));
    }

    /// <summary>Ages the delayed list by 0.1 s, last entry first; an entry whose delay falls below 0 goes. The interval stops with the list empty.</summary>
    public void checkDelayShow()
    {
        for (var i = mDelayToShow.Count - 1; i >= 0; i--)
        {
            var d = mDelayToShow[i];
            d.delay -= AgingStep;
            if (d.delay < 0) mDelayToShow.RemoveAt(i);
        }
        if (mDelayToShow.Count == 0) TimeMgr.Instance.RmvTimeInterval(AgingTimer);
    }

    /// <summary>Whether bit (kind mod 32) of the ignore mask is set.</summary>
    public bool CheckIgnoreType(int kind) => (m_IgnoreType & (1 << (kind & 31))) != 0;

    public void clear() => m_IgnoreType = 0;

    /// <summary>Releases the held-back notices (the game state left loading).</summary>
    public void ShowWaitNotify()
    {
        mWaitToShow.Clear();
        WaitNotifyShown?.Invoke();
    }

    /// <summary>
    /// A server error of kind 4 opens the message box (window 51, mode 2) with its text and OK, whose
    /// action raises Lua event 20009; other kinds show nothing. The notice kind, window and mode are not read.
    /// </summary>
    public void ShowWindowOrNotify(ErrStruct err, NotifyType kind, UINameEnum window, UIWindowShowMode mode, object?[]? param)
    {
        if (err.type != 4) return;
        _randName ??= static () => EventConnLua.Instance.SendEvent(EVENT_RAND_NAME);
        UIMgr.Instance.PushUIEx(PopWindowUI.Window, (int)UIWindowShowMode.NoNeedBack, [err.msg, PopWindowType.OK, null, _randName]);
    }

    /// <summary>The scripts' text for a message ("GetLanguageText"), or the message itself without an answer.</summary>
    public string GetLanguageText(string msg)
    {
        GameDataLoad.Data.SetString(msg);
        var answer = GameDataLoad.Instance.GetDataForLua("GetLanguageText");
        return answer is null ? msg : answer.GetString(0) ?? msg;
    }
}
