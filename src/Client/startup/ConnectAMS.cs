using Client.Core;
using Engine.Platform;
using Engine.Scene;

namespace Client.Startup;

/// <summary>
/// The connecting window of the start-up: a waiting indicator, or a box whose "continue" runs the
/// caller's action (the window stays up: the action decides) and whose "quit" ends the app. It
/// hides any start-up message box when shown, and the box refuses to show while it is up.
/// </summary>
[TemplateComponent]
[ScriptVisible]
public sealed class ConnectAMS : Behaviour
{
    static ConnectAMS() => StaticState.Register(typeof(ConnectAMS));

    public const string TemplatePath = "InternalRes/Prefab/ConnectAMS";

    private static ConnectAMS? s_instance;

    public GameObject? objLoading, objMsgBox, objBtnGoOn, objBtnQuit;
    public Action? action;

    protected override void Awake()
    {
        s_instance = this;
        var t = Transform;
        objLoading = StartupWindows.Node(t, "Loading");
        objMsgBox = StartupWindows.Node(t, "msgBox");
        objBtnGoOn = StartupWindows.Node(t, "msgBox/btnGoOn");
        objBtnQuit = StartupWindows.Node(t, "msgBox/btnQuit");
        StartupWindows.Label(t, "msgBox/descPlease", 2);
        StartupWindows.Label(t, "msgBox/CancelText", 3);
        StartupWindows.Label(t, "msgBox/OkText", 4);
        StartupWindows.OnClick(t, "msgBox/btnGoOn", () => action?.Invoke());
        StartupWindows.OnClick(t, "msgBox/btnQuit", AppInfo.Quit);
    }

    public static ConnectAMS? Current => s_instance.IsAlive() ? s_instance : null;

    public static void ShowWnd(bool isLoading, Action? action)
    {
        if (StartupMsgBox.IsShow()) StartupMsgBox.HideWnd();
        var current = Current;
        if (current is null)
        {
            var go = StartupWindows.Create(StartupWindows.Internal(TemplatePath), StartupWindows.Root, "ConnectAMS");
            current = go?.GetComponent<ConnectAMS>();
            if (current is null) return;
        }
        current.Fill(isLoading, action);
        current.GameObject.SetActive(true);
    }

    private void Fill(bool isLoading, Action? next)
    {
        action = next;
        Transform.SetAsLastSibling();
        objLoading?.SetActive(isLoading);
        objMsgBox?.SetActive(!isLoading);
    }

    public static bool IsShow() => Current is { } c && c.GameObject.ActiveSelf;

    public static void HideWnd() => Current?.GameObject.SetActive(false);

    public static void DestroyWnd()
    {
        var c = Current;
        if (c is null) return;
        s_instance = null;
        Destroy(c.GameObject);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }
}
