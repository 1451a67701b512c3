using System.Numerics;
using Client.Core;
using Client.Scripting;
using Engine.Lua;
using Engine.Scene;

namespace Client.UI;

/// <summary>
/// The component at the root of every window's template: the window's number, whether it is
/// shown, its life-cycle state and the show mode it was last opened with, and its binding to its
/// Lua module (the module of the script component on the same object). The window manager
/// (<see cref="UIMgr"/>) instantiates, numbers, shows and hides windows; the window itself reports
/// its registration, its loading (14004), its state changes (5017) and its destruction (5000).
/// </summary>
/// <remarks>
/// <para>Life: instantiated (the creation hook binds the module; the number is still 0) → named
/// (<see cref="SetUIName"/>: registered with the manager, "DoChunk" run) → shown and hidden any
/// number of times → destroyed (the destroy hook hides it, tells the manager and sends 5000).</para>
/// <para><see cref="PanelState"/>: −1 created, 1 shown, 2 loaded (its Lua side reported
/// <see cref="UiLoadCompelte"/> while shown), 3 hidden.</para>
/// <para>A Lua hook that fails (the binding logs its error and traceback) is raised again here as a
/// <see cref="WindowScriptException"/>, so an opening or closing that runs it fails as a whole and
/// the window manager reports it. Main thread only.</para>
/// </remarks>
[TemplateComponent]
[ScriptVisible(typeof(List<BaseUI>), typeof(OrderedDictionary<int, BaseUI>))]
public class BaseUI : Behaviour
{
    /// <summary>The scale of a hidden window, applied as the local scale (0, 1, 0).</summary>
    public static readonly Vector2 mHideVec = new(0, 1);

    public const int EVENT_UI_ONSHOW = (int)EventNameDefine.EventNameDefineEnum.EVENT_UI_ONSHOW;
    public const int EVENT_UI_PANEL_STATE_CHANGED = (int)EventNameDefine.EventNameDefineEnum.EVENT_UI_PANEL_STATE_CHANGED;
    public const int EVENT_HANDLE_UI_WINDOW_MESSAGE = (int)EventNameDefine.EventNameDefineEnum.EVENT_HANDLE_UI_WINDOW_MESSAGE;
    public const int EVENT_REFRESH_LUA_SCRIPTS = (int)EventNameDefine.EventNameDefineEnum.EVENT_REFRESH_LUA_SCRIPTS;

    private bool isShow;

    /// <summary>Owned by the scripts; the system never reads it.</summary>
    public bool isKeep;

    /// <summary>Owned by the scripts; the system never reads it.</summary>
    public object? initParam;

    private int curPanelIdx = -1;

    /// <summary>The show mode the manager last opened the window with (a <see cref="UIWindowShowMode"/> value); −1 before the first opening.</summary>
    public int mCurPanelShowMode = -1;

    /// <summary>The window number: a <see cref="UINameEnum"/> value or a number known only to the scripts.</summary>
    public int uiNameIdx;

    /// <summary>−1 created, 1 shown, 2 loaded, 3 hidden.</summary>
    public int PanelState = -1;

    /// <summary>Name/value pairs written into a Lua-driven window's module as string fields before its file runs.</summary>
    public List<PreSetField> LuaPreSetField { get; set; } = new();

    /// <summary>The module's "OnShow", "OnHide" and the function "DoChunk" gave for this window.</summary>
    public LuaFunction? mOnShowFunc, mOnHideFunc, onFunc;

    /// <summary>The callback written into the module as "UiLoadCompelte".</summary>
    public Action? mLoadCompFunc;

    public LuaTable? LuaMoudle;

    public LuaComponent? LuaComp;

    /// <summary>Set once <see cref="UiLoadCompelte"/> has run; from then on every hide sends 14004 again.</summary>
    public bool needSendUIStateChangedEvt;

    private EventConnLua.EventConnLuaHandler? _onRefresh;
    private string? _className;
    private int _classNameFor;

    /// <summary>
    /// The presets in the form a template can set them: "name=value" per entry (the value is
    /// everything after the first "="). Reading gives the current presets in that form.
    /// </summary>
    public string[] PreSets
    {
        get => LuaPreSetField.Select(p => p.name + "=" + p.value).ToArray();
        set => LuaPreSetField = (value ?? []).Select(entry =>
        {
            var k = entry.IndexOf('=');
            return k < 0 ? new PreSetField(entry, "") : new PreSetField(entry[..k], entry[(k + 1)..]);
        }).ToList();
    }

