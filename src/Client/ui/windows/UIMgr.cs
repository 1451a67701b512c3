using System.Numerics;
using Client.Core;
using Client.Resources;
using Client.Scripting;
using Client.Widgets;
using Engine.Assets;
using Engine.Lua;
using Engine.Scene;
using Engine.UI;

namespace Client.UI;

/// <summary>
/// The window manager: owns every window for the run. A window is known by its number; the
/// scripts say, per number, which template to load and into which layer of the user-interface
/// root it goes. The first opening loads and instantiates it; every opening shows it by a show
/// mode (<see cref="UIWindowShowMode"/>) that decides which other windows it hides and whether it
/// goes onto the back stack. Closing re-shows the back-stack top; a closed window is destroyed,
/// with its bundles, some time after its close (UIMgr.Closing.cs).
/// </summary>
/// <remarks>
/// <para>"Map order" is insertion order: the maps are ordered dictionaries, so a walk meets the
/// windows in the order they were first added, whatever was removed since.</para>
/// <para>Lua hooks may call back into the manager while it walks its maps (a window's "OnHide"
/// opening another window, say), so every walk that runs hooks walks a copy.</para>
/// <para>An opening that fails is logged with the text of language id 87042 and brings the main
/// screen (3) back when nothing is shown. The first opening of a number that fails part-way
/// leaves nothing behind: the instance is destroyed and the number's records (loaded and shown
/// entries, recorded parameters, back-stack entry, bundle record) are dropped before the failure
/// is reported, so a later opening starts afresh.</para>
/// <para>Made on first use; the user-interface root with its layers must exist then. Main thread only.</para>
/// </remarks>
[Patchable]
[ScriptVisible]
public sealed partial class UIMgr : Singleton<UIMgr>
{
    public const int EVENT_HANDLE_UI_WINDOW_MESSAGE = (int)EventNameDefine.EventNameDefineEnum.EVENT_HANDLE_UI_WINDOW_MESSAGE;
    public const string ClassName = "UIMgr";
    public const string ResPrefix = "ResFile/";
    public const int OpenFailedText = 87042;
    public const int CloseFailedText = 87043;

    /// <summary>Scratch list of the numbers to hide while a window opens.</summary>
    public readonly List<int> m_HideDic = new();

    /// <summary>Every loaded window by number (the loaded map).</summary>
    public readonly OrderedDictionary<int, BaseUI> mAllDicUIEx = new();

    /// <summary>The windows the manager counts as shown (the shown map).</summary>
    public readonly OrderedDictionary<int, BaseUI> mShownDicUIEx = new();

    /// <summary>The last show parameters recorded per number.</summary>
    public readonly Dictionary<int, object?[]?> mShownDataEx = new();

    /// <summary>The back stack of window numbers (modes 1 and 5), each at most once.</summary>
    public readonly Stack<int> mUIStackEx = new();

    /// <summary>The bundle record of each loaded window, in map order.</summary>
    public readonly OrderedDictionary<int, UIBundleInfo> mUIBundleInfo = new();

    /// <summary>Extra bundles per window, asked of the scripts once per number.</summary>
    public readonly Dictionary<int, HashSet<string>> mUIDynamicBundleInfo = new();

    /// <summary>Extra textures per window, asked of the scripts once per number.</summary>
    public readonly Dictionary<int, HashSet<string>> mUIDynamicTexture2D = new();

    /// <summary>The numbers whose bundles never expire, read from "UIIgnoreBundleAutoRecycle" at the first expiry write.</summary>
    public HashSet<int>? mUIIgnoreBundle;

    /// <summary>Numbers whose destruction found no live window; the next close of such a number destroys it at once.</summary>
    public readonly List<int> waitToKillWindow = new();

    /// <summary>Child panels that must not be shown; nothing removes numbers from it.</summary>
    public readonly HashSet<int> mHideChildPanel = new();

