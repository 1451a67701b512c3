/*
 * Exercises the start-up message box, the progress window and the connecting window, which affect
 * one another through static state: the splash flag and the connecting window decide whether the
 * box may show, and each progress panel swaps the event handlers of the one before. Tests build a
 * StartupFixture without services and call Screens(), which also marks the splash as ended. They
 * then set the globals a window reads before calling ShowWnd, and drive it by events, button
 * clicks or direct handler calls. Delayed actions are reached by stepping the engine's clock.
 */
using Client.Core;
using Client.Resources;
using Client.Startup;
using Client.Widgets;
using Engine.Graphics;
using Engine.Platform;
using Engine.Scene;
using Engine.UI;
using static Client.Core.EventNameDefine;
using StartupChain = Client.Startup.Startup;

namespace Client.Tests.Startup;

/// <summary>The start-up message box, progress window and connecting window, from their templates in the sample package.</summary>
public class StartupScreensTest
{
    /// <summary>
    /// The box hides a button by switching off the node above it, so the parent is what counts.
    /// ActiveSelf is read to leave aside whether the box as a whole is showing.
    /// </summary>
    private static bool ParentShown(GameObject? button) => button!.Transform.Parent!.GameObject.ActiveSelf;

    [Fact]
    public void TheBoxRefusesBeforeTheSplashEndsAndWhileTheConnectingWindowIsUp()
    {
        using var f = new StartupFixture(services: false);
        f.Screens();
        // Undoes the ended splash that Screens() sets. A refusal shows as a null return, and the
        // same call succeeds as soon as the flag is true again.
        StartupChain.Instance.IsEndSplash = false;
        Assert.Null(StartupMsgBox.ShowWnd(eStartupMsgBoxBtnType.OK));
        StartupChain.Instance.IsEndSplash = true;
        Assert.NotNull(StartupMsgBox.ShowWnd(eStartupMsgBoxBtnType.OK));

        foreach (var loading in new[] { true, false })
        {
            // The box must be up before the connecting window opens, or the check that it gets
            // hidden would prove nothing. In the second round this also shows that HideWnd has
            // lifted the refusal.
            Assert.NotNull(StartupMsgBox.ShowWnd(eStartupMsgBoxBtnType.OK));
            ConnectAMS.ShowWnd(loading, null); // either form hides the box ...
            Assert.False(StartupMsgBox.IsShow());
            Assert.Null(StartupMsgBox.ShowWnd(eStartupMsgBoxBtnType.Both)); // ... and keeps it away
            // The flag picks one of two forms, the loading one or the one with a message, and
            // exactly one of them is active.
            Assert.Equal(loading, ConnectAMS.Current!.objLoading!.ActiveSelf);
            Assert.Equal(!loading, ConnectAMS.Current.objMsgBox!.ActiveSelf);
            ConnectAMS.HideWnd();
        }
        Assert.NotNull(StartupMsgBox.ShowWnd(eStartupMsgBoxBtnType.OK));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void TheConfigurationsFailureBoxThatTheCompositionInstallsShowsOnlyOnceTheChainRuns()
    {
        using var f = new StartupFixture(services: false);
        f.Screens();
        var retries = 0;
        // Taken from the hook and called directly, so the test plays the part of a failed
        // configuration read without having to cause one.
        var box = ResourceHooks.ShowConfigFailureBox;
        Assert.NotNull(box); // installed by the composition root, not by the chain

        box(() => retries++); // a read outside the chain: its error is logged, no box
        Assert.False(StartupMsgBox.IsShow());

        // No frame is stepped after this, so the queued read does not run and the only box that
        // can appear is the one asked for on the next line.
        StartupChain.Instance.Start(); // the chain's first step: the configuration's read is queued for the next frame
        box(() => retries++);
        Assert.True(StartupMsgBox.IsShow());
        Assert.Equal(LoginLanguageTableManager.Instance.Get(StartupTextIds.ConfigFailed), StartupMsgBox.Current!.m_txtContent!.text);
        StartupMsgBox.Current.OnOKBtnClick(); // retry reads it again
        // The hook was called twice with the same action, but the call before the chain ran showed
        // no box and dropped its retry, so one click gives 1.
        Assert.Equal(1, retries);
    }

    [Fact]
    public void TheBoxLayoutsCaptionsImagesAndARefillFromItsOwnButton()
    {
        using var f = new StartupFixture(services: false);
        f.Screens();
        var box = StartupMsgBox.ShowWnd(eStartupMsgBoxBtnType.OK)!;
        // Only the cancel side is hidden for the OK type; its caption is still filled in, as the
        // comparison below shows.
        Assert.False(ParentShown(box.m_btnCancel));
        Assert.True(ParentShown(box.m_btnOK));
        Assert.Equal(("确定", "取消", "提示"), (box.m_txtOK!.text, box.m_txtCancel!.text, box.m_txtTitle!.text));

        var other = new Sprite("other", new Texture2D(2, 2), new Engine.Mathx.Rect(0, 0, 2, 2));
        // Replaces both images and one caption so that the next ShowWnd has something to undo: it
        // must bring back the box's own sprites and the default captions.
        box.SetSprite(other, other);
        box.SetBtnName("", "x"); // an empty caption keeps the old one
        Assert.Equal(("确定", "x"), (box.m_txtOK.text, box.m_txtCancel.text));

        box = StartupMsgBox.ShowWnd(eStartupMsgBoxBtnType.Both)!;
        Assert.True(ParentShown(box.m_btnCancel));
        Assert.Same(box.m_spriteOK, box.m_btnOK!.GetComponent<Image>()!.Sprite);
        Assert.Same(box.m_spriteCancel, box.m_btnCancel!.GetComponent<Image>()!.Sprite);
        Assert.Equal("取消", box.m_txtCancel!.text);

        // a button whose action fills the box anew leaves the new content showing
        var second = 0;
        box.SetContent("first");
        // The action runs while the click on this same box is being handled. If the box hid itself
        // after the action instead of before it, the refilled box would vanish and "second" would
        // never be seen.
        box.SetAction(() =>
        {
            var again = StartupMsgBox.ShowWnd(eStartupMsgBoxBtnType.OK)!;
            again.SetContent("second");
            again.SetAction(() => second++, null);
        }, null);
        // Goes through the button's own listener, while the later OnOKBtnClick calls the handler
        // directly; both have to run the action held at that moment.
        ActivityButton.Get(box.m_btnOK).PointClick();
        Assert.True(StartupMsgBox.IsShow());
        Assert.Equal("second", box.m_txtContent!.text);
        box.OnOKBtnClick();
        Assert.False(StartupMsgBox.IsShow());
        Assert.Equal(1, second);

        // The numbers only label which event arrived. One shared list for both handlers makes the
        // order visible: destroying the box closes the agreement panel first, then the
        // announcement panel, each with 0 and 0.
        var closed = new List<(int, long, long)>();
        EventManager.Instance.RegistEvent((int)EventNameDefineEnum.EVENT_CHANGE_XIEYI_PANEL, "Test", (EventManager.EventHandler2)((s, d) => closed.Add((5016, s, d))));
        EventManager.Instance.RegistEvent((int)EventNameDefineEnum.EVENT_CHANGE_ANNOUNCE_PANEL, "Test", (EventManager.EventHandler2)((s, d) => closed.Add((5015, s, d))));
        StartupMsgBox.DestroyWnd();
        Assert.Equal(new[] { (5016, 0L, 0L), (5015, 0L, 0L) }, closed);
        Assert.Null(StartupMsgBox.Current);
        Assert.NotNull(StartupMsgBox.ShowWnd(eStartupMsgBoxBtnType.OK)); // made anew
    }

    [Fact]
    public void EachPanelDropsThePreviousPanelsProgressHandlers()
    {
        using var f = new StartupFixture(services: false);
        f.Screens();
        var bus = EventManager.Instance;
        // The parameters are read by position and type: the number of files as an int, then the
        // bytes as a long, here 3 MB.
        StartupProgressPanel.ShowWnd(eStartupPanelType.Necessary, [3, 3L * 1024 * 1024]);
        var panel = StartupProgressPanel.Current!;
        bus.SendEvent((int)EventNameDefineEnum.EVENT_HOT_FIX_DOWN_CHANGE, 1L, 1024L * 1024);
        Assert.Equal("<color=#6BFFAEFF>1</color>/3", panel.txtNeceFiles!.text);
        Assert.Equal("<color=#6BFFAEFF>1M</color>/3M", panel.txtNeceBytes!.text);
        // One of three megabytes has arrived, so the bar stands at a third.
        Assert.Equal(1f / 3, panel.Fraction, 3);
        bus.SendEvent((int)EventNameDefineEnum.EVENT_STARTUP_PROGRESS_CHANGE, 1L, 2L); // the download panel does not follow 107
        Assert.Equal(1f / 3, panel.Fraction, 3);

        StartupProgressPanel.ShowWnd(eStartupPanelType.EnvironmentConfig, []);
        Assert.Same(panel, StartupProgressPanel.Current);
        Assert.Equal(0, panel.Fraction);
        // Had the old handler stayed registered, this event would report all files and bytes and
        // push the new panel's bar to full.
        bus.SendEvent((int)EventNameDefineEnum.EVENT_HOT_FIX_DOWN_CHANGE, 3L, 3L * 1024 * 1024); // no longer followed
        Assert.Equal(0, panel.Fraction);
        Assert.Equal("<color=#6BFFAEFF>1</color>/3", panel.txtNeceFiles.text);
        bus.SendEvent((int)EventNameDefineEnum.EVENT_STARTUP_PROGRESS_CHANGE, 26L, 53L);
        Assert.Equal(26f / 53, panel.Fraction, 3);
        // 26 of 53 steps is 0.4906, shown as 49 percent.
        Assert.Equal("加载中 49%", panel.txtProgress!.text);
        Assert.True(panel.goChildPanel[(int)eStartupPanelType.EnvironmentConfig]!.ActiveSelf);
        Assert.False(panel.goChildPanel[(int)eStartupPanelType.Necessary]!.ActiveSelf);

        StartupProgressPanel.DestroyWnd();
        // The empty error list below also covers this event: no leftover handler may stumble over
        // the destroyed panel.
        bus.SendEvent((int)EventNameDefineEnum.EVENT_STARTUP_PROGRESS_CHANGE, 53L, 53L); // nobody listens any more
        Assert.Null(StartupProgressPanel.Current);
        Assert.Empty(f.Errors);
    }

    [Theory]
    [InlineData(5L, 100L, 2, 100, "<color=#6BFFAEFF>2</color>/2", 1f)] // more files and bytes than the totals: capped, the bar full
    [InlineData(1L, 50L, 2, 100, "<color=#6BFFAEFF>1</color>/2", 0.5f)]
    [InlineData(0L, 0L, 0, 0, "<color=#6BFFAEFF>0</color>/0", 0f)] // a total of 0 shows 0 %
    public void DownloadCountersAreCappedAtTheirTotals(long files, long bytes, int totalFiles, long totalBytes, string shownFiles, float fraction)
    {
        using var f = new StartupFixture(services: false);
        f.Screens();
        // Boxes the totals as int and long, the types the panel expects at these positions; a
        // mistyped value would be read as 0.
        StartupProgressPanel.ShowWnd(eStartupPanelType.Necessary, [totalFiles, totalBytes]);
        var panel = StartupProgressPanel.Current!;
        panel.DownChangeHandle(files, bytes);
        Assert.Equal(shownFiles, panel.txtNeceFiles!.text);
        Assert.Equal(fraction, panel.Fraction, 3);
        // The bar is drawn by width: fW is the full width, and the fraction scales it, so half the
        // bytes give half of fW.
        Assert.Equal(fraction * panel.fW, panel.rectProgress!.SizeDelta.X, 2);
    }

    [Theory]
    [InlineData(eStartupPanelType.ConnectAMS, false, false)]
    [InlineData(eStartupPanelType.EnvironmentConfig, true, false)] // review mode hides the bar and the description
    [InlineData(eStartupPanelType.EnvironmentConfig, false, true)]
    [InlineData(eStartupPanelType.CheckHotFix, false, true)]
    [InlineData(eStartupPanelType.CheckHotFix, false, true, false)] // a panel without its "progress" node still shows the bar
    [InlineData(eStartupPanelType.CheckHotFix, true, false, false)]
    public void TheBarAndDescriptionShowOutsideTheConnectingPanelAndReviewMode(eStartupPanelType type, bool review, bool visible, bool withProgressNode = true)
    {
        using var f = new StartupFixture(services: false);
        f.Screens();
        // The flag is read when the panel shows, so it is set first. It is not put back here
        // because the fixture's constructor resets the statics of AppConst for the next test.
        AppConst.IS_SH = review;
        if (!withProgressNode)
        {
            // A first show with another type creates the window, so that the node can be taken out
            // before the type under test is shown.
            StartupProgressPanel.ShowWnd(eStartupPanelType.ConnectAMS, []);
            var node = StartupProgressPanel.Current!.goChildPanel[(int)type]!.Transform.Find("progress")!;
            EngineObject.DestroyImmediate(node.GameObject);
        }
        StartupProgressPanel.ShowWnd(type, []);
        var panel = StartupProgressPanel.Current!;
        // Looks at the whole chain of parents, since the bar may be hidden by its own flag or by a
        // node above it.
        Assert.Equal(visible, panel.tranProgressParent!.GameObject.ActiveInHierarchy);
        var desc = panel.goChildPanel[(int)type]!.Transform.Find("txtDesc");
        if (desc is not null) Assert.Equal(visible, desc.GameObject.ActiveSelf);
        // The single bar moves between the panels: it hangs under the "progress" node of the one
        // now showing.
        if (visible && withProgressNode) Assert.Same(panel.goChildPanel[(int)type]!.Transform.Find("progress"), panel.tranProgressParent.Parent);
    }

    /// <summary>
    /// One line is logged for each parameter that is missing or of the wrong type. An empty list
    /// for two expected values logs 2, and "7" in place of an int logs 1. The repair panel expects
    /// two actions, so one string counts as a wrong first and a missing second.
    /// </summary>
    [Theory]
    [InlineData(eStartupPanelType.Necessary, new object?[0], 0, 0L, 2)] // the first-run copy shows panel 2 with nothing
    [InlineData(eStartupPanelType.Necessary, new object?[] { "7", 12L }, 0, 12L, 1)] // a mistyped count reads 0
    [InlineData(eStartupPanelType.HotFix, new object?[] { 4 }, 4, 0L, 1)]
    [InlineData(eStartupPanelType.HotFix, new object?[] { 4, 2048L }, 4, 2048L, 0)]
    [InlineData(eStartupPanelType.RepairClient, new object?[] { "not an action" }, 0, 0L, 2)]
    public void PanelParametersReadByPositionHaveADefinedOutcome(eStartupPanelType type, object?[] param, int files, long bytes, int logged)
    {
        using var f = new StartupFixture(services: false);
        f.Screens();
        StartupProgressPanel.ShowWnd(type, param);
        var panel = StartupProgressPanel.Current!;
        Assert.Equal(type, panel.curShowType);
        // The repair panel takes actions instead of totals; unusable ones end as null, just as
        // unusable numbers end as 0.
        if (type != eStartupPanelType.RepairClient) Assert.Equal((files, bytes), (panel.totalFiles, panel.totalBytes));
        else Assert.Equal((null, null), (panel.actionOK, panel.actionCancel));
        Assert.Equal(logged, f.Errors.Count(e => e.Contains("parameter", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheHotFixPanelStartsTheDownloadAtOnceEvenOffWifi()
    {
        using var f = new StartupFixture(services: false);
        f.Screens();
        AppInfo.SimulateMobileData = true;
        var started = 0;
        // Registered before the panel is shown because the event comes from within ShowWnd; a
        // later handler would miss it.
        EventManager.Instance.RegistEvent((int)EventNameDefineEnum.EVENT_HOT_COMP, "Test", () => started++);
        StartupProgressPanel.ShowWnd(eStartupPanelType.HotFix, [2, 4096L]);
        var hot = StartupProgressPanel.Current!.goChildPanel[(int)eStartupPanelType.HotFix]!.Transform;
        Assert.Equal(1, started); // not waiting for the mobile-data box
        Assert.False(hot.Find("msgBox")!.GameObject.ActiveSelf);
        Assert.True(hot.Find("descNotWIFI")!.GameObject.ActiveSelf);
        Assert.False(hot.Find("descWIFI")!.GameObject.ActiveSelf);
        StartupProgressPanel.ShowWnd(eStartupPanelType.Necessary, [1, 1L]);
        // Mobile data is still simulated here, so the necessary-download panel has to warn that
        // the download uses traffic.
        Assert.Equal("当前为移动网络，下载将消耗流量", StartupProgressPanel.Current!.goChildPanel[2]!.Transform.Find("descNet")!.GameObject.GetComponent<Text>()!.text);
    }

    [Theory]
    [InlineData("https://dl.example.com/game.apk", true)]
    [InlineData("http://dl.example.com/game.apk", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("", false)]
    [InlineData("dl.example.com/game.apk", false)]
    public void ThePackageButtonOpensOnlyWebAddressesAndAsksTheSdkToExitASecondLater(string url, bool opened)
    {
        using var f = new StartupFixture(services: false);
        f.Screens();
        // Provides an entry for the frame passes without starting the chain, whose own steps would
        // otherwise run during the stepped frames.
        f.EntryWithoutChain();
        Client.Account.SDKProxyManager.Initialize();
        AppConst.ApkURL = url;
        StartupProgressPanel.ShowWnd(eStartupPanelType.ForceChangePackage, []);
        var panel = StartupProgressPanel.Current!;
        var message = panel.goChildPanel[0]!.Transform.Find("Message")!.GameObject;
        ActivityButton.Get(message.Transform.Find("btnOK")!.GameObject).PointClick();
        Assert.Equal(opened ? new[] { url } : [], AppInfo.OpenedUrls.ToArray());
        Assert.Equal(!opened, f.Errors.Any(e => e.Contains("refused to open", StringComparison.Ordinal)));
        // The message closes whether or not the address was opened, and the exit request below is
        // expected for refused addresses too.
        Assert.False(message.ActiveSelf);
        Assert.DoesNotContain(f.Sdk.Journal, c => c.Method == "ExitRequest");
        // 1.1 seconds carry the clock past the one-second delay. Before this step the journal must
        // hold no exit request, afterwards exactly one.
        f.Client.Engine.Frame(1.1);
        f.Frame();
        Assert.Single(f.Sdk.Journal, c => c.Method == "ExitRequest");
        Assert.False(AppInfo.QuitRequested);
    }

    /// <summary>A second after the package button the Kast edition's iPhone build ends itself; every other build asks the SDK to exit.</summary>
    [Theory]
    [InlineData(3, true, true)]
    [InlineData(3, false, false)]
    [InlineData(1, true, false)]
    public void AfterThePackageButtonOnlyTheKastIPhoneBuildEndsItself(int platform, bool iphone, bool quits)
    {
        using var f = new StartupFixture(services: false);
        f.Screens();
        f.EntryWithoutChain();
        Client.Account.SDKProxyManager.Initialize();
        Assert.True(Client.Resources.GameConfig.Instance.ApplyConfig(System.Text.Encoding.UTF8.GetBytes($"platform={platform}\n")));
        // Comes after ApplyConfig so that the platform number just written into the configuration
        // is the one picked up.
        Client.Account.SdkManager.Instance.GetPlatformData();
        SystemDefine.IS_ENG_IPHONE = iphone;
        try
        {
            AppConst.ApkURL = "https://dl.example.com/game.apk";
            StartupProgressPanel.ShowWnd(eStartupPanelType.ForceChangePackage, []);
            StartupProgressPanel.Current!.OnPackageOKClick();
            f.Client.Engine.Frame(1.1);
            f.Frame();
            Assert.Equal(quits, AppInfo.QuitRequested);
            // The two endings exclude each other: a build that quits by itself sends no exit
            // request, and the others send exactly one and do not quit.
            Assert.Equal(quits ? 0 : 1, f.Sdk.Journal.Count(c => c.Method == "ExitRequest"));
        }
        finally
        {
            // The fixture's Dispose restores the Android and Linux flags but not this one, so it
            // must be cleared here or later tests would run as an iPhone build.
            SystemDefine.IS_ENG_IPHONE = false;
        }
    }
}
