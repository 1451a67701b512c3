using Client.App;
using Client.Core;
using Client.Resources;
using Client.Scripting;
using Client.Tests.Scripting;
using Client.UI;
using Engine.Assets;
using Engine.Lua;
using Engine.Scene;

namespace Client.Tests.UI;

/// <summary>
/// The sample scripts booted in the real Lua state, with the user-interface root made from its
/// template in the sample package (after the boot, so the boot opens no login window), and the
/// events windows send recorded: 14004 (number, shown), 5000 (action, number) and the 5017 count.
/// With <c>entry</c> the entry object runs the frame passes (the manager's expiry pass among them).
/// </summary>
public sealed class WindowFixture : IDisposable
{
    public WindowFixture(bool entry = false)
    {
        Scripts = new ScriptingFixture();
        Assert.True(LuaBoot.RunAll(), "the sample boot failed: " + string.Join("\n", Scripts.Errors));
        var template = ResourceManager.Instance.LoadBundle<ObjectTemplate>(StartScene.UIRootTemplate, true, true);
        Root = template!.Instantiate()!;
        if (entry) new GameObject(Main.EntryObjectName).AddComponent<Main>();
        EventConnLua.Instance.RegistEvent(BaseUI.EVENT_UI_PANEL_STATE_CHANGED, "WindowFixture", p => States.Add((p!.GetInt(0), p.GetBool(1))));
        EventConnLua.Instance.RegistEvent(BaseUI.EVENT_HANDLE_UI_WINDOW_MESSAGE, "WindowFixture", p => Messages.Add((p!.GetInt(0), p.GetInt(1))));
        EventManager.Instance.RegistEvent(BaseUI.EVENT_UI_ONSHOW, "WindowFixture", () => Shown++);
    }

    public ScriptingFixture Scripts { get; }

    public GameObject Root { get; }

    public LuaState Lua => Scripts.Lua;

    public UIMgr Mgr => UIMgr.Instance;

    public List<(int Number, bool Shown)> States { get; } = new();

    public List<(int Action, int Number)> Messages { get; } = new();

    public int Shown { get; set; }

    public IEnumerable<string> Errors => Scripts.Errors;

    public void Frame(int n = 1) => Scripts.Client.Frame(n);

    public void Frame(double seconds) => Scripts.Client.Engine.Frame(seconds);

    /// <summary>What the windows' Lua hooks did since the last call, "number:hook:details" each.</summary>
    public List<string> TakeLog()
    {
        var r = Lua.DoString("local t = UILog UILog = {} return table.concat(t, '|')")!;
        var text = (string)r[0]!;
        return text.Length == 0 ? new List<string>() : text.Split('|').ToList();
    }

    public object? Eval(string lua) => Lua.DoString(lua) is { Length: > 0 } r ? r[0] : null;

    public BaseUI Window(int n) => Mgr.GetUI(n) ?? throw new InvalidOperationException($"window {n} is not loaded");

    /// <summary>The root's children that hold the windows of each layer (layer 3 has none).</summary>
    public static readonly IReadOnlyDictionary<PanelLvlEnum, string> LayerObjects = new Dictionary<PanelLvlEnum, string>
    {
        [PanelLvlEnum.FirstUI] = "FirstUI",
        [PanelLvlEnum.NotifyLv1] = "NotifyLv1",
        [PanelLvlEnum.NotifyLv2] = "NotifyLv2",
        [PanelLvlEnum.PopWindowUI] = "PopWindowUI",
        [PanelLvlEnum.NotifyLv3] = "NotifyLv3",
        [PanelLvlEnum.LoadUI] = "LoadUI",
    };

    /// <summary>The root's child of that layer, looked up by its name, not through the window manager.</summary>
    public Transform Layer(PanelLvlEnum layer) =>
        Root.Transform.Find(LayerObjects[layer]) ?? throw new InvalidOperationException($"the root has no child \"{LayerObjects[layer]}\"");

    public void Dispose() => Scripts.Dispose();
}