    /// <summary>The layer parents: entry i is layer i + 1; entry 2 (layer 3) is empty. (Scripts read and write it as a list table.)</summary>
    public Transform?[] mLvlPanel = [];

    /// <summary>The cover image of the fade.</summary>
    public Image? mCoverPanel;

    /// <summary>The image of the root's "DarkFrame"; disabled at start, left to the scripts.</summary>
    public Image? m_DarkFrame;

    /// <summary>Real-time clock reading of the last once-a-second expiry check.</summary>
    public float lastcheckexpire;

    /// <summary>The running cover fade.</summary>
    public Routine? doCoverFadeCoroutine;

    private readonly Action _onUpdate;
    private readonly EventConnLua.EventConnLuaHandler _onHandleWindow;

    public UIMgr()
    {
        _onUpdate = OnUpdate;
        _onHandleWindow = OnHandleWindow;
        Init();
    }

    [Patched("private")]
    private void InitCore()
    {
        var root = UIRootManager.Instance;
        mLvlPanel =
        [
            root.FirstUI.Transform, root.NotifyLv1.Transform, null, root.NotifyLv2.Transform,
            root.PopWindowUI.Transform, root.NotifyLv3.Transform, root.LoadUI.Transform,
        ];
        mCoverPanel = root.CoverPanel.GetComponent<Image>();
        m_DarkFrame = root.DarkFrame.GetComponent<Image>();
        root.CoverPanel.SetActive(false);
        EventConnLua.Instance.RegistEvent(EVENT_HANDLE_UI_WINDOW_MESSAGE, ClassName, _onHandleWindow);
        if (m_DarkFrame is not null) m_DarkFrame.Enabled = false;
        Updater.Instance.AddUpdate(_onUpdate);
    }

    // ---- opening ----

    [Patched]
    private void PushUIExCore(UINameEnum uiname, UIWindowShowMode mode, object?[]? param) => ShowUIWindow((int)uiname, mode, param);

    [Patched]
    private void PushUIExCore(int nIndexUI, int mode, object?[]? param) => ShowUIWindow(nIndexUI, (UIWindowShowMode)mode, param);

    /// <summary>Opens a window by name; an unknown name gives −1, which is then opened (and fails) like any number.</summary>
    [Patched]
    private void PushUIExCore(string name, int mode, object?[]? param) => ShowUIWindow(GetUIWindowIdx(name), (UIWindowShowMode)mode, param);

    /// <summary>
    /// The body of every opening: the scripts may veto it ("OnCheckNeedSpliteData"); otherwise the
    /// input blocker goes up, and the window opens at once (its bundle then never expires while it
    /// is open) or, while a scene loads, waits for the main screen (only 1 and 21 open at once).
    /// </summary>
    [Patched]
    private void ShowUIWindowCore(int idx, UIWindowShowMode mode, object?[]? param)
    {
        GameDataLoad.Data.SetInt(idx);
        var veto = GameDataLoad.Instance.GetDataForLua("OnCheckNeedSpliteData");
        if (veto is not null && veto.GetBool(0)) return;
        try
        {
            var mask = UIRootManager.Instance.EmptyMask;
            mask.SetActive(true);
            EngExtend.GetOrAddComponent<EmptyMaskAutoSet>(mask).flag = true;
            if (GameStateMgr.getState() != GameState.Loading || idx == (int)UINameEnum.LoginUI || idx == (int)UINameEnum.LoadWindowUI)
            {
                LoadUIEx(idx, mode, param);
                SetUIBundleExpired(idx, float.MaxValue);
            }
            else
            {
                UIAsyncManager.Instance.AsyncPushUI(AsyncType.WaitInGameUI, idx, (int)mode, null, param);
            }
        }
        catch (Exception e)
        {
            OnPanelOperFaild(e, idx, OpenFailedText);
        }
    }

