using Client.Core;
using Client.Scripting;
using Engine.Lua;
using Engine.Scene;

namespace Client.UI;

/// <summary>
/// The component at the root of every window: its number, its preset fields and its current
/// tab index, the binding to the Lua module of the script component on its object, and the
/// destroy hook that reports the window's end (5000 with 1, number). Showing, hiding, the
/// state events and the window's script hooks belong to the window manager's side of the class
/// and are not written here.
/// </summary>
public class BaseUI : Behaviour
{
    /// <summary>The window's current sub-page, read and written through <see cref="CurPanelIdx"/>.</summary>
    public int curPanelIdx = -1;

    /// <summary>The show mode the window manager last opened the window with.</summary>
    public int mCurPanelShowMode = -1;

    /// <summary>The window number.</summary>
    public int uiNameIdx;

    /// <summary>Name/value pairs from the object template; a script-driven window writes them into its module before the module runs.</summary>
    public List<PreSetField> LuaPreSetField { get; set; } = new();

    /// <summary>The window's Lua module, taken from its script component when the window binds its Lua side.</summary>
    public LuaTable? LuaMoudle;

    /// <summary>The script component on the window's object.</summary>
    public LuaComponent? LuaComp;

    /// <summary>Whether the window is shown.</summary>
    public bool IsShow { get; private set; }

    public int CurPanelIdx
    {
        get => curPanelIdx;
        set => curPanelIdx = value;
    }

    public int GetCurIdx() => CurPanelIdx;

    /// <summary>The creation hook: binds the window's Lua side.</summary>
    public virtual void OnAwake() => InitLua();

    /// <summary>Takes the script component of the window's object and its module table.</summary>
    public void InitLua()
    {
        LuaComp = GameObject.GetComponent<LuaComponent>();
        LuaMoudle = LuaComponent.GetLuaComponent(GameObject);
    }

    /// <summary>The destroy hook: reports the window's end with 5000 (1, number).</summary>
    public virtual void OnWindowDestroy()
    {
        var bus = EventConnLua.Instance;
        bus.PopDataPacket().SetInt((int)UIKillWindowMessageType.KillResponse).SetInt(uiNameIdx);
        bus.SendEvent((int)EventNameDefine.EventNameDefineEnum.EVENT_HANDLE_UI_WINDOW_MESSAGE);
    }

    protected override void Awake() => OnAwake();

    protected override void OnDestroy() => OnWindowDestroy();
}
