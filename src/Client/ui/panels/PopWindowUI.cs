/*
 * Shows a message box and routes its answer back to the caller. OnAwake finds the child controls;
 * OnShow clears the previous callbacks, reads layout, callbacks and labels from the slots and
 * hands the layout to setType. The answer comes through pressOKButton or pressCancelButton, and
 * the countdown's last tick also ends in pressOKButton. A show whose key already holds true
 * confirms before setType is reached, so it starts no countdown. OnHide removes the countdown
 * timer and restores the OK label.
 */
using System.Globalization;
using System.Numerics;
using Client.Core;
using Client.Scripting;
using Engine.Lua;
using Engine.Scene;
using Engine.UI;

namespace Client.UI;

/// <summary>
/// The generic message box (window 51, pop-up layer). A show takes up to 14 slots: 0 text,
/// 1 layout, 2/3 OK target and callback (a method name sent to the target, a Lua function or an
/// action), 4/5 the same for cancel, 6/7 labels, 8 toggle switch, 9 close on OK, 10 toggle
/// callback, 11 toggle label, 12 toggle state, 13 don't-ask-again key (8, 12 and 13 only when all
/// 14 are given). An answer remembered under the key (<see cref="GameManager.funcDic"/>) confirms
/// at once.
/// </summary>
/// <remarks>
/// Close-on-OK (slot 9) is read before a remembered answer confirms, so the auto-confirm closes or
/// keeps the box by this show's setting and not by the previous caller's.
/// </remarks>
[TemplateComponent]
[ScriptVisible]
public class PopWindowUI : BaseUI
{
    public const int Window = 51;
    public const string CountdownTimer = "CheckWantToFuben";
    public const int CountdownSeconds = 5;
    public const int OkLabelId = 82249, CancelLabelId = 82254, CountdownFormatId = 84242, ToggleLabelId = 84434;

    public GameObject? panel;
    public Text? mText;
    public GameObject? mOKGO, mCancelGO;
    /// <summary>
    /// Null means no callback was given, an empty string means it is held as a Lua function or an
    /// action, and other text is the method to send to the target object.
    /// </summary>
    public string? mOKFunName, mCancelFunName;
    public Action? okActionFunc, cancelActionFunc;
    public LuaFunction? okFunc, cancelFunc;
    public string? funcName;
    public GameObject? button_ok, button_cancel, button_other, button_close;
    public Button? buttonhiedpanel;
    public LuaFunction? button_toggle;
    public int BlurSize = 1;
    /// <summary>
    /// -1 while unanswered, 0 after OK, 1 after cancel.
    /// </summary>
    public int m_nCurClickBtn = -1;
    public bool closeMySelf = true;
    public float timer;
    public Transform? mToggle;

    /// <summary>
    /// Created by the first countdown and reused by later ones.
    /// </summary>
    private TimerStruct.TimeInterval? _tick;

    public override PanelLvlEnum GetLvl() => PanelLvlEnum.PopWindowUI;

    public override void OnAwake()
    {
        base.OnAwake();
        var t = Transform;
        // References that are already set are kept; a child that isn't found leaves its field
        // null, which later code tolerates by skipping that control.
        panel ??= t.Find("Panel")?.GameObject;
        mText ??= t.Find("Panel/Text")?.GameObject.GetComponent<Text>();
        button_ok ??= t.Find("Panel/button_ok")?.GameObject;
        button_cancel ??= t.Find("Panel/button_cancel")?.GameObject;
        button_other ??= t.Find("Panel/button_other")?.GameObject;
        button_close ??= t.Find("Panel/button_close")?.GameObject;
        buttonhiedpanel ??= t.Find("buttonhiedpanel")?.GameObject.GetComponent<Button>();
    }

    private static bool Has(object?[] p, int slot) => p.Length > slot && p[slot] is not null;

    /// <summary>
    /// Goes through the text form, so true and "True" both parse, while 1 or "1" does not; the
    /// result tells whether it parsed, not which value it had.
    /// </summary>
    private static bool TryBool(object? o, out bool value)
    {
        value = false;
        return o is not null && bool.TryParse(Convert.ToString(o, CultureInfo.InvariantCulture), out value);
    }

    private Toggle? ToggleControl => mToggle?.GameObject.GetComponent<Toggle>();