    /// <summary>Loads the window when it is not loaded (a dead entry counts as not loaded), then shows it by its mode.</summary>
    [Patched]
    private void LoadUIExCore(int uiname, UIWindowShowMode showmode, object?[]? param)
    {
        if (mAllDicUIEx.TryGetValue(uiname, out var ui) && !ui.IsAlive())
        {
            mAllDicUIEx.Remove(uiname);
            ui = null;
        }
        if (ui is not null)
        {
            CompCountData(ui, showmode, param);
            return;
        }
        GameObject? made = null;
        BaseUI? window = null;
        try
        {
            GameDataLoad.Data.SetInt(uiname);
            var data = GameDataLoad.Instance.GetDataForLua("getUIData") ?? throw new InvalidOperationException("界面数据加载失败");
            var layer = data.GetInt(0);
            var path = data.GetString(1) ?? "";
            var asset = ResourceManager.Instance.LoadBundle(ResPrefix + path, true, true, false);
            AddUIBundleInfo(uiname, path);
            made = (asset as ObjectTemplate)?.Instantiate() ?? throw new InvalidOperationException("prefab load 失败");
            window = made.GetComponent<BaseUI>() ?? throw new InvalidOperationException("非法界面");
            GetUIWinwods.Instance.SetUIObj(uiname, made, false);
            window.SetUIName(uiname);
            if (layer is < 1 or > 7) throw new InvalidOperationException($"界面层级错误: {layer}");
            var t = window.Transform;
            t.SetParent(mLvlPanel[layer - 1], worldPositionStays: false);
            t.LocalScale = Vector3.One;
            t.LocalPosition = Vector3.Zero;
            if (t is RectTransform rect)
            {
                rect.OffsetMin = Vector2.Zero;
                rect.OffsetMax = Vector2.Zero;
            }
            made.SetActive(false);
            CompCountData(window, showmode, param);
        }
        catch
        {
            Discard(uiname, made, window);
            throw;
        }
    }

    /// <summary>
    /// Undoes a first opening that failed part-way: forgets the number's loaded and shown entries,
    /// recorded parameters, back-stack entry and object record, destroys the instance (its destroy
    /// hook runs when it got a window component) and releases the bundle record.
    /// </summary>
    [Patched("private")]
    private void DiscardCore(int uiname, GameObject? made, BaseUI? window)
    {
        if (window is not null)
        {
            if (mAllDicUIEx.TryGetValue(uiname, out var loaded) && ReferenceEquals(loaded, window)) mAllDicUIEx.Remove(uiname);
            if (mShownDicUIEx.TryGetValue(uiname, out var shown) && ReferenceEquals(shown, window)) mShownDicUIEx.Remove(uiname);
        }
        mShownDataEx.Remove(uiname);
        RemoveFromStack(uiname);
        var windows = GetUIWinwods.Instance;
        if (made is not null && ReferenceEquals(windows.GetObsj(uiname, false), made)) windows.SetUIObj(uiname, false);
        if (made.IsAlive()) EngineObject.DestroyImmediate(made);
        RmvUIBundleInfo(uiname);
    }

    [NoPatch("an implementation helper")]
    private void RemoveFromStack(int uiname)
    {
        if (!mUIStackEx.Contains(uiname)) return;
        var kept = mUIStackEx.Where(n => n != uiname).Reverse().ToArray();
        mUIStackEx.Clear();
        foreach (var n in kept) mUIStackEx.Push(n);
    }

