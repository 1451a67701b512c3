/*
 * Checks the start-up panels together with the small calculations behind them: cutting a text into
 * blocks, the title width, which links may open and the device quality lookup. A test that needs a
 * screen builds a StartupFixture without services, calls Screens() for the interface root and,
 * where the scripts' texts matter, Scripts(). It then sets the global data the panel reads, such
 * as AppConst.AnnounceList and the server time, before calling ShowWnd, and inspects the result
 * through the panel's static Current. Timed sequences advance by stepped frames. Plain
 * calculations are called directly, with no panel shown.
 */
using Client.Core;
using Client.Startup;
using Engine.Platform;
using Engine.Scene;
using Engine.UI;
using static Client.Core.EventNameDefine;
using StartupChain = Client.Startup.Startup;

namespace Client.Tests.Startup;

/// <summary>The agreement and announcement panels, the logo sequence and the device quality table.</summary>
public class StartupPanelsTest
{
    /// <summary>
    /// A text that fills its blocks exactly gets no empty block after them: 15200 gives two blocks,
    /// and one character more gives a third of length 1. The empty text is the exception, as it
    /// still gives one block of length 0.
    /// </summary>
    [Theory]
    [InlineData(7600, new[] { 7600 })]
    [InlineData(7601, new[] { 7600, 1 })]
    [InlineData(15200, new[] { 7600, 7600 })]
    [InlineData(15201, new[] { 7600, 7600, 1 })]
    [InlineData(0, new[] { 0 })]
    [InlineData(12, new[] { 12 })]
    public void AgreementTextsAreCutIntoBlocksOf7600Characters(int length, int[] blocks)
    {
        // The text repeats a single character, so the comparison covers the number and lengths of
        // the blocks, not which characters land in them.
        Assert.Equal(blocks, XieyiScript.Blocks(new string('字', length)).Select(b => b.Length).ToArray());
    }

