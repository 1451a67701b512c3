using Client.Core;
using Engine.Graphics;
using Engine.Scene;
using Engine.UI;
using static Client.Core.EventNameDefine;

namespace Client.Startup;

/// <summary>The button layouts of the start-up message box.</summary>
[ScriptVisible]
public enum eStartupMsgBoxBtnType { OK = 0, Both = 1 }

/// <summary>
/// The one- or two-button message box of the start-up screens, outside the window manager: one
/// instance, made from "InternalRes/Prefab/StartupMsgBox" on first show, directly under the
/// user-interface root. It refuses to show before the splash has ended and while the connecting
/// window is up.
/// </summary>
[TemplateComponent]
[ScriptVisible]
public sealed class StartupMsgBox : Behaviour
{
    static StartupMsgBox() => StaticState.Register(typeof(StartupMsgBox));

    public const string TemplatePath = "InternalRes/Prefab/StartupMsgBox";

    private static GameObject? g_goPanel;

    public Text? m_txtTitle, m_txtContent, m_txtOK, m_txtCancel;
    public GameObject? m_btnOK, m_btnCancel;
    public Action? m_actionOK, m_actionCancel;
    public Sprite? m_spriteOK, m_spriteCancel;

    /// <summary>The box component while the box exists.</summary>
    public static StartupMsgBox? Current => g_goPanel.IsAlive() ? g_goPanel.GetComponent<StartupMsgBox>() : null;

    protected override void Awake()
    {
        var t = Transform;
        m_txtTitle = StartupWindows.TextAt(t, "Panel/txtTitle");
        m_txtContent = StartupWindows.TextAt(t, "Panel/txtContent");
        m_btnOK = StartupWindows.Node(t, "Panel/OK/btnOK");
        m_btnCancel = StartupWindows.Node(t, "Panel/Cancel/btnCancel");
        m_txtOK = StartupWindows.TextAt(t, "Panel/OK/btnOK/txtOK");
        m_txtCancel = StartupWindows.TextAt(t, "Panel/Cancel/btnCancel/txtCancel");
        m_spriteOK = m_btnOK?.GetComponent<Image>()?.Sprite;
        m_spriteCancel = m_btnCancel?.GetComponent<Image>()?.Sprite;
        StartupWindows.OnClick(t, "Panel/OK/btnOK", OnOKBtnClick);
        StartupWindows.OnClick(t, "Panel/Cancel/btnCancel", OnCancelBtnClick);
    }

    /// <summary>Shows the box (made on first use) in the given layout; null before the splash has ended, while the connecting window is shown, or without template or root.</summary>
    public static StartupMsgBox? ShowWnd(eStartupMsgBoxBtnType type)
    {
        if (!Startup.Instance.IsEndSplash || ConnectAMS.IsShow()) return null;
        if (!g_goPanel.IsAlive())
        {
            g_goPanel = StartupWindows.Create(StartupWindows.Internal(TemplatePath), StartupWindows.Root, "StartupMsgBox");
            if (g_goPanel is null) return null;
        }
        else g_goPanel.SetActive(true);
        var box = g_goPanel.GetComponent<StartupMsgBox>();
        box?.Show(type);
        return box;
    }

    public void Show(eStartupMsgBoxBtnType type)
    {
        var texts = Resources.LoginLanguageTableManager.Instance;
        if (m_txtCancel is not null) m_txtCancel.text = texts.Get(StartupTextIds.BoxCancel);
        if (m_txtOK is not null) m_txtOK.text = texts.Get(StartupTextIds.BoxOK);
        if (m_txtTitle is not null) m_txtTitle.text = texts.Get(StartupTextIds.BoxTitle);
        SetContentAlingnment(TextAnchor.MiddleCenter);
        m_actionOK = m_actionCancel = null;
        SetImage(m_btnOK, m_spriteOK);
        SetImage(m_btnCancel, m_spriteCancel);
        m_btnCancel?.Transform.Parent?.GameObject.SetActive(type == eStartupMsgBoxBtnType.Both);
        m_btnOK?.Transform.Parent?.GameObject.SetActive(true);
        GameObject.SetActive(true);
    }

    private static void SetImage(GameObject? button, Sprite? sprite)
    {
        var image = button?.GetComponent<Image>();
        if (image is not null) image.Sprite = sprite;
    }

    public static bool IsShow() => g_goPanel.IsAlive() && g_goPanel.ActiveSelf;

    public static void HideWnd()
    {
        if (g_goPanel.IsAlive()) g_goPanel.SetActive(false);
    }

    /// <summary>Closes the agreement and announcement panels keeping their return steps (5016, then 5015 with (0, 0)), then destroys the box.</summary>
    public static void DestroyWnd()
    {
        EventManager.Instance.SendEvent((int)EventNameDefineEnum.EVENT_CHANGE_XIEYI_PANEL, 0L, 0L);
        EventManager.Instance.SendEvent((int)EventNameDefineEnum.EVENT_CHANGE_ANNOUNCE_PANEL, 0L, 0L);
        if (g_goPanel.IsAlive()) Destroy(g_goPanel);
        g_goPanel = null;
    }

    public void SetContent(string? text)
    {
        if (m_txtContent is not null) m_txtContent.text = text ?? "";
    }

    public void SetTtile(string? title)
    {
        if (m_txtTitle is not null) m_txtTitle.text = title ?? "";
    }

    public void SetContentAlingnment(TextAnchor anchor)
    {
        if (m_txtContent is not null) m_txtContent.Alignment = anchor;
    }

    public void SetAction(Action? actionOK, Action? actionCancel)
    {
        m_actionOK = actionOK;
        m_actionCancel = actionCancel;
    }

    /// <summary>Sets each caption only when its text is not empty.</summary>
    public void SetBtnName(string? strOK, string? strCancel)
    {
        if (!string.IsNullOrEmpty(strOK) && m_txtOK is not null) m_txtOK.text = strOK;
        if (!string.IsNullOrEmpty(strCancel) && m_txtCancel is not null) m_txtCancel.text = strCancel;
    }

    /// <summary>The buttons' images until the next <see cref="Show"/>.</summary>
    public void SetSprite(Sprite? spriteOK, Sprite? spriteCancel)
    {
        SetImage(m_btnOK, spriteOK);
        SetImage(m_btnCancel, spriteCancel);
    }

    /// <summary>Hides the box, then runs the OK action; an action may fill and show the box again.</summary>
    public void OnOKBtnClick()
    {
        var action = m_actionOK;
        HideWnd();
        action?.Invoke();
    }

    public void OnCancelBtnClick()
    {
        var action = m_actionCancel;
        HideWnd();
        action?.Invoke();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(g_goPanel, GameObject)) g_goPanel = null;
    }
}
