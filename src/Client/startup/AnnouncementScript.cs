/*
 * Shows the announcements of the version answer as a list with one selected entry, in a panel that
 * is created once and then hidden and shown again. Events and direct calls reach ShowWnd, which
 * finds or creates the panel and passes its parameters to InitPanel; that fills the list and
 * presses the first entry, as a tap would. Entry names tie the rows to AppConst.AnnounceList:
 * FillList writes a position into the name and PressAnnounceItem parses it back. Closing goes
 * through ClosePanel, which also hands control back to the login window or the in-game window,
 * depending on how the panel was opened.
 */
using System.Globalization;
using System.Numerics;
using Client.Core;
using Client.Scripting;
using Client.UI;
using Client.Widgets;
using Engine.Platform;
using Engine.Scene;
using Engine.UI;
using static Client.Core.EventNameDefine;

namespace Client.Startup;

/// <summary>
/// The announcement panel of the version answer: a list of the announcements inside their time
/// window, each entry named after its 1-based position in the full list, and the selected one's
/// content with spaces made no-break. Lives under the first window layer; listens to 5017, and to
/// 5015 from both the system and the scripts, while it exists. Links in the content open only
/// through the system's address rule (<see cref="AppInfo.OpenURL"/>).
/// </summary>
[TemplateComponent]
[ScriptVisible]
public sealed class AnnouncementScript : Behaviour
{
    static AnnouncementScript() => StaticState.Register(typeof(AnnouncementScript));

    public const string TemplatePath = "InternalRes/Prefab/AnnouncementPanel";
    public const string Tag = "AnnouncementScript";
    public const char no_breaking_space = '\u00A0';
    /// <summary>
    /// EntryHeight both places the rows and decides in FillList whether the list scrolls, so it has
    /// to match the height of the entry template.
    /// </summary>
    public const float EntryHeight = 72, MinTitleWidth = 332, TitlePadding = 46, TitleHeight = 38;

    /// <summary>
    /// Set in Awake and cleared in OnDestroy; read it through Current, which also filters out a
    /// destroyed panel.
    /// </summary>
    private static AnnouncementScript? goPanel;

    /// <summary>
    /// The login step to run when the panel closes, or -1 for none. InitPanel sets it and
    /// ClosePanel consumes it, so it serves a single close.
    /// </summary>
    public int panelIdx = -1;
    public Transform? tranAnnounceContent;
    public GameObject? goItemPrf;
    public GameObject? curSel;
    public Text? txtAnnounceText, txtSubTitle;
    public Transform? tranBg;
    public BaseUI? goInGameUI;
    /// <summary>
    /// The in-game window is looked up once per panel, and the result is kept even when it is null.
    /// </summary>
    private bool m_lookedUpInGame;
    /// <summary>
    /// True while the in-game window is hidden because of this panel, so that closing does not
    /// bring up a window that was already hidden before.
    /// </summary>
    private bool m_hidInGame;

    public static AnnouncementScript? Current => goPanel.IsAlive() ? goPanel : null;

    /// <summary>
    /// True for a hidden panel too; use IsAnnounceMentOpen to ask whether it is on screen.
    /// </summary>
    public static bool IsAnnounceMentInit => Current is not null;

    /// <summary>The announcement panel exists and is active.</summary>
    public static bool IsAnnounceMentOpen => Current is { } c && c.GameObject.ActiveInHierarchy;

    /// <summary>
    /// The handlers registered here are removed in OnDestroy with the same ids, tag and methods;
    /// keep the two lists in step, or a destroyed panel goes on receiving events.
    /// </summary>
    protected override void Awake()
    {
        goPanel = this;
        var t = Transform;
        tranAnnounceContent = t.Find("list/Viewport/Content");
        goItemPrf = StartupWindows.Node(t, "ItemPrf");
        goItemPrf?.SetActive(false);
        txtAnnounceText = StartupWindows.TextAt(t, "content/Viewport/txtContent");
        txtSubTitle = StartupWindows.TextAt(t, "static_img/txtSubTitle");
        tranBg = t.Find("bg");
        StartupWindows.Label(t, "text/panelName", 1);
        StartupWindows.Label(t, "text/btnText", 6);
        StartupWindows.OnClick(t, "text/btnClose", () => ClosePanel(false));
        EventManager.Instance.RegistEvent((int)EventNameDefineEnum.EVENT_UI_ONSHOW, Tag, HandleUIShowEvent);
        EventManager.Instance.RegistEvent((int)EventNameDefineEnum.EVENT_CHANGE_ANNOUNCE_PANEL, Tag, (EventManager.EventHandler2)HandleAnnouncementState);
        EventConnLua.Instance.RegistEvent((int)EventNameDefineEnum.EVENT_CHANGE_ANNOUNCE_PANEL, Tag, HandleAnnouncementState_Lua);
    }

