using System.Globalization;
using Client.Core;
using Engine.Scene;
using Engine.UI;

namespace Client.UI;

/// <summary>
/// The pet skill button's cooldown: a press starts <see cref="coolTime"/> seconds on the timer
/// "PetCoolTime" + index, showing "00:0" + the whole seconds left on child 1 and disabling the
/// button until 0. A press during the cooldown does nothing. The timer outlives a hidden window,
/// not the component.
/// </summary>
[TemplateComponent]
[ScriptVisible]
public class PetItemUI : Behaviour
{
    public const string TimerPrefix = "PetCoolTime";

    public Text? timeT;
    public float curTime;
    public float coolTime = 5;
    public int iid;

    private TimerStruct.TimeInterval? _tick;

    protected override void Awake()
    {
        if (Transform.ChildCount > 1) timeT = Transform.GetChild(1).GameObject.GetComponent<Text>();
    }

    private void Child(int i, bool active)
    {
        if (Transform.ChildCount > i) Transform.GetChild(i).GameObject.SetActive(active);
    }

    private void SetButton(bool on)
    {
        if (GameObject.GetComponent<Button>() is { } b) b.Interactable = on;
    }

    public void beginTimer(int index)
    {
        if (curTime != 0) return;
        iid = index;
        Child(1, true);
        Child(2, false);
        curTime = coolTime;
        SetButton(false);
        TimeMgr.Instance.AddTimeInterval(TimerPrefix + index.ToString(CultureInfo.InvariantCulture), new TimerStruct(coolTime, true, _tick ??= showTime, -1));
    }

    /// <summary>Each tick: the seconds left; at 0 the button is enabled again and the time hidden.</summary>
    public void showTime(string name, float remain)
    {
        curTime = remain;
        if (timeT is not null) timeT.text = "00:0" + ((int)remain).ToString(CultureInfo.InvariantCulture);
        if (remain != 0) return;
        SetButton(true);
        Child(1, false);
    }

    protected override void OnDestroy()
    {
        if (TimeMgr.HasInstance) TimeMgr.Instance.RmvTimeInterval(TimerPrefix + iid.ToString(CultureInfo.InvariantCulture));
    }
}