    /// <summary>Whether the window is shown. Turning true sets state 1 and sends 5017; turning false sets state 3.</summary>
    public bool IsShow
    {
        get => isShow;
        internal set
        {
            if (isShow == value) return;
            isShow = value;
            if (value)
            {
                PanelState = 1;
                EventManager.Instance.SendEvent(EVENT_UI_ONSHOW);
            }
            else
            {
                PanelState = 3;
            }
        }
    }

    /// <summary>The current sub-page; a write calls the module's "OnCurrentIdxChanged" with the new index when it has one.</summary>
    public int CurPanelIdx
    {
        get => curPanelIdx;
        set
        {
            curPanelIdx = value;
            if (LuaMoudle?.Get("OnCurrentIdxChanged") is LuaFunction f)
                using (f) Hook(f.Call(value), "OnCurrentIdxChanged");
        }
    }

    public int GetCurIdx() => CurPanelIdx;

    /// <summary>The class name of the window's registrations on the script event bus: "BaseUI" followed by its number.</summary>
    public string EventClassName
    {
        get
        {
            if (_className is null || _classNameFor != uiNameIdx)
            {
                _className = "BaseUI" + uiNameIdx.ToString(System.Globalization.CultureInfo.InvariantCulture);
                _classNameFor = uiNameIdx;
            }
            return _className;
        }
    }

    // ---- engine calls ----

    protected sealed override void Awake() => OnAwake();

    protected sealed override void Start() => OnStart();

    protected sealed override void Update()
    {
        if (isShow) OnUpdate();
    }

    protected sealed override void OnDestroy() => OnWindowDestroy();

    // ---- virtual operations, in slot order ----

    /// <summary>Sub-page buttons of subclasses; nothing here.</summary>
    public virtual void OnPressSecBtn(int sec_idx) { }

    /// <summary>Asked by a container window before it opens this window as a child panel; true here.</summary>
    public virtual bool CheckToOpen(object?[]? param) => true;

    /// <summary>Each frame while shown; nothing here.</summary>
    public virtual void OnUpdate() { }

    /// <summary>Before the window's first frame; nothing here.</summary>
    public virtual void OnStart() { }

    /// <summary>When the component is created: binds the Lua module.</summary>
    public virtual void OnAwake() => InitLua();

    /// <summary>Calls the module's "OnShow" with the parameters when it is bound.</summary>
    public virtual void OnShow(object?[]? param)
    {
        if (mOnShowFunc is { } f) Hook(f.Call(param), "OnShow");
    }

    /// <summary>Calls the module's "OnHide" when it is bound.</summary>
    public virtual void OnHide()
    {
        if (mOnHideFunc is { } f) Hook(f.Call(), "OnHide");
    }

    /// <summary>
    /// The destroy hook: hides the window if it is shown, lets the manager forget it and release
    /// its bundles, and sends 5000 (1, number).
    /// </summary>
    public virtual void OnWindowDestroy()
    {
        if (IsShow) Hide();
        if (UIMgr.HasInstance) UIMgr.Instance.RemovePanel(uiNameIdx);
        var p = EventConnLua.Instance.PopDataPacket();
        p.SetInt(1).SetInt(uiNameIdx);
        EventConnLua.Instance.SendEvent(EVENT_HANDLE_UI_WINDOW_MESSAGE);
    }

    /// <summary>The layer the window would like; the manager takes the layer from the scripts instead.</summary>
    public virtual PanelLvlEnum GetLvl() => PanelLvlEnum.FirstUI;

    public virtual GameObject? GetPanelItem(string item) => null;

    // ---- operations ----

    /// <summary>Shows the window: number into the module, shown, active, full scale, "OnShow", then the 5002 registration.</summary>
    public void Show(object?[]? param)
    {
        if (LuaMoudle is { } m) m["uiNameIdx"] = uiNameIdx;
        IsShow = true;
        if (!GameObject.ActiveSelf) GameObject.SetActive(true);
        Transform.LocalScale = Vector3.One;
        OnShow(param);
        EventConnLua.Instance.RegistEvent(EVENT_REFRESH_LUA_SCRIPTS, EventClassName, _onRefresh ??= OnRefreshScripts);
    }