    [Fact]
    public void TheAgreementPanelRebuildsOnlyForTheOtherTextAndHidesSurplusBlocks()
    {
        using var f = new StartupFixture(services: false);
        f.Screens();
        f.Scripts();
        // The first value is the step to return to, which the panel keeps in panelIdx; the second
        // picks the text, "1" for the agreement and "2" for the privacy text.
        XieyiScript.ShowWnd([(int)Client.Account.LoginShowStep.Login, "1"]);
        var panel = XieyiScript.Current!;
        Assert.Equal(1, panel.Rebuilds);
        Assert.Equal(2, panel.ShownBlocks); // the sample agreement has more than 7600 characters
        Assert.Equal(2, panel.panelIdx);
        XieyiScript.ShowWnd([2, "1"]);
        // Showing the same text again must leave the count at 1: the blocks already built are
        // reused.
        Assert.Equal(1, panel.Rebuilds);
        XieyiScript.ShowWnd([2, "2"]); // the privacy text: rebuilt, one block, the second hidden
        Assert.Equal(2, panel.Rebuilds);
        Assert.Equal(1, panel.ShownBlocks);
        Assert.Equal("隐私政策", panel.txtTile!.text);

        // the announcement panel closes the agreement panel, forgetting its return step
        EventManager.Instance.SendEvent((int)EventNameDefineEnum.EVENT_CHANGE_XIEYI_PANEL, 0L, 1L);
        // No frame is stepped between the event and these checks, so the handler has to hide the
        // panel while SendEvent is still running. A panelIdx of -1 means that no return step is
        // held.
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.Equal(-1, panel.panelIdx);
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// Both cases follow one plan: give the template a feature of its own, empty the list, show the
    /// panel again and look for that feature on the new child. An object built from nothing would
    /// lack it.
    /// </summary>
    [Theory]
    [InlineData("agreement")]
    [InlineData("announcement")]
    public void NewBlocksAndEntriesAreCopiesOfTheirPanelsTemplate(string panelName)
    {
        using var f = new StartupFixture(services: false);
        f.Screens();
        f.Scripts();
        Transform list;
        GameObject template;
        Action reshow;
        if (panelName == "agreement")
        {
            XieyiScript.ShowWnd([2, "1"]);
            var panel = XieyiScript.Current!;
            list = panel.tranTxtContent!;
            template = panel.goTxtPref!;
            var text = template.GetComponent<Text>()!;
            // Spacing and style are set on the template alone, so finding them on a new block
            // shows that it was copied from there.
            text.LineSpacing = 1.7f;
            text.FontStyle = FontStyle.Bold;
            // Asks for the other text on purpose: showing "1" again would not rebuild, and the
            // emptied list would stay empty.
            reshow = () => XieyiScript.ShowWnd([2, "2"]);
        }
        else
        {
            // The windows run from 0 to the largest uint, so the server time of 5 set below lies
            // inside both and neither item is filtered out.
            AppConst.AnnounceList = [Item(1, 0, uint.MaxValue), Item(2, 0, uint.MaxValue)];
            TimerManager.Instance.AmsTime = 5;
            AnnouncementScript.ShowWnd([]);
            var panel = AnnouncementScript.Current!;
            list = panel.tranAnnounceContent!;
            // the sample panel has no entry template: one is given, with a part of its own
            template = UIFactory.Create("ItemPrf", panel.Transform);
            // The first four parts carry names the real entries use; "badge" is the extra one that
            // only a copy of this template can have.
            foreach (var part in new[] { "announceBg_sel", "announceBg_nosel", "announceName", "announceTagName", "badge" })
            {
                var child = UIFactory.Create(part, template.Transform);
                if (part.StartsWith("announceName", StringComparison.Ordinal) || part == "announceTagName") child.AddComponent<Text>();
            }
            // The template is switched off, yet the made entry is expected to be active, so the
            // panel has to activate each copy itself.
            template.SetActive(false);
            panel.goItemPrf = template;
            reshow = () => AnnouncementScript.ShowWnd([]);
        }
        // Empties the list so that the next show must make new children instead of reusing old
        // ones. Counting down keeps the remaining indexes valid, since DestroyImmediate removes a
        // child at once.
        for (var k = list.ChildCount - 1; k >= 0; k--) EngineObject.DestroyImmediate(list.GetChild(k).GameObject);
        f.Frame();
        reshow();

        var made = list.GetChild(0).GameObject;
        Assert.True(made.ActiveSelf);
        if (panelName == "agreement")
        {
            var text = made.GetComponent<Text>()!;
            Assert.Equal(1.7f, text.LineSpacing);
            Assert.Equal(FontStyle.Bold, text.FontStyle);
            Assert.NotEqual("", text.text);
        }
        else
        {
            Assert.NotNull(made.Transform.Find("badge"));
            Assert.Equal(new[] { "1", "2" }, Shown(list));
            AnnouncementScript.Current!.PressAnnounceItem(list.GetChild(1).GameObject);
            Assert.True(list.GetChild(1).Find("announceBg_sel")!.GameObject.ActiveSelf);
            // Rows are stacked downwards with negative Y: the second entry lies exactly one
            // EntryHeight below the top, hence the minus sign.
            Assert.Equal(AnnouncementScript.EntryHeight, -EntryRow(list.GetChild(1)));
        }
        Assert.Empty(f.Errors);
    }

    private static float EntryRow(Transform entry) => ((RectTransform)entry).AnchoredPosition.Y;

    /// <summary>
    /// Subtitle and content both hold ordinary spaces, which lets a test see that the panel turns
    /// them into no-break spaces in the content but leaves the subtitle alone. The default type is
    /// 2; a test passes 1 where it checks the tag caption.
    /// </summary>
    private static AllVerCheck.AnnounceItem Item(int idx, uint start, uint end, int type = 2) => new()
    {
        idx = idx, start_time = start, end_time = end, announce_type = type,
        announce_title = "标题" + idx, announce_subtitle = "副标题 " + idx, announce_content = "内容 第" + idx + " 条",
    };

    [Fact]
    public void TheAnnouncementListShowsTheItemsInTheirTimeWindowNamedByTheirPosition()
    {
        using var f = new StartupFixture(services: false);
        f.Screens();
        f.Scripts();
        const uint now = 1_700_000_000;
        TimerManager.Instance.AmsTime = now;
        // Items 1 and 2 are running, while item 3 starts one second from now and must stay out.
        AppConst.AnnounceList = [Item(1, now - 100, now + 1000), Item(2, now - 100, now + 5000, 1), Item(3, now + 1, now + 5000)];
        AnnouncementScript.ShowWnd([]);
        var panel = AnnouncementScript.Current!;
        var list = panel.tranAnnounceContent!;
        Assert.Equal(new[] { "1", "2" }, Shown(list));
        Assert.Equal("内容\u00A0第1\u00A0条", panel.txtAnnounceText!.text); // the first entry is selected, spaces made no-break

        // item 1 expires: item 2 moves into the first entry, named after its position; the second entry hides
        AppConst.AnnounceList[0] = Item(1, now - 100, now - 1);
        AnnouncementScript.ShowWnd([]);
        Assert.Equal(new[] { "2" }, Shown(list));
        Assert.False(list.GetChild(1).GameObject.ActiveSelf);
        // The row is the first one but its name is "2", and the press finds the item by that name.
        // Looking it up by row would pick the expired item 1.
        panel.PressAnnounceItem(list.GetChild(0).GameObject);
        Assert.Equal("副标题 2", panel.txtSubTitle!.text);
        Assert.Equal("活动", list.GetChild(0).Find("announceTagName")!.GameObject.GetComponent<Text>()!.text);

        // an end time equal to the server time still shows; a start one second ahead does not
        AppConst.AnnounceList = [Item(1, now - 10, now), Item(2, now + 1, now + 10)];
        AnnouncementScript.ShowWnd([]);
        Assert.Equal(new[] { "1" }, Shown(list));

        AppConst.AnnounceList = [];
        AnnouncementScript.ShowWnd([]);
        // Entries from earlier shows may remain as hidden children, so an empty result means that
        // none is active. The text on the right has to be cleared as well, or the last
        // announcement would stay readable.
        Assert.Empty(Shown(list));
        Assert.Equal("", panel.txtAnnounceText.text);
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// Lists the names of the active children in child order; hidden surplus entries are left out.
    /// </summary>
    private static string[] Shown(Transform list) =>
        Enumerable.Range(0, list.ChildCount).Select(list.GetChild).Where(c => c.GameObject.ActiveSelf).Select(c => c.GameObject.Name).ToArray();

    /// <summary>
    /// The width is the subtitle plus 46, but never below 332: 300 gives 346, and 286 gives exactly
    /// 332, where the two rules meet.
    /// </summary>
    [Theory]
    [InlineData(0f, 332f)]
    [InlineData(200f, 332f)] // narrower than 286: still 332
    [InlineData(286f, 332f)]
    [InlineData(300f, 346f)]
    public void TheTitleBackgroundIsAtLeast332Wide(float subtitle, float width) => Assert.Equal(width, AnnouncementScript.TitleWidth(subtitle));

    [Fact]
    public void AMissingAnnouncementOrEntryIsLoggedAndChangesNothing()
    {
        using var f = new StartupFixture(services: false);
        f.Screens();
        AppConst.AnnounceList = [Item(1, 0, uint.MaxValue)];
        TimerManager.Instance.AmsTime = 5;
        AnnouncementScript.ShowWnd([]);
        var panel = AnnouncementScript.Current!;
        var entry = panel.tranAnnounceContent!.GetChild(0).GameObject;
        // No announcement answers to the name "9", so pressing this entry takes the missing-data
        // path; the null press after it takes the other one. Both must leave the text of item 1 in
        // place.
        entry.Name = "9";
        panel.PressAnnounceItem(entry);
        panel.PressAnnounceItem(null);
        Assert.Equal("内容\u00A0第1\u00A0条", panel.txtAnnounceText!.text);
        Assert.Contains(f.Errors, e => e.StartsWith("缺少公告数据  9", StringComparison.Ordinal));
        Assert.Contains("你点的啥玩意", f.Errors);
    }

    /// <summary>
    /// The last row has an accepted scheme but no host and is still refused, so checking the scheme
    /// alone would not satisfy this test.
    /// </summary>
    [Theory]
    [InlineData("https://news.example.com/notice?id=3", true)]
    [InlineData("javascript:alert(document.cookie)", false)]
    [InlineData("file:///home/user/.ssh/id_rsa", false)]
    [InlineData("https:///no-host", false)]
    public void AnnouncementLinksOpenOnlyAsWebAddresses(string url, bool opened)
    {
        using var f = new StartupFixture(services: false);
        Assert.Equal(opened, AnnouncementScript.OpenLink(url));
        Assert.Equal(opened ? new[] { url } : [], AppInfo.OpenedUrls.ToArray());
    }

    /// <summary>
    /// A shownOnFrame of -1 stands for "never": without a complete scene the objects must still be
    /// hidden after all four frames.
    /// </summary>
    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, -1)]
    public void TheLogoScenesObjectsAppearOnceTheSceneIsCompleteAtTheEarliestOnTheSecondFrame(bool sceneComplete, int shownOnFrame)
    {
        using var client = new TestClient();
        Client.World.SenceManager.Instance.IsCompLogoSence = sceneComplete;
        var hidden = new[] { new GameObject("logoA"), new GameObject("logoB"), new GameObject("gone") };
        foreach (var go in hidden) go.SetActive(false);
        var holder = new GameObject("LogoUI");
        var reveal = holder.AddComponent<LogoUI>();
        // A null and an object destroyed just below sit between the two live ones. hidden[1] comes
        // last, so it appears only if the loop gets past both gaps.
        reveal.listShowObjs.AddRange([hidden[0], null, hidden[2], hidden[1]]);
        EngineObject.DestroyImmediate(hidden[2]);
        var seen = -1;
        for (var frame = 1; frame <= 4 && seen < 0; frame++)
        {
            client.Frame();
            if (hidden[0].ActiveSelf) seen = frame;
        }
        Assert.Equal(shownOnFrame, seen);
        Assert.Equal(sceneComplete, hidden[1].ActiveSelf);
        // The component's holder removes itself once the objects are shown, and stays while it is
        // still waiting for the scene.
        Assert.Equal(sceneComplete, holder.IsDestroyed);
        Assert.Empty(client.Errors);
    }

