using System.Globalization;
using System.Numerics;
using Client.Core;
using Client.Resources;
using Client.Scripting;
using Client.UI;
using Engine.Assets;
using Engine.Scene;
using Engine.UI;
using static Client.Core.EventNameDefine;

namespace Client.Startup;

/// <summary>
/// The user-agreement and privacy panel: the text cut into blocks of 7600 characters laid under
/// each other in a scrolled content node, kept until the other text is asked for. Lives under the
/// first window layer; listens to 5016 while it exists.
/// </summary>
[TemplateComponent]
[ScriptVisible]
public sealed class XieyiScript : Behaviour
{
    static XieyiScript() => StaticState.Register(typeof(XieyiScript));

    public const string TemplatePath = "InternalRes/Prefab/XieyiPanel";
    public const string Tag = "XieyiScript";
    public const int nTxtInterval = 7600;
    public const float ContentWidth = 850;
    public const int AgreementTitleId = 89876, PrivacyTitleId = 89877;

    private static XieyiScript? goPanel;

    public bool isInitOver;
    public int lastNum = 1;
    public int panelIdx = -1;
    public float fcurHeight;
    public RectTransform? tranTxtContent;
    public Text? txtTile;
    public GameObject? goTxtPref;

    /// <summary>How often the blocks were rebuilt (a re-show of the same text does not rebuild).</summary>
    public int Rebuilds { get; private set; }

    public static XieyiScript? Current => goPanel.IsAlive() ? goPanel : null;

    public static bool IsXieyiInit => Current is not null;

    protected override void Awake()
    {
        goPanel = this;
        var t = Transform;
        tranTxtContent = t.Find("Scroll/Viewport/Content") as RectTransform;
        txtTile = StartupWindows.TextAt(t, "title");
        goTxtPref = StartupWindows.Node(t, "TxtPref");
        goTxtPref?.SetActive(false);
        StartupWindows.Label(t, "staticImg/sureBtn/btnText", 6);
        StartupWindows.Label(t, "title", 26);
        StartupWindows.OnClick(t, "staticImg/sureBtn", () => ClosePanel(false));
        EventManager.Instance.RegistEvent((int)EventNameDefineEnum.EVENT_CHANGE_XIEYI_PANEL, Tag, (EventManager.EventHandler2)HandleXieyiState);
    }

    public static void ShowWnd(object?[]? param)
    {
        var panel = Current;
        if (panel is null)
        {
            var go = StartupWindows.Create(StartupWindows.Internal(TemplatePath), UIRootManager.Instance.mUIRoot is null ? null : UIRootManager.Instance.FirstUI.Transform, "XieyiPanel");
            panel = go?.GetComponent<XieyiScript>();
            if (panel is null) return;
        }
        panel.GameObject.SetActive(true);
        EventManager.Instance.SendEvent((int)EventNameDefineEnum.EVENT_CHANGE_ANNOUNCE_PANEL, 0L, 1L);
        panel.InitPanel(param ?? []);
    }

    public void HandleXieyiState(long state, long data)
    {
        if (state == 1) ShowWnd([(int)data]);
        else HideWnd(data == 1);
    }

    public void InitPanel(object?[] param)
    {
        if (param.Length > 0 && param[0] is not null && int.TryParse(Convert.ToString(param[0], CultureInfo.InvariantCulture), out var idx)) panelIdx = idx;
        var showNum = 1;
        if (param.Length > 1 && int.TryParse(Convert.ToString(param[1], CultureInfo.InvariantCulture), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) showNum = n;
        if (isInitOver && showNum == lastNum) return;
        lastNum = showNum;
        fcurHeight = 0;
        LoadText(showNum);
        if (tranTxtContent is not null)
        {
            tranTxtContent.LocalPosition = Vector3.Zero;
            tranTxtContent.SizeDelta = new Vector2(ContentWidth, fcurHeight);
        }
    }

    /// <summary>The blocks of a text: full blocks of 7600 characters while the next block start + 7600 is still below the length, then the rest (one empty block for an empty text).</summary>
    public static List<string> Blocks(string text)
    {
        var blocks = new List<string>();
        var start = 0;
        while (start + nTxtInterval < text.Length)
        {
            blocks.Add(text.Substring(start, nTxtInterval));
            start += nTxtInterval;
        }
        blocks.Add(text[start..]);
        return blocks;
    }

    private void LoadText(int showNum)
    {
        if (txtTile is not null) txtTile.text = LanguageMnager.Get(showNum == 1 ? AgreementTitleId : PrivacyTitleId);
        if (AppResources.Load(showNum == 1 ? "Text/xieyi" : "Text/Yinsi") is not TextAsset asset)
        {
            Debuger.LogError("文本资源加载失败");
            return;
        }
        isInitOver = true;
        Rebuilds++;
        var blocks = Blocks(asset.Text);
        var content = tranTxtContent;
        if (content is null) return;
        for (var k = 0; k < blocks.Count; k++)
        {
            Transform block;
            if (k < content.ChildCount) block = content.GetChild(k);
            else block = MakeBlock(content);
            block.GameObject.SetActive(true);
            if (block is RectTransform rt) rt.AnchoredPosition = new Vector2(0, -fcurHeight);
            else block.LocalPosition = new Vector3(0, -fcurHeight, 0);
            block.LocalScale = Vector3.One;
            var text = block.GameObject.GetComponent<Text>();
            if (text is null) continue;
            text.text = blocks[k];
            fcurHeight += text.PreferredHeight;
        }
        for (var k = blocks.Count; k < content.ChildCount; k++) content.GetChild(k).GameObject.SetActive(false);
    }

    /// <summary>A new text block under the content: a copy of the block template, or, for a panel without one, a text of default settings.</summary>
    private Transform MakeBlock(Transform content)
    {
        if (goTxtPref.IsAlive()) return ObjectCloner.Instantiate(goTxtPref, content).Transform;
        var go = UIFactory.Create("TxtBlock", content);
        go.AddComponent<Text>();
        UIFactory.Place(go, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(ContentWidth, 100));
        return go.Transform;
    }

    /// <summary>The number of shown blocks under the content node.</summary>
    public int ShownBlocks
    {
        get
        {
            var n = 0;
            if (tranTxtContent is null) return 0;
            for (var k = 0; k < tranTxtContent.ChildCount; k++) if (tranTxtContent.GetChild(k).GameObject.ActiveSelf) n++;
            return n;
        }
    }

    public void HideWnd(bool needEarse)
    {
        if (GameObject.ActiveSelf) ClosePanel(needEarse);
    }

    /// <summary>Hides the panel; the older login window, when it exists, moves to the return step (unless erased), and the step is forgotten.</summary>
    public void ClosePanel(bool needEarse)
    {
        if (needEarse) panelIdx = -1;
        GameObject.SetActive(false);
        var step = panelIdx;
        panelIdx = -1;
        if (step != -1 && Account.LoginUIMgr.Instance is { } login && login.IsAlive()) login.runStep((Account.LoginShowStep)step, []);
    }

    protected override void OnDestroy()
    {
        EventManager.Instance.RemoveEvent((int)EventNameDefineEnum.EVENT_CHANGE_XIEYI_PANEL, Tag, (EventManager.EventHandler2)HandleXieyiState);
        if (ReferenceEquals(goPanel, this)) goPanel = null;
    }
}