    /// <summary>Shows a loaded window by its show mode (see <see cref="UIWindowShowMode"/>) and records the parameters.</summary>
    [Patched]
    private void CompCountDataCore(BaseUI? ui, UIWindowShowMode showmode, object?[]? param)
    {
        if (!ui.IsAlive()) return;
        var n = ui.uiNameIdx;
        ui.mCurPanelShowMode = (int)showmode;
        if (showmode is UIWindowShowMode.HideOther or UIWindowShowMode.HideOther_DontRecParam)
        {
            if (mUIStackEx.Contains(n))
                while (mUIStackEx.Count > 0 && mUIStackEx.Pop() != n) { }
            mUIStackEx.Push(n);
        }
        if (showmode is UIWindowShowMode.HideOther or UIWindowShowMode.NoNeedBack_HideOther or UIWindowShowMode.HideOther_DontRecParam)
        {
            m_HideDic.Clear();
            foreach (var k in mShownDicUIEx.Keys)
                if (k != n) m_HideDic.Add(k);
            foreach (var k in m_HideDic.ToArray()) HideUIEx(k);
            mShownDicUIEx.Clear();
        }
        else if (showmode == UIWindowShowMode.Only_InGame)
        {
            foreach (var k in mShownDicUIEx.Keys.ToArray())
                if (k != n && k != (int)UINameEnum.InGameUI) PopUIEx(k);
            if (!mShownDicUIEx.TryGetValue((int)UINameEnum.InGameUI, out var main) || !main.IsAlive())
                PushUIEx((int)UINameEnum.InGameUI, (int)UIWindowShowMode.NoNeedBack, param);
        }
        mShownDicUIEx.TryAdd(n, ui);
        if (showmode != UIWindowShowMode.HideOther_DontRecParam) mShownDataEx[n] = param;
        ui.Transform.SetAsLastSibling();
        ui.Show(param);
    }

    /// <summary>The number of a window name through the scripts; −1 (logged) when they know no such name.</summary>
    [Patched]
    private static int GetUIWindowIdxCore(string value)
    {
        try
        {
            var child = JudgeWindowIsChild(value);
            GameDataLoad.Data.SetString(value).SetBool(child);
            var answer = GameDataLoad.Instance.GetDataForLua("GetUIWindodIdx");
            if (answer is null)
            {
                Debuger.LogError("没有这个面板:" + value);
                return -1;
            }
            return answer.GetInt(0);
        }
        catch (Exception e)
        {
            Debuger.LogError(e.Message);
            return -1;
        }
    }

    /// <summary>Whether the scripts call the window a child panel of a container window ("JudgeUIWindowRes" answers 1).</summary>
    [Patched]
    private static bool JudgeWindowIsChildCore(string value)
    {
        GameDataLoad.Data.SetString(value);
        var answer = GameDataLoad.Instance.GetDataForLua("JudgeUIWindowRes");
        return answer is not null && answer.GetInt(0) == 1;
    }

    /// <summary>Whether the window of that number is a child panel; false when the scripts give it no name.</summary>
    [Patched]
    private static bool JudgeWindowIsChildCore(int idx)
    {
        GameDataLoad.Data.SetInt(idx);
        var name = GameDataLoad.Instance.GetDataForLua("GetUIWindodName")?.GetString(0);
        return !string.IsNullOrEmpty(name) && JudgeWindowIsChild(name);
    }

    /// <summary>
    /// Logs a failed opening (87042) or closing (87043) with the number, the language text, the
    /// error and its stack trace, and brings the main screen back when nothing else is shown.
    /// </summary>
    [Patched]
    private void OnPanelOperFaildCore(Exception error, int uiname, int langid)
    {
        var text = LanguageMnager.Get(langid);
        Debuger.LogErrorFormat("[{0}]{1}\n{2}\n{3}", uiname, text, error.Message, error.StackTrace);
        if (uiname != (int)UINameEnum.InGameUI && mShownDicUIEx.Count == 0)
            ShowUIWindow((int)UINameEnum.InGameUI, UIWindowShowMode.HideOther, Array.Empty<object?>());
    }

    // ---- registry and queries ----

    /// <summary>Enters the window into the loaded map under its number, replacing an earlier entry.</summary>
    [Patched]
    private void AddNewPanelCore(BaseUI ui) => mAllDicUIEx[ui.uiNameIdx] = ui;

    /// <summary>The loaded map's entry (possibly a destroyed window), or none.</summary>
    [Patched]
    private BaseUI? GetUICore(int uiname) => mAllDicUIEx.GetValueOrDefault(uiname);