    public override void OnShow(object?[]? param)
    {
        base.OnShow(param);
        param ??= [];
        // 2. reset
        if (mText is not null) mText.text = "";
        // Clearing comes before the slots are read because ReadCallback writes only for a callback
        // it recognises; otherwise this show could answer to the previous caller.
        mOKGO = mCancelGO = null;
        mOKFunName = mCancelFunName = null;
        okFunc = cancelFunc = null;
        okActionFunc = cancelActionFunc = null;
        m_nCurClickBtn = -1;
        // Undoes the OnlyOK layout, which disables this button.
        if (buttonhiedpanel is not null) buttonhiedpanel.Enabled = true;
        button_close?.SetActive(false);
        mToggle = Transform.Find("Panel/Toggle");
        // 3. layout and text
        var layout = param.Length > 1 && param[1] is not null
            ? param[1] is PopWindowType pt ? (int)pt : int.Parse(Convert.ToString(param[1], CultureInfo.InvariantCulture)!, CultureInfo.InvariantCulture)
            : throw new ArgumentException("the message box needs a layout (slot 1)");
        if (mText is not null) mText.text = param.Length > 0 ? param[0] as string ?? "" : "";
        // 4, 5. callbacks
        if (Has(param, 5)) ReadCallback(param[5], param.Length > 4 ? param[4] as GameObject : null, ref mCancelFunName, ref cancelFunc, ref cancelActionFunc, ref mCancelGO);
        // The target in slot 2 matters only for a method name; Lua functions and actions are
        // called without it.
        if (Has(param, 3)) ReadCallback(param[3], param.Length > 2 ? param[2] as GameObject : null, ref mOKFunName, ref okFunc, ref okActionFunc, ref mOKGO);
        // 6. labels
        SetLabel(button_ok, Has(param, 6) ? param[6] as string ?? LanguageMnager.Get(OkLabelId) : LanguageMnager.Get(OkLabelId));
        SetLabel(button_cancel, Has(param, 7) ? param[7] as string ?? LanguageMnager.Get(CancelLabelId) : LanguageMnager.Get(CancelLabelId));
        // 8 (read first: a remembered answer confirms by this show's setting)
        closeMySelf = !(param.Length > 9 && param[9] is bool keep) || keep;
        // 7. don't ask again
        var useToggle = false;
        // Shorter arrays skip the key altogether, so useToggle stays false and the box is shown
        // without the toggle.
        if (param.Length >= 14)
        {
            if (param[13] is string key) funcName = key;
            useToggle = TryBool(param[8], out _) && !string.IsNullOrEmpty(funcName);
        }
        var dic = GameManager.Instance.funcDic;
        if (useToggle)
        {
            // Only a stored true confirms by itself. The callbacks and closeMySelf must be set by
            // now, since pressOKButton uses them.
            if (dic.TryGetValue(funcName!, out var remembered) && remembered)
            {
                pressOKButton();
                return;
            }
            // Registers the key as not remembered; an entry that already exists is left alone.
            dic.TryAdd(funcName!, false);
            mToggle?.GameObject.SetActive(true);
            // The text sits 15 units higher than in the branch without a toggle (-100 against
            // -115).
            SetTextPosition(new Vector2(0, -100));
            if (param.Length > 12 && TryBool(param[12], out var on) && ToggleControl is { } tg) tg.IsOn = on;
        }
        else
        {
            mToggle?.GameObject.SetActive(false);
            SetTextPosition(new Vector2(0, -115));
        }
        if (Has(param, 10) && param[10] is LuaFunction tf) button_toggle = tf;
        // 9. toggle label
        if (mToggle?.Find("Label")?.GameObject.GetComponent<Text>() is { } label)
            label.text = Has(param, 11) ? param[11] as string ?? LanguageMnager.Get(ToggleLabelId) : LanguageMnager.Get(ToggleLabelId);
        // 10.
        setType((PopWindowType)layout);
    }

    private static void ReadCallback(object? cb, GameObject? target, ref string? name, ref LuaFunction? func, ref Action? action, ref GameObject? go)
    {
        // The empty name written for functions and actions steers the press methods away from
        // SendMessage. A value of another type returns early and leaves the target untouched as
        // well.
        switch (cb)
        {
            case string s: name = s; func = null; break;
            case LuaFunction f: func = f; name = ""; break;
            case Action a: action = a; name = ""; break;
            default: return;
        }
        go = target;
    }

    private static void SetLabel(GameObject? button, string text)
    {
        if (button?.Transform.Find("Text")?.GameObject.GetComponent<Text>() is { } t) t.text = text;
    }

    private void SetTextPosition(Vector2 at)
    {
        if (mText?.Transform is RectTransform rt) rt.AnchoredPosition = at;
    }

    /// <summary>
    /// A hidden button keeps its old position; a shown one goes to x at height -90, with x = 0 for
    /// a button that stands alone.
    /// </summary>
    private static void Place(GameObject? button, bool shown, float x = 0)
    {
        if (button is null) return;
        button.SetActive(shown);
        if (shown && button.Transform is RectTransform rt) rt.AnchoredPosition = new Vector2(x, -90);
    }