    public static void ShowWnd(object?[]? param)
    {
        var panel = Current;
        if (panel is null)
        {
            var go = StartupWindows.Create(StartupWindows.Internal(TemplatePath), UIRootManager.Instance.mUIRoot is null ? null : UIRootManager.Instance.FirstUI.Transform, "AnnouncementPanel");
            panel = go?.GetComponent<AnnouncementScript>();
            if (panel is null) return;
        }
        // A reused panel may have been hidden by ClosePanel, so it is activated before it is
        // filled.
        panel.GameObject.SetActive(true);
        EventManager.Instance.SendEvent((int)EventNameDefineEnum.EVENT_CHANGE_XIEYI_PANEL, 0L, 1L);
        panel.InitPanel(param ?? []);
    }

    /// <summary>
    /// State 1 opens the panel with data as the login step to return to; any other state hides it,
    /// and data 1 then drops that step. For example (1, 3) opens with panelIdx 3, and (0, 1) closes
    /// without running a step.
    /// </summary>
    public void HandleAnnouncementState(long state, long data)
    {
        if (state == 1) ShowWnd([(int)data]);
        else HideWnd(data == 1);
    }

    /// <summary>
    /// The null first element leaves panelIdx as it is, and the presence of a second one makes
    /// InitPanel hide the in-game window. The packet's first value decides whether the background
    /// shows; a null or empty packet gives false.
    /// </summary>
    public void HandleAnnouncementState_Lua(DataPacket? packet) => ShowWnd([null, packet is { Count: > 0 } && packet.GetBool(0)]);

    public void HandleUIShowEvent() => HideWnd(false);

    /// <summary>
    /// The length of param selects the mode: with two elements the in-game window is hidden and the
    /// second sets the background, with fewer the background is off and the in-game window is left
    /// alone. A missing or non-numeric first element keeps the current panelIdx.
    /// </summary>
    public void InitPanel(object?[] param)
    {
        if (param.Length > 0 && param[0] is not null && int.TryParse(Convert.ToString(param[0], CultureInfo.InvariantCulture), out var idx)) panelIdx = idx;
        if (param.Length > 1)
        {
            if (!m_lookedUpInGame)
            {
                m_lookedUpInGame = true;
                goInGameUI = UIMgr.Instance.GetUI((int)UINameEnum.InGameUI);
            }
            // When the panel is opened again while the window is already hidden, this is skipped
            // and m_hidInGame stays true, so the window still comes back on close.
            if (goInGameUI.IsAlive() && goInGameUI.GameObject.ActiveSelf)
            {
                goInGameUI.GameObject.SetActive(false);
                m_hidInGame = true;
            }
            // Parsed as text, so true or "True" shows the background, while a number such as 1
            // counts as false.
            var showBg = bool.TryParse(Convert.ToString(param[1], CultureInfo.InvariantCulture), out var b) && b;
            if (tranBg is null) Debuger.LogError("bg找不到");
            else tranBg.GameObject.SetActive(showBg);
        }
        else if (tranBg is null) Debuger.LogError("bg找不到");
        else tranBg.GameObject.SetActive(false);
        FillList();
        // FillList uses the children from index 0 on and deactivates the rest, so an active first
        // child means that at least one announcement is shown.
        if (tranAnnounceContent is { ChildCount: > 0 } && tranAnnounceContent.GetChild(0).GameObject.ActiveSelf)
            PressAnnounceItem(tranAnnounceContent.GetChild(0).GameObject);
    }

    /// <summary>Whether an announcement is inside its time window at the server time (both ends included).</summary>
    public static bool IsShown(AllVerCheck.AnnounceItem item, uint now) => item.start_time <= now && now <= item.end_time;