    [Patched]
    private BaseUI? GetBaseUICore(int index) => mAllDicUIEx.GetValueOrDefault(index);

    /// <summary>A new list of the loaded windows in map order.</summary>
    [Patched]
    private List<BaseUI> GetAllUIsCore() => new(mAllDicUIEx.Values);

    /// <summary>The shown map itself, not a copy.</summary>
    [Patched]
    private OrderedDictionary<int, BaseUI> GetAllShowCore() => mShownDicUIEx;

    /// <summary>The window is loaded, alive and shown.</summary>
    [Patched]
    private bool GetUIStateExCore(int uiname) => mAllDicUIEx.TryGetValue(uiname, out var ui) && ui.IsAlive() && ui.IsShow;

    [Patched]
    private bool GetUIStateExCore(string uiname) => GetUIStateEx(GetUIWindowIdx(uiname));

    /// <summary>The window is loaded, alive and its Lua side has finished loading it (state 2).</summary>
    [Patched]
    private bool CheckPanelInitCore(int uiname) => mAllDicUIEx.TryGetValue(uiname, out var ui) && ui.IsAlive() && ui.PanelState == 2;

    /// <summary>Some number of the set is shown.</summary>
    [Patched]
    private bool HasShowBaseUICore(HashSet<int>? exincludeBaseUI)
    {
        if (exincludeBaseUI is null) return false;
        foreach (var n in exincludeBaseUI)
            if (GetUIStateEx(n)) return true;
        return false;
    }

    /// <summary>The main screen is shown and the game is in the game.</summary>
    [Patched]
    private bool GetHasShowBolCore() => GetUIStateEx((int)UINameEnum.InGameUI) && GameStateMgr.getState() == GameState.InGame;

    /// <summary>As <see cref="GetHasShowBol"/>, with neither the function-opening popup, the chat window nor the start-up announcement open.</summary>
    [Patched]
    private bool GetHasNpcShowBolCore() =>
        GetHasShowBol()
        && !GetUIStateEx((int)UINameEnum.OpenFuncPopPanel)
        && !GetUIStateEx((int)UINameEnum.ChatWindowUI)
        && !Client.Startup.AnnouncementScript.IsAnnounceMentOpen;

    /// <summary>Some loaded window carries a tabbed container (<see cref="BaseUI_WindowFrame"/>) holding a child panel of that number; the map frame's views do not count.</summary>
    [Patched]
    private bool GetUIStateEX_ActiveCore(int idx)
    {
        foreach (var ui in mAllDicUIEx.Values)
            if (ContainerHolding(ui, idx)) return true;
        return false;
    }

    /// <summary>Whether the window carries a tabbed container whose child panel <paramref name="idx"/> has been made.</summary>
    [NoPatch("an implementation helper")]
    internal static bool ContainerHolding(BaseUI ui, int idx) =>
        ui.IsAlive() && ui.GetComponent<BaseUI_WindowFrame>() is { } frame && frame.GetChildPanel(idx) is not null;

    [Patched]
    private bool CheckChildPanelCanShowCore(int idx) => !mHideChildPanel.Contains(idx);

    [Patched]
    private void AddHideChildPanelCore(int idx) => mHideChildPanel.Add(idx);

    [Patched]
    private void AddHideChildPanelCore(string name)
    {
        var idx = GetUIWindowIdx(name);
        if (idx != -1) mHideChildPanel.Add(idx);
    }
}

/// <summary>A window's bundle record: its template path below "ResFile/" and when it expires (real-time clock since start, seconds).</summary>
public sealed class UIBundleInfo
{
    public string path = "";

    /// <summary>The largest float while the window is open or when it is exempt.</summary>
    public float expired = float.MaxValue;
}

/// <summary>The loaded windows for callers without the manager at hand.</summary>
[ScriptVisible]
public static class UIManagerFacade
{
    public static List<BaseUI> GetAllUIs() => UIMgr.Instance.GetAllUIs();
}