    /// <summary>
    /// Hides the window by scale (0, 1, 0): it stays active, keeps its place among its siblings and
    /// its frame calls (its per-frame hook is skipped while hidden). After its first load report
    /// every hide sends 14004 (number, false).
    /// </summary>
    public void Hide()
    {
        IsShow = false;
        Transform.LocalScale = new Vector3(mHideVec.X, mHideVec.Y, 0);
        OnHide();
        if (needSendUIStateChangedEvt) UiLoadCompelte();
        EventConnLua.Instance.RemoveEvent(EVENT_REFRESH_LUA_SCRIPTS, EventClassName, _onRefresh ??= OnRefreshScripts);
    }

    /// <summary>The window's Lua side has built it: state 1 becomes 2, and 14004 (number, shown) is sent.</summary>
    public void UiLoadCompelte()
    {
        if (PanelState == 1) PanelState = 2;
        var p = EventConnLua.Instance.PopDataPacket();
        p.SetInt(uiNameIdx).SetBool(IsShow);
        EventConnLua.Instance.SendEvent(EVENT_UI_PANEL_STATE_CHANGED);
        needSendUIStateChangedEvt = true;
    }

    /// <summary>Gives the window its number, registers it with the manager and runs "DoChunk" for it.</summary>
    public void SetUIName(int uiNameIdx)
    {
        this.uiNameIdx = uiNameIdx;
        UIMgr.Instance.AddNewPanel(this);
        InitHandle();
    }

    /// <summary>
    /// Binds the module of the object's script component: writes "gameObject" and "UiLoadCompelte",
    /// takes "OnShow" and "OnHide", and calls "InitStaticText"(module) when present. Without a module
    /// nothing is bound (and earlier callbacks stay).
    /// </summary>
    public void InitLua()
    {
        LuaComp = GameObject.GetComponent<LuaComponent>();
        LuaMoudle = LuaComponent.GetLuaComponent(GameObject);
        var m = LuaMoudle;
        if (m is null) return;
        mLoadCompFunc ??= UiLoadCompelte;
        m["gameObject"] = GameObject;
        m["UiLoadCompelte"] = mLoadCompFunc;
        mOnShowFunc = m.Get("OnShow") as LuaFunction;
        mOnHideFunc = m.Get("OnHide") as LuaFunction;
        if (m.Get("InitStaticText") is LuaFunction init)
            using (init) Hook(init.Call(m), "InitStaticText");
    }

    /// <summary>Runs "DoChunk"("ui_logic", number, false) and keeps (and publishes as "onFunc") the function it gives.</summary>
    public void InitHandle() => RunChunk(reload: false);

    /// <summary>The handler of 5002 while shown: binds the module the script component now holds, then "DoChunk" with reload true. The packet is not read.</summary>
    public void OnRefreshScripts(DataPacket? param)
    {
        InitLua();
        RunChunk(reload: true);
    }

    /// <summary>Forgets the module and binds again from the script component, then runs "DoChunk".</summary>
    public void RefreshScripts()
    {
        LuaMoudle = null;
        LuaComp = null;
        InitLua();
        InitHandle();
    }

    private void RunChunk(bool reload)
    {
        var r = LuaComponent.CallGlobalLuaFunction("DoChunk", "ui_logic", uiNameIdx, reload);
        if (r is null)
            throw new WindowScriptException($"window {uiNameIdx}: \"DoChunk\" is missing or failed: {LuaComponent.luaEnv.LastError}");
        if (r.Length == 0) throw new WindowScriptException($"window {uiNameIdx}: \"DoChunk\" gave no result");
        if (r[0] is not (null or LuaFunction)) throw new WindowScriptException($"window {uiNameIdx}: \"DoChunk\" gave a {r[0]!.GetType().Name}, not a function");
        onFunc = r[0] as LuaFunction;
        if (LuaMoudle is { } m && onFunc is not null) m["onFunc"] = onFunc;
    }

    private void Hook(bool ok, string name)
    {
        if (!ok) throw new WindowScriptException($"window {uiNameIdx}: \"{name}\" failed: {LuaComponent.luaEnv.LastError}");
    }
}

/// <summary>A window's Lua hook failed, or "DoChunk" did not give what a window needs.</summary>
public sealed class WindowScriptException(string message) : Exception(message);