    [Fact]
    public void ALogoListWithOnlyTheStartImageEndsAfterTwoSeconds()
    {
        using var f = new StartupFixture(services: false);
        f.Screens();
        // Screens() marks the splash as ended, so the flag is taken back here; otherwise the check
        // at the end would pass without the sequence doing anything.
        StartupChain.Instance.IsEndSplash = false;
        var ended = 0;
        EventManager.Instance.RegistEvent((int)EventNameDefineEnum.EVENT_LOGO_COMP, "Test", () => ended++);
        var go = new GameObject("LogoPanelUI", ui: true);
        var list = new GameObject("BulletList", ui: true);
        list.Transform.SetParent(go.Transform, false);
        var start = new GameObject("start", ui: true);
        start.Transform.SetParent(list.Transform, false);
        start.SetActive(false);
        var logo = go.AddComponent<LogoPanelUI>();
        logo.Begin();
        Assert.True(start.ActiveSelf);
        // 1.9 seconds fall short of the two the start image lasts, and 0.2 more bring the total to
        // 2.1. The count of exactly 1 also shows that the event is not sent twice.
        f.Client.Engine.Frame(1.9);
        Assert.Equal(0, ended);
        f.Client.Engine.Frame(0.2);
        Assert.Equal(1, ended);
        Assert.True(StartupChain.Instance.IsEndSplash);
        f.Frame();
        Assert.False(go.IsAlive());
    }