    /// <summary>Lays out the buttons; a value outside the layouts changes nothing.</summary>
    public void setType(PopWindowType type)
    {
        switch (type)
        {
            case PopWindowType.OK: Place(button_ok, true); Place(button_cancel, false); Place(button_other, false); break;
            case PopWindowType.Cancel: Place(button_ok, false); Place(button_cancel, true); Place(button_other, false); break;
            // Two-button layouts put the confirming button at x = 100 and cancel at x = -100.
            case PopWindowType.Both: Place(button_ok, true, 100); Place(button_cancel, true, -100); Place(button_other, false); break;
            case PopWindowType.None: Place(button_ok, false); Place(button_cancel, false); Place(button_other, false); break;
            case PopWindowType.Other: Place(button_ok, false); Place(button_cancel, true, -100); Place(button_other, true, 100); break;
            case PopWindowType.OnlyOK:
                Place(button_ok, true); Place(button_cancel, false); Place(button_other, false);
                button_close?.SetActive(false);
                if (buttonhiedpanel is not null) buttonhiedpanel.Enabled = false;
                break;
            case PopWindowType.WithCD:
                Place(button_ok, true, 100); Place(button_cancel, true, -100); Place(button_other, false);
                // The count must restart at 0 and the label show the full 5 before the first tick,
                // because the tick handler only adds to timer and derives the label from it.
                timer = 0;
                SetLabel(button_ok, Format(CountdownSeconds));
                TimeMgr.Instance.AddTimeInterval(CountdownTimer, new TimerStruct(-1, false, _tick ??= FreshCheckFubenCD, 1));
                break;
        }
    }

    private static string Format(int n)
    {
        var f = LanguageMnager.Get(CountdownFormatId);
        // The format is language text, so a malformed one is shown as it stands instead of
        // breaking the countdown.
        try { return string.Format(CultureInfo.InvariantCulture, f, n); }
        catch (FormatException) { return f; }
    }

    /// <summary>The countdown's tick: 4, 3, 2, 1, then OK by itself.</summary>
    public void FreshCheckFubenCD(string name, float time)
    {
        timer += 1;
        // With 5 seconds, the first tick makes timer 1 and shows 4, the fourth shows 1, and the
        // fifth confirms.
        if (timer >= CountdownSeconds)
        {
            SetLabel(button_ok, LanguageMnager.Get(OkLabelId));
            // Removed before confirming, because a box with closeMySelf false stays open and would
            // otherwise keep ticking and confirm again.
            TimeMgr.Instance.RmvTimeInterval(CountdownTimer);
            pressOKButton();
        }
        else SetLabel(button_ok, Format(CountdownSeconds - (int)timer));
    }

    public void pressOKButton()
    {
        m_nCurClickBtn = 0;
        // A null name takes this branch too, and with neither function nor action set nothing is
        // called. A Lua function wins over an action.
        if (string.IsNullOrEmpty(mOKFunName))
        {
            if (okFunc is not null) okFunc.Call();
            else okActionFunc?.Invoke();
        }
        else mOKGO?.SendMessage(mOKFunName, null);
        // Runs after the callback; with closeMySelf false the box stays until something else
        // closes it.
        if (closeMySelf) UIMgr.Instance.PopUIEx(Window);
    }

    public void pressCancelButton()
    {
        m_nCurClickBtn = 1;
        // Without a cancel callback the press only closes the box.
        if (mCancelFunName is null) { }
        else if (mCancelFunName.Length == 0)
        {
            if (cancelFunc is not null) cancelFunc.Call();
            else cancelActionFunc?.Invoke();
        }
        else mCancelGO?.SendMessage(mCancelFunName, null);
        // Cancel closes whatever closeMySelf says, as that setting governs OK alone.
        UIMgr.Instance.PopUIEx(Window);
    }

    public void pressCheckOnceButton()
    {
        var on = ToggleControl?.IsOn ?? false;
        button_toggle?.Call(on);
        // Stores the toggle's state at once, without waiting for an answer: true lets a later show
        // with this key confirm by itself, false makes it ask again.
        if (!string.IsNullOrEmpty(funcName)) GameManager.Instance.funcDic[funcName] = on;
    }

    public override void OnHide()
    {
        base.OnHide();
        TimeMgr.Instance.RmvTimeInterval(CountdownTimer);
        // WithCD overwrote this label with the countdown text, and hiding the box midway skips the
        // reset made by the last tick.
        SetLabel(button_ok, LanguageMnager.Get(OkLabelId));
    }
}
