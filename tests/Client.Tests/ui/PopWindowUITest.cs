/*
 * Drives the message box through the window manager and checks its buttons, labels, callbacks,
 * countdown and remembered answers. Tests create a Box, which owns a WindowFixture, and call Show
 * with positional slots: 0 text, 1 button layout, 2 target object, 3 OK callback, 5 cancel
 * callback, 6 and 7 button labels, 8 toggle, 9 close on OK, 13 key of the remembered answer. They
 * then call the window's press methods or let time pass with Frame. The window keeps state between
 * shows, so the order of shows within a test matters.
 */
using Client.Core;
using Client.Net.Errors;
using Client.Scripting;
using Client.UI;
using Engine.Lua;
using Engine.Scene;
using Engine.UI;

namespace Client.Tests.UI;

public class PopWindowUITest
{
    private sealed class Box : IDisposable
    {
        public readonly WindowFixture F;

        /// <summary>With <paramref name="clock"/> the entry object runs the frame passes, the named timers among them.</summary>
        public Box(bool clock = false) => F = new WindowFixture(entry: clock);
        public readonly List<string> Calls = new();

        /// <summary>
        /// The box may already be closed again when this returns, as a remembered answer can
        /// confirm the show at once.
        /// </summary>
        public PopWindowUI Show(params object?[] slots)
        {
            F.Mgr.PushUIEx(PopWindowUI.Window, 2, slots);
            return (PopWindowUI)F.Window(PopWindowUI.Window);
        }

        public PopWindowUI Ui => (PopWindowUI)F.Window(PopWindowUI.Window);
        public bool Shown => F.Mgr.GetUIStateEx(PopWindowUI.Window);
        public string OkLabel => Label("Panel/button_ok/Text");
        public string Label(string path) => Ui.Transform.Find(path)!.GameObject.GetComponent<Text>()!.text;
        public bool Active(string path) => Ui.Transform.Find(path)!.GameObject.ActiveSelf;
        /// <summary>
        /// Returns a Lua closure that appends its name and a semicolon to the global BoxCalls, so
        /// LuaCalls shows both number and order of calls: one call of cancel gives "cancel;".
        /// </summary>
        public LuaFunction LuaFn(string name) => (LuaFunction)F.Lua.DoString($"return function() BoxCalls = (BoxCalls or '') .. '{name};' end")![0]!;
        public string LuaCalls => F.Lua.GetGlobal("BoxCalls") as string ?? "";
        public void Dispose() => F.Dispose();
    }

    /// <summary>
    /// Builds a show long enough to reach the key in slot 13. closeOnOk has three states: null
    /// leaves slot 9 empty, which is a case of its own beside true and false.
    /// </summary>
    private static object?[] Fourteen(string key, bool? closeOnOk, object? toggle = null)
    {
        var p = new object?[14];
        p[0] = "记住?";
        p[1] = PopWindowType.Both;
        p[3] = (Action)(() => { });
        p[8] = toggle ?? "true";
        if (closeOnOk is { } c) p[9] = c;
        p[13] = key;
        return p;
    }

    [Fact]
    public void OkAloneShowsOneCentredButtonAndClosesCallingNothing()
    {
        using var b = new Box();
        var ui = b.Show("你好", PopWindowType.OK);
        Assert.True(b.Active("Panel/button_ok") && !b.Active("Panel/button_cancel") && !b.Active("Panel/button_other"));
        Assert.Equal(new System.Numerics.Vector2(0, -90), ((RectTransform)ui.button_ok!.Transform).AnchoredPosition);
        Assert.Equal("你好", ui.mText!.text);
        Assert.Equal("确定", b.OkLabel);
        Assert.False(b.Active("Panel/Toggle"));
        // No callback was passed, so the press only closes the box. The value 0 stands for OK;
        // cancel leaves 1.
        ui.pressOKButton();
        Assert.False(b.Shown);
        Assert.Equal(0, ui.m_nCurClickBtn);
    }

    [Fact]
    public void TheThreeCallbackKindsAndCloseOnOkFalse()
    {
        using var b = new Box();
        var target = new GameObject("Target");
        var got = new List<string>();
        MessageDispatchProbe.Attach(target, got);
        // method name to a target for OK, a Lua function for cancel
        var ui = b.Show("t", PopWindowType.Both, target, "OnYes", null, b.LuaFn("cancel"));
        ui.pressOKButton();
        Assert.Equal(["OnYes"], got);
        Assert.False(b.Shown);
        // The OK press closed the box, so it is shown again before cancel can be tried.
        ui = b.Show("t", PopWindowType.Both, target, "OnYes", null, b.LuaFn("cancel"));
        ui.pressCancelButton();
        Assert.Equal("cancel;", b.LuaCalls);
        Assert.False(b.Shown);
        Assert.Equal(1, ui.m_nCurClickBtn);
        // an action, with close-on-OK false: the box stays
        var fired = 0;
        // The layout comes as the text "2" here, not as a PopWindowType, and slots 6 and 7 replace
        // the default button labels.
        ui = b.Show("t", "2", null, (Action)(() => fired++), null, null, "好的", "不要", null, false);
        Assert.Equal("好的", b.OkLabel);
        Assert.Equal("不要", b.Label("Panel/button_cancel/Text"));
        ui.pressOKButton();
        Assert.Equal(1, fired);
        Assert.True(b.Shown);
        Assert.Empty(b.F.Errors);
    }