    [Fact]
    public void TheSampleLogoSequenceShowsBothImagesAndEndsTheSplash()
    {
        using var f = new StartupFixture(services: false);
        f.Screens();
        StartupChain.Instance.IsEndSplash = false;
        // Holds the game time of the event and doubles as the flag for RunUntil, with 0 meaning
        // that it has not come yet.
        var ended = 0.0;
        EventManager.Instance.RegistEvent((int)EventNameDefineEnum.EVENT_LOGO_COMP, "Test", () => ended = Engine.Timing.Time.GameTime);
        var t0 = Engine.Timing.Time.GameTime;
        LogoPanelUI.ShowLogoWnd();
        Assert.True(f.RunUntil(() => ended > 0, 10));
        Assert.InRange(ended - t0, 7.0 - 0.05, 7.0 + 0.1); // 2 s of the start image, then 2.5 s for each of the two logos
        Assert.True(StartupChain.Instance.IsEndSplash);
        Assert.Equal(2, Client.Account.LoginManager.Instance.BackgroundLoads);
        Assert.Equal(1, Client.Account.LoginManager.Instance.BackgroundInits);
        Assert.Equal("Camera_DLBJ", Client.Account.LoginManager.m_Camera_DLBJ?.Name); // the background stands behind the login
        Assert.Same(Client.UI.UIRootManager.Instance.LoginBg.Transform, Client.Account.LoginManager.m_Camera_DLBJ!.Transform.Parent);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void AMissingLogoTemplateEndsTheSplashAnywayWithAnErrorLine()
    {
        using var f = new StartupFixture(services: false);
        f.Screens();
        StartupChain.Instance.IsEndSplash = false;
        var ended = 0;
        EventManager.Instance.RegistEvent((int)EventNameDefineEnum.EVENT_LOGO_COMP, "Test", () => ended++);
        var package = AppInfo.PackagePath;
        // Points the package at an existing but empty folder, so the folder is there and only the
        // template is missing.
        AppInfo.PackagePath = Path.Combine(f.Client.Engine.DataPath, "empty-package");
        Directory.CreateDirectory(AppInfo.PackagePath);
        try
        {
            LogoPanelUI.ShowLogoWnd();
        }
        finally
        {
            // PackagePath is static, and the message box shown below needs its own template from
            // the sample package, so the path must be back before then.
            AppInfo.PackagePath = package;
        }
        // No frame has been stepped, so the missing template must end the splash within
        // ShowLogoWnd itself.
        Assert.Equal(1, ended);
        Assert.True(StartupChain.Instance.IsEndSplash); // so the start-up boxes may show again
        Assert.Contains(f.Errors, e => e.Contains("logo sequence: no template", StringComparison.Ordinal));
        Assert.NotNull(StartupMsgBox.ShowWnd(eStartupMsgBoxBtnType.OK));
    }

    [Theory]
    [InlineData("""{"m_DeviceModels":[{"m_ModelName":"A","m_QualityLevel":1},{"m_ModelName":"A","m_QualityLevel":5}]}""", "A", QualityLevelType.Fast)] // the first match wins
    [InlineData("""{"m_DeviceModels":[{"m_ModelName":"Pixel 7","m_QualityLevel":4}]}""", "pixel 7", QualityLevelType.None)] // letter case counts
    [InlineData("""{"m_DeviceModels":[]}""", "A", QualityLevelType.None)]
    [InlineData("""{"m_DeviceModels":[{"m_ModelName":"A","m_QualityLevel":7},{"m_ModelName":"A","m_QualityLevel":2}]}""", "A", QualityLevelType.Simple)] // an unknown level is skipped
    [InlineData("not json", "A", QualityLevelType.None)]
    public void TheDeviceTableGivesTheFirstExactMatch(string json, string model, QualityLevelType level)
    {
        using var f = new StartupFixture(services: false);
        // The lookup takes no argument and compares the table with the current device model, so
        // the model is set before it runs.
        AppInfo.SetDeviceModel(model);
        Assert.Equal(level, DeviceModelConfig.Parse(json).GetDefaultQualityLevel());
    }

    /// <summary>
    /// Six levels fold into three stored values: the lowest three become 1, the next two 3 and the
    /// highest 5.
    /// </summary>
    [Theory]
    [InlineData(QualityLevelType.Fastest, 1)]
    [InlineData(QualityLevelType.Fast, 1)]
    [InlineData(QualityLevelType.Simple, 1)]
    [InlineData(QualityLevelType.Good, 3)]
    [InlineData(QualityLevelType.Beautiful, 3)]
    [InlineData(QualityLevelType.Fantastic, 5)]
    public void QualityLevelsMapToTheStoredSetting(QualityLevelType q, int stored) => Assert.Equal(stored, StartupChain.QualityToSetting(q));

    [Fact]
    public void TheDeviceTableEditsItsEntries()
    {
        var table = new DeviceModelConfig();
        table.NewDeviceModel();
        table.NewDeviceModel();
        table.m_DeviceModels[1].m_ModelName = "B";
        // Removing the first entry moves "B" from index 1 to index 0, so the one left must be the
        // named entry and not the blank one.
        table.RemoveDeviceModelAt(0);
        Assert.Equal("B", Assert.Single(table.GetDeviceModels()).ModelName);
    }
}