    /// <summary>
    /// Announce and any unknown type share the default text id.
    /// </summary>
    public static int TagTextId(int announceType) => announceType switch
    {
        (int)AllVerCheck.TagEnum.Activity => 89872,
        (int)AllVerCheck.TagEnum.News => 89870,
        (int)AllVerCheck.TagEnum.TimeLimit => 89871,
        _ => 89869,
    };

    /// <summary>
    /// Rows are reused: child number n shows the n-th visible announcement, new rows are made when
    /// the children run out, and surplus ones are hidden rather than destroyed.
    /// </summary>
    private void FillList()
    {
        var content = tranAnnounceContent;
        if (content is null) return;
        var now = TimerManager.Instance.AmsTime;
        var shown = 0;
        var list = AppConst.AnnounceList;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is not AllVerCheck.AnnounceItem item || !IsShown(item, now)) continue;
            var entry = shown < content.ChildCount ? content.GetChild(shown).GameObject : MakeEntry(content);
            shown++;
            entry.SetActive(true);
            StartupWindows.SetActive(entry.Transform, "announceBg_sel", false);
            StartupWindows.SetActive(entry.Transform, "announceBg_nosel", true);
            entry.Transform.EX_SetUIText("announceName", item.announce_title);
            entry.Transform.EX_SetUIText("announceTagName", LanguageMnager.Get(TagTextId(item.announce_type)));
            // The name holds the position in the full list, not the row. If the first announcement
            // has expired, the top row shows the second one and is named "2", which
            // PressAnnounceItem turns back into index 1.
            entry.Name = (i + 1).ToString(CultureInfo.InvariantCulture);
        }
        for (var k = shown; k < content.ChildCount; k++) content.GetChild(k).GameObject.SetActive(false);
        if (shown == 0)
        {
            if (txtAnnounceText is not null) txtAnnounceText.text = "";
            if (txtSubTitle is not null) txtSubTitle.text = "";
        }
        var scroll = content.Parent?.Parent?.GameObject.GetComponent<ScrollRect>();
        var viewport = content.Parent as RectTransform;
        // Scrolling is on when the rows plus one spare row and 2 units exceed the viewport. Five
        // rows need 6 * 72 + 2 = 434, so a viewport 400 high scrolls and one of 434 does not.
        if (scroll is not null && viewport is not null) scroll.Vertical = viewport.Size.Y < (shown + 1) * EntryHeight + 2;
    }

    /// <summary>
    /// A new list entry, hooked to <see cref="PressAnnounceItem"/> by click: a copy of the entry
    /// template, or, for a panel without one, an entry with the template's parts. Without a layout
    /// of the list's own the entries stand one under the other.
    /// </summary>
    private GameObject MakeEntry(Transform content)
    {
        // Counted before the new entry is added, so the first one stands at 0 and the third at
        // -144.
        var index = content.ChildCount;
        if (goItemPrf.IsAlive())
        {
            var copy = ObjectCloner.Instantiate(goItemPrf, content);
            if (content.GameObject.GetComponent<LayoutGroup>() is null && copy.Transform is RectTransform rt)
                rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, -index * EntryHeight);
            Widgets.ActivityButton.Get(copy).action = PressAnnounceItem;
            return copy;
        }
        var go = UIFactory.Create("entry", content);
        UIFactory.Place(go, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, -index * EntryHeight), new Vector2(300, EntryHeight));
        go.AddComponent<Image>().Color = new Engine.Mathx.Color(0.2f, 0.25f, 0.35f);
        // FillList and PressAnnounceItem find the parts by these names, so the built entry must
        // use the same ones as the template.
        foreach (var part in new[] { "announceBg_sel", "announceBg_nosel" })
            UIFactory.Fill(UIFactory.Create(part, go.Transform));
        foreach (var part in new[] { "announceName", "announceTagName" })
        {
            var label = UIFactory.Create(part, go.Transform);
            UIFactory.Fill(label);
            var text = label.AddComponent<Text>();
            text.FontSize = 24;
            text.Alignment = part == "announceName" ? TextAnchor.MiddleLeft : TextAnchor.MiddleRight;
        }
        Widgets.ActivityButton.Get(go).action = PressAnnounceItem;
        return go;
    }

    public void PressAnnounceItem(GameObject? entry)
    {
        if (entry is null)
        {
            Debuger.LogError("你点的啥玩意");
            return;
        }
        // The name is checked against the list as it is now, since AnnounceList can be replaced
        // while rows of an earlier fill still exist. The range test has to come before the index
        // access.
        if (!int.TryParse(entry.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var position)
            || position < 1 || position > AppConst.AnnounceList.Count || AppConst.AnnounceList[position - 1] is not AllVerCheck.AnnounceItem item)
        {
            Debuger.LogError("缺少公告数据  " + entry.Name);
            return;
        }
        // The old selection is unmarked before the new one is marked; in the other order, pressing
        // the selected entry again would leave it unmarked.
        if (curSel.IsAlive())
        {
            StartupWindows.SetActive(curSel.Transform, "announceBg_sel", false);
            StartupWindows.SetActive(curSel.Transform, "announceBg_nosel", true);
        }
        curSel = entry;
        StartupWindows.SetActive(entry.Transform, "announceBg_sel", true);
        StartupWindows.SetActive(entry.Transform, "announceBg_nosel", false);
        if (txtAnnounceText is not null)
        {
            txtAnnounceText.text = item.announce_content.Replace(' ', no_breaking_space);
            // Moves the text back to its start, as the previous announcement may have been
            // scrolled.
            if (txtAnnounceText.Transform is RectTransform rt) rt.AnchoredPosition = Vector2.Zero;
        }
        if (txtSubTitle is not null)
        {
            txtSubTitle.text = item.announce_subtitle;
            // Measured after the text is set: a subtitle 200 wide keeps the minimum of 332, one
            // 300 wide gives 346.
            if (Transform.Find("static_img/title_bg") is RectTransform bg) bg.SizeDelta = new Vector2(TitleWidth(txtSubTitle.PreferredWidth), TitleHeight);
        }
        var holder = txtAnnounceText?.Transform.Parent;
        var image = holder?.GameObject.GetComponent<Image>();
        // The holder takes pointer input when the text is taller than it, that is, when there is
        // something to scroll. A missing text leaves holder and image null, so the text is not
        // null here.
        if (image is not null && holder is RectTransform h) image.RaycastTarget = txtAnnounceText!.PreferredHeight > h.Size.Y;
    }

    /// <summary>The title background's width for a subtitle of the given preferred width: at least 332 units.</summary>
    public static float TitleWidth(float subtitleWidth) => Math.Max(MinTitleWidth, subtitleWidth + TitlePadding);

    /// <summary>A tapped link of the content: opened only when it is an absolute http or https address (logged otherwise).</summary>
    public static bool OpenLink(string? url)
    {
        if (AppInfo.OpenURL(url)) return true;
        Debuger.LogError("announcement link refused: " + url);
        return false;
    }

    /// <summary>
    /// The check keeps repeated hide events from running ClosePanel on a panel that is already
    /// hidden.
    /// </summary>
    public void HideWnd(bool needEarse)
    {
        if (GameObject.ActiveSelf) ClosePanel(needEarse);
    }

    /// <summary>Hides the panel; the older login window, when it exists, moves to the return step (unless erased); the in-game window it hid comes back.</summary>
    public void ClosePanel(bool needEarse)
    {
        if (needEarse) panelIdx = -1;
        GameObject.SetActive(false);
        // The step is copied and cleared before runStep, so if that call opens the panel again
        // with a new step, the new value is not wiped.
        var step = panelIdx;
        panelIdx = -1;
        if (step != -1 && Account.LoginUIMgr.Instance is { } login && login.IsAlive()) login.runStep((Account.LoginShowStep)step, []);
        if (m_hidInGame && goInGameUI.IsAlive() && !goInGameUI.GameObject.ActiveSelf) goInGameUI.GameObject.SetActive(true);
        m_hidInGame = false;
    }

    protected override void OnDestroy()
    {
        EventManager.Instance.RemoveEvent((int)EventNameDefineEnum.EVENT_UI_ONSHOW, Tag, HandleUIShowEvent);
        EventManager.Instance.RemoveEvent((int)EventNameDefineEnum.EVENT_CHANGE_ANNOUNCE_PANEL, Tag, (EventManager.EventHandler2)HandleAnnouncementState);
        EventConnLua.Instance.RemoveEvent((int)EventNameDefineEnum.EVENT_CHANGE_ANNOUNCE_PANEL, Tag, HandleAnnouncementState_Lua);
        // Cleared only when it still points here, so destroying an old panel does not unset a
        // newer one.
        if (ReferenceEquals(goPanel, this)) goPanel = null;
    }
}