    [Fact]
    public void ARememberedAnswerConfirmsAtOnceAndHonoursThisShowsCloseOnOk()
    {
        using var b = new Box();
        // The dictionary hangs on a singleton, so a leftover answer under this key could confirm
        // the first show at once.
        GameManager.Instance.funcDic.Remove("K");
        var ui = b.Show(Fourteen("K", closeOnOk: null));
        Assert.False(GameManager.Instance.funcDic["K"]);
        Assert.True(b.Active("Panel/Toggle"));
        Assert.Equal("不再提示", b.Label("Panel/Toggle/Label"));
        Assert.Equal(new System.Numerics.Vector2(0, -100), ((RectTransform)ui.mText!.Transform).AnchoredPosition);
        ui.mToggle!.GameObject.GetComponent<Toggle>()!.IsOn = true;
        ui.pressCheckOnceButton();
        Assert.True(GameManager.Instance.funcDic["K"]);
        // Cancelling closes the box but keeps the stored answer, so the next shows with this key
        // take the remembered path.
        ui.pressCancelButton();

        // a caller that keeps the box open on OK, then one that closes it: each show's own slot 9
        b.Show(Fourteen("K", closeOnOk: false));
        Assert.True(b.Shown);
        // The cancel above left 1, so 0 shows that OK was taken without a press.
        Assert.Equal(0, b.Ui.m_nCurClickBtn);
        b.Show(Fourteen("K", closeOnOk: true));
        Assert.False(b.Shown);
        // slot 8 reading false switches the toggle on as well; no key means no toggle
        GameManager.Instance.funcDic.Remove("K2");
        b.Show(Fourteen("K2", closeOnOk: null, toggle: "false"));
        Assert.True(b.Active("Panel/Toggle"));
        var noKey = Fourteen("", closeOnOk: null);
        b.Show(noKey);
        Assert.False(b.Active("Panel/Toggle"));
    }

    [Fact]
    public void TheCountdownCountsFiveToOneAndConfirmsItself()
    {
        using var b = new Box(clock: true);
        var fired = 0;
        b.Show("倒计时", PopWindowType.WithCD, null, (Action)(() => fired++));
        // The first label is read before time passes and gives 5. Each one-second frame then gives
        // 4, 3, 2 and 1, and the fifth confirms, closes the box and restores the bare label. An
        // early close would end the loop and show up as a shorter list.
        var labels = new List<string> { b.OkLabel };
        for (var i = 0; i < 5 && b.Shown; i++)
        {
            b.F.Frame(1.0);
            labels.Add(b.OkLabel);
        }
        Assert.Equal(["确定(5)", "确定(4)", "确定(3)", "确定(2)", "确定(1)", "确定"], labels);
        Assert.Equal(1, fired);
        Assert.False(b.Shown);
    }

    [Fact]
    public void HidingStopsTheCountdownAndRestoresTheLabel()
    {
        using var b = new Box(clock: true);
        var fired = 0;
        b.Show("倒计时", PopWindowType.WithCD, null, (Action)(() => fired++));
        b.F.Frame(1.0);
        // This closes the box with four seconds left; the five frames below would carry a
        // surviving timer past its end.
        b.F.Mgr.PopUIEx(PopWindowUI.Window);
        Assert.Equal("确定", b.OkLabel);
        b.F.Frame(1.0);
        b.F.Frame(1.0);
        b.F.Frame(1.0);
        b.F.Frame(1.0);
        b.F.Frame(1.0);
        Assert.Equal(0, fired);
        Assert.False(TimeMgr.Instance.mTimeDic.ContainsKey(PopWindowUI.CountdownTimer));
    }

    [Fact]
    public void AnUnknownLayoutKeepsTheButtonsAsThePreviousShowLeftThem()
    {
        using var b = new Box();
        // This layout hides OK and shows the other two buttons. The 7 below matches no layout, so
        // that show changes the text but not the buttons.
        b.Show("a", PopWindowType.Other);
        b.Show("b", 7);
        Assert.True(!b.Active("Panel/button_ok") && b.Active("Panel/button_cancel") && b.Active("Panel/button_other"));
        Assert.Equal("b", b.Ui.mText!.text);
    }

    [Fact]
    public void AServerErrorOfKindFourOpensTheBoxAndItsOkRaisesTheRandomNameEvent()
    {
        using var b = new Box();
        var raised = 0;
        EventConnLua.Instance.RegistEvent(NotifyMgr.EVENT_RAND_NAME, "PopTest", _ => raised++);
        // Kind 1 opens nothing although the box is the window named, while kind 4 below opens it
        // although LoginUI and DoNothing are passed: the error's kind decides here.
        NotifyMgr.Instance.ShowWindowOrNotify(new ErrStruct { type = 1, msg = "不显示" }, NotifyType.System, UINameEnum.NorPopPanel, UIWindowShowMode.NoNeedBack, null);
        Assert.False(b.F.Mgr.GetUIStateEx(PopWindowUI.Window));
        NotifyMgr.Instance.ShowWindowOrNotify(new ErrStruct { type = 4, msg = "名字已被占用" }, NotifyType.System, UINameEnum.LoginUI, UIWindowShowMode.DoNothing, null);
        Assert.True(b.Shown);
        Assert.Equal("名字已被占用", b.Ui.mText!.text);
        // The event arrives within the press itself, as no frame runs before the count is checked.
        b.Ui.pressOKButton();
        Assert.Equal(1, raised);
        Assert.False(b.Shown);
    }
}

/// <summary>Records the named messages its object receives.</summary>
internal sealed class MessageDispatchProbe : Behaviour
{
    /// <summary>
    /// Null until Attach assigns it, so a message received earlier would throw.
    /// </summary>
    public List<string>? Got;

    public static void Attach(GameObject go, List<string> got) => go.AddComponent<MessageDispatchProbe>().Got = got;

    /// <summary>
    /// Reached through the name in slot 3, not by a direct call, so renaming it breaks the callback
    /// test.
    /// </summary>
    public void OnYes(object? _) => Got!.Add("OnYes");
}
