/*
 * Drives the GameMain session component through a headless client and checks what reaches the
 * windows, scripts, SDK and events. Each test builds a LoginFixture, which creates the component,
 * swaps its static hooks for recorders and runs one frame, so the component has started before the
 * test body goes on. Whatever the component reads while starting (a stored setting, the UI root,
 * the clock) must therefore be prepared in the beforeSession callback. After that a test calls the
 * session directly, sends an event or injects a key, runs frames where the work is spread over
 * time, and reads the recorded lists. Much of the state is static, so disposing the fixture
 * matters.
 */
using Client.Account;
using Client.Core;
using Client.Net;
using Client.Resources;
using Client.Scripting;
using Client.UI;
using Client.Widgets;
using Client.World;
using Engine.Platform;
using Engine.Scene;
using Engine.Storage;
using System.Numerics;

namespace Client.Tests.Account;

public class GameSessionTest
{
    /// <summary>The disconnect box by retry count and whether the pre-login window is shown.</summary>
    [Theory]
    [InlineData(4, false, "86213,5,session,BackToLogin,False")]
    [InlineData(5, false, "86213,5,session,BackToLogin,True")]
    [InlineData(9, true, "88005,5")] // on the pre-login window: only OK, no confirm action
    public void TheDisconnectBoxTellsWhetherTheRetriesRanOut(int reconnectCount, bool prepareShown, string expected)
    {
        using var f = new LoginFixture();
        f.Session.reconnectCount = reconnectCount;
        // Shown backs the fixture's IsWindowShown hook, so adding an id makes the session see that
        // window as open without any real panel.
        if (prepareShown) f.Shown.Add((int)UINameEnum.Prepare);
        f.Session.OpenNorPopPanel();

        // The fixture records a stack clear as the kept window's id negated and a closed window as
        // its plain id, so this one list also checks that the stack is cleared before the wait
        // window is closed.
        Assert.Equal([-(int)UINameEnum.InGameUI, (int)UINameEnum.WaitPopPanel], f.Closed); // back to the HUD, the wait window closed
        var (id, mode, param) = Assert.Single(f.Windows);
        Assert.Equal(((int)UINameEnum.DisconnectedNetworkPopPanel, (int)UIWindowShowMode.NoNeedBack), (id, mode));
        var text = prepareShown ? GameMain.PrepareDisconnectText : GameMain.DisconnectText;
        Assert.Equal(LanguageMnager.Get(text), param[0]);
        // Turns the mixed parameters into one comparable line. The first is replaced by its text
        // id, since its wording was checked just above; the object is matched by reference, and
        // the action by its method name, so the callback has to be a named method. With 5 retries
        // the last cell is True, with 4 it is False.
        var described = string.Join(",", param.Select((p, i) => i == 0 ? text.ToString() : p switch
        {
            GameObject go when ReferenceEquals(go, f.Session.GameObject) => "session",
            Action a => a.Method.Name,
            _ => Convert.ToString(p, System.Globalization.CultureInfo.InvariantCulture),
        }));
        Assert.Equal(expected, described);
    }

    [Fact]
    public void BackToCSBeforeAnyMapManagerClearsTheWholeSessionAndStillResetsTheLoadSteps()
    {
        using var f = new LoginFixture();
        // The precondition of the test: no map manager exists, while the table of load steps is
        // static and can be reached without one.
        Assert.Null(GameMapManager.Instance);
        // The step, scene id, flag and title are set to values a cleared session does not have, so
        // the checks below prove a reset and not just untouched defaults.
        GameMapManager.m_listLoadMapStep[LoadStep.LoadHeight] = true;
        GameSceneManager.Instance.SetSceneId(12);
        GameMain.m_ChangeServer = true;
        f.Session.arrGhostTitleUI.Add(new GameObject("title").Transform);

        f.Session.BackToCS();

        Assert.False(GameMain.m_ChangeServer);
        Assert.True(f.Session.mJumpCloseSocket);
        Assert.Equal(0, f.Session.mSceneId);
        Assert.All(GameMapManager.m_listLoadMapStep.Values, Assert.False);
        Assert.Empty(f.Session.arrGhostTitleUI);
        Assert.True(SoundManager.Instance.m_bForceMuteSceneSound); // scene sound muted for the way back ...
        Assert.True(SoundManager.Instance.CanPlayScene); // ... without touching the player's sound setting
        // The fixture adds no payload to event 3, so its entry is the bare id. Being last, it
        // shows that no other recorded event followed it.
        Assert.Equal("3", f.Events.Last()); // the session was cleared to its end: the logout event
        // and the player is left at character selection: the login window at its role list, hiding the rest
        Assert.Equal(GameState.Login, GameStateMgr.getState());
        var (id, mode, param) = Assert.Single(f.Windows);
        Assert.Equal(((int)UINameEnum.LoginUI, (int)UIWindowShowMode.HideOther), (id, mode));
        Assert.Equal([(int)LoginShowStep.CharacterList], param);
    }

    [Fact]
    public void ClearAllAnnouncesTheLogoutOnlyAfterTheSceneTitlesAndConnectionAreGone()
    {
        using var f = new LoginFixture();
        var net = new GameObject("net").AddComponent<Client.Net.NetManager>();
        GameSceneManager.Instance.SetSceneId(7);
        f.Session.arrGhostTitleUI.Add(new GameObject("title").Transform);
        GameMain.IsFirstEnterInGameUI = false;
        // Stays null until the handler runs, so the final check also fails if the event is not
        // sent at all.
        string? seen = null;
        SoundManager.Instance.CDMap.Add(new SoundManager.SoundCDInfo { Name = "hit", time = 5 });
        // The state is written down inside the handler, at the moment of the event. Reading it
        // after clearAll returns would show only the end state and miss an event sent too early.
        EventConnLua.Instance.RegistEvent(3, "Order", _ => seen = $"scene={f.Session.mSceneId} titles={f.Session.arrGhostTitleUI.Count} first={GameMain.IsFirstEnterInGameUI} connected={net.m_success} cooldowns={SoundManager.Instance.CDMap.Count}");

        f.Session.clearAll(false);

        Assert.Equal("scene=0 titles=0 first=True connected=False cooldowns=0", seen);
    }

    /// <summary>Role reports: the kind goes to the scripts, except the server choice; a level change only in game.</summary>
    [Theory]
    [InlineData("report 0", GameState.InGame, "")]
    [InlineData("report 1", GameState.InGame, "UpDataGameRoleInfo(1)")]
    [InlineData("report 4", GameState.Login, "UpDataGameRoleInfo(4)")]
    [InlineData("level 11", GameState.Loading, "")]
    [InlineData("level 11", GameState.InGame, "UpDataGameRoleInfo(3)")]
    [InlineData("level 11", GameState.GameStory, "UpDataGameRoleInfo(3)")]
    [InlineData("level 7", GameState.InGame, "")] // another kind of change
    public void RoleReportsReachTheScriptsByKindAndGameState(string what, GameState state, string expected)
    {
        // The first word of the case picks the road and the number is its argument: "report 4"
        // calls the session directly with kind 4, while "level 11" sends a player change whose
        // first cell is 11. The expected text is the script function's name with its first integer
        // cell, as the fixture records it.
        using var f = new LoginFixture();
        GameStateMgr.setState(state);
        var n = int.Parse(what.Split(' ')[1]);
        if (what.StartsWith("report")) f.Session.UpDataGameRoleInfo((PlatformConfig)n, 1);
        else
        {
            // The cells go into the packet that the next SendEvent delivers, so they must be
            // filled first, with no other event in between. The first cell tells the kind of
            // change: 11 is reported as a level change, 7 is not.
            EventConnLua.Instance.PopDataPacket().SetInt(n).SetInt(10).SetInt(12);
            EventConnLua.Instance.SendEvent((int)EventNameDefine.EventNameDefineEnum.EVENT_PLAYER_INFO_CHANGED);
        }
        Assert.Equal(expected, string.Join(" ", f.Lua));
    }

    [Fact]
    public void HeadTitlesDrawHighestFirstSoLowerOnesAreOnTop()
    {
        using var f = new LoginFixture();
        var root = new GameObject("titles").Transform;
        // The heights are deliberately out of order: 1, 3, 2. Sorted from the highest down, the
        // titles get sibling indexes 2, 0, 1, and a later sibling is drawn over an earlier one.
        var titles = new[] { 1f, 3f, 2f }.Select(y =>
        {
            var t = new GameObject("t" + y).Transform;
            t.SetParent(root);
            t.Position = new System.Numerics.Vector3(0, y, 0);
            return t;
        }).ToList();
        f.Session.arrGhostTitleUI.AddRange(titles);

        // Adding titles does not have to sort them at once: a step of 0.15 s and one more frame
        // pass before the order is read.
        f.Kit.Client.Engine.Frame(0.15);
        f.Kit.Client.Frame();

        Assert.Equal([2, 0, 1], titles.Select(t => t.GetSiblingIndex()));
    }

    [Theory]
    [InlineData("https://example.com/help?a=1", true)]
    [InlineData("http://example.com", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("help/page.html", false)]
    [InlineData("https://example.com/a b; rm -rf /", false)]
    [InlineData("javascript:alert(1)", false)]
    public void OnlyAbsoluteWebAddressesAreOpened(string url, bool opened)
    {
        using var f = new LoginFixture();
        // The list of opened addresses is static and may already hold entries, so the check is on
        // its growth. The return value and the list must agree: a refused address is not recorded.
        var before = AppInfo.OpenedUrls.Count;
        Assert.Equal(opened, f.Session.HttpOpenURL(url));
        Assert.Equal(opened ? before + 1 : before, AppInfo.OpenedUrls.Count);
    }

    [Fact]
    public void TheFloatingNumbersReadTheSessionsFontSettingsAndTemplates()
    {
        using var f = new LoginFixture();
        var crit = new FontAnimInfo("Crit", "Fonts/crit", 0.2f, 1, 2);
        // The default entry only fills index 0, so that crit lands at index 1. The lookup by
        // FontType.Critical must return crit and not the filler, and a type without a template
        // gives null instead of throwing.
        f.Session.mFontAnimInfo.AddRange([default, crit]);
        Assert.Equal(crit, FlyNumber.FontAnimInfoOf((int)FontType.Critical));
        Assert.Null(FlyNumber.FontPrefabOf((int)FontType.Miss));
    }

    /// <summary>
    /// Index i stands for an angle of 10 × i degrees and the vector (sin, 0, cos) of it. Index 3 is
    /// 30 degrees, giving (0.5, 0, 0.866); index 35 is 350 degrees, just short of a full turn, so x
    /// is slightly negative.
    /// </summary>
    public static TheoryData<int, float, float, float> Directions => new()
    {
        { 0, 0, 0, 1 },
        { 9, 1, 0, 0 },
        { 18, 0, 0, -1 },
        { 27, -1, 0, 0 },
        { 3, 0.5f, 0, 0.8660254f }, // 30 degrees from +z towards +x
        { 35, -0.17364818f, 0, 0.9848077f },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void TheDirectionsTurnFromPlusZTowardsPlusXTenDegreesAStep(int index, float x, float y, float z)
    {
        using var f = new LoginFixture(); // the component has started: the table is filled
        Assert.Equal(36, GameMain.dirArr.Length);
        var d = GameMain.dirArr[index];
        Assert.True(Vector3.Distance(new Vector3(x, y, z), d) < 1e-5f, $"dirArr[{index}] = {d}");
        Assert.Equal(1f, d.Length(), 5);
        // The dot product of two unit vectors is the cosine of the angle between them, here 10
        // degrees or π/18. The modulo pairs index 35 with index 0, so the ring must also close
        // evenly.
        Assert.Equal(MathF.Cos(MathF.PI / 18), Vector3.Dot(d, GameMain.dirArr[(index + 1) % 36]), 5);
    }

    /// <summary>The auto-eat setting: read at the start, written only when it changes.</summary>
    [Theory]
    [InlineData(null, 0, 0, null)] // nothing stored, the same value: nothing written
    [InlineData(null, 2, 2, 2)]
    [InlineData(3, 3, 3, 3)]
    [InlineData(3, 0, 0, 0)]
    public void TheAutoEatSettingIsReadAtTheStartAndWrittenWhenItChanges(int? stored, int set, int after, int? storedAfter)
    {
        // The value is stored before the component exists, because the component reads it while
        // starting; stored later, it would not be the value seen by the next check.
        using var f = new LoginFixture(beforeSession: () => { if (stored is { } v) Prefs.SetInt(GameMain.AutoEatKey, v); });
        Assert.Equal(stored ?? 0, f.Session.getSysSetAutoEatFlag());
        // Reading a missing setting yields 0 but must not create the key.
        if (stored is null) Assert.False(Prefs.HasKey(GameMain.AutoEatKey));

        f.Session.setSysSetAutoEatFlag(set);

        Assert.Equal(after, f.Session.getSysSetAutoEatFlag());
        // A missing key is mapped to null, which keeps "nothing written" apart from a written 0:
        // the case (null, 0) expects null, the case (3, 0) expects 0.
        Assert.Equal(storedAfter, Prefs.HasKey(GameMain.AutoEatKey) ? Prefs.GetInt(GameMain.AutoEatKey) : null);
    }

    [Fact]
    public void EscapeAsksTheSdkToQuitOnceAPressAndTheEditionWithoutSdkOpensTheGamesQuitDialog()
    {
        using var f = new LoginFixture();
        // The configuration has to be applied before GetPlatformData, which takes the platform
        // from it.
        Client.Resources.GameConfig.Instance.ApplyConfig(System.Text.Encoding.UTF8.GetBytes("platform=0"));
        Client.Account.SdkManager.Instance.GetPlatformData();
        Engine.InputSystem.Input.Inject(new Engine.InputSystem.InputEvent.KeyDown(Engine.InputSystem.Key.Escape));
        f.Kit.Client.Frame(3); // held for three frames: one press
        Engine.InputSystem.Input.Inject(new Engine.InputSystem.InputEvent.KeyUp(Engine.InputSystem.Key.Escape));
        f.Kit.Client.Frame();

        // Both lists are compared whole, so a repeat in the second or third held frame, or on the
        // release, would add an entry and fail.
        Assert.Equal(["ExitReq"], f.Sdk);
        Assert.Equal(["OnClickQuitGame()"], f.Lua);
    }

    [Fact]
    public void TheScriptsCollectEveryTenMinutesOfWallClock()
    {
        // The clock's source captures this variable, so adding to it moves the time the client
        // sees without any waiting.
        var now = DateTime.UtcNow.Ticks;
        using var f = new LoginFixture(beforeSession: () => Engine.Timing.WallClock.Source = () => now);
        try
        {
            int Collections() => f.Lua.Count(l => l == "LuaGC()");
            // One tick short of ten minutes must collect nothing; the single tick added next
            // reaches the limit exactly, which is enough.
            now += TimeSpan.FromMinutes(10).Ticks - 1;
            f.Kit.Client.Frame();
            Assert.Equal(0, Collections());
            now += 1;
            // Three frames at the same clock reading give one collection, so the interval starts
            // again once it has fired.
            f.Kit.Client.Frame(3);
            Assert.Equal(1, Collections());
            now += TimeSpan.FromMinutes(10).Ticks;
            f.Kit.Client.Frame();
            Assert.Equal(2, Collections());
        }
        finally { Engine.Timing.WallClock.Source = null; }
    }

    [Fact]
    public void TheBlurStrengthGoesToTheGameCamerasBlurEffectWhenThereIsOne()
    {
        using var f = new LoginFixture();
        f.Session.changeCameraBlur(2); // no camera yet: nothing happens
        // The session is given no reference to the camera, only the agreed object name. As the
        // earlier call found nothing, this also shows that a failed search is not remembered.
        var camera = new GameObject(Global.CameraObjectName);
        f.Session.changeCameraBlur(2); // a camera without the effect: nothing happens
        var blur = camera.AddComponent<BlurImageEffect>();
        f.Session.changeCameraBlur(2.5f);
        Assert.Equal(2.5f, blur.BlurSize);
    }

    [Fact]
    public void TheMainUserInterfaceIsMadeUnderTheRootKeepingItsPlacementAndAWrongAssetMakesNothing()
    {
        GameObject root = null!;
        // The root is made before the component so that the component finds it when it starts; the
        // outer variable is filled by the callback during the fixture's construction.
        using var f = new LoginFixture(beforeSession: () => root = new GameObject(Client.UI.UIRootManager.RootName, ui: true));
        Assert.Same(root.Transform, f.Session.uiRootTransform);
        var template = new Engine.Assets.ObjectTemplate("Main", Engine.Assets.TemplateModel.Parse("""
            { "name": "Main", "ui": true, "components": [ { "type": "RectTransform", "fields": { "AnchoredPosition": [12, -30], "SizeDelta": [200, 100] } } ] }
            """));

        f.Session.Press_OpenMainUI(); // the sample has no main user interface: nothing is made
        f.Session.OnMainUILoaded(new Engine.Assets.TextAsset("MainUI", "not a template"u8.ToArray()), null);
        f.Session.OnMainUILoaded(null, null);
        Assert.Equal(0, root.Transform.ChildCount);

        f.Session.OnMainUILoaded(template, null);
        // Exactly one child after four attempts, three of which had nothing usable. It carries the
        // name MainUI and not the template's own name Main, and its anchored position survives
        // being put under the root.
        var made = Assert.Single(Enumerable.Range(0, root.Transform.ChildCount).Select(i => root.Transform.GetChild(i)));
        Assert.Equal("MainUI", made.GameObject.Name);
        Assert.Equal(new System.Numerics.Vector2(12, -30), ((RectTransform)made).AnchoredPosition);
    }

    [Fact]
    public void AfterAMapLoadTheSceneIsAnnouncedOnceTheInGameScreenShowsWithItsSoundBack()
    {
        using var f = new LoginFixture();
        f.Session.BackToCS(); // scene sound muted on the way
        // Must follow BackToCS, which resets the scene id to 0.
        GameSceneManager.Instance.SetSceneId(1001);
        var announced = new List<int>();
        EventConnLua.Instance.RegistEvent(9002, "Test", p => announced.Add(p!.GetInt(0)));

        EventConnLua.Instance.PopDataPacket().SetInt(1001);
        EventConnLua.Instance.SendEvent((int)EventNameDefine.EventNameDefineEnum.EVENT_CLIENT_MAP_LOADED);
        // The map is loaded but the in-game window is not shown, so the announcement has to wait
        // however many frames pass.
        f.Kit.Client.Frame(5);
        Assert.Empty(announced);
        Assert.True(SoundManager.Instance.m_bForceMuteSceneSound);

        f.Shown.Add((int)UINameEnum.InGameUI);
        // Five frames with the window shown still yield a single announcement.
        f.Kit.Client.Frame(5);
        Assert.Equal([1001], announced);
        Assert.False(SoundManager.Instance.m_bForceMuteSceneSound);
    }

    [Fact]
    public void ClearingTheSessionHandsEveryHeadTitleBackToItsPool()
    {
        using var f = new LoginFixture();
        CacheObjects.LoadTemplate = path => Client.Tests.Resources.PoolFixture.Template(path, $$"""{ "name": "plate", "ui": true }""");
        var plates = new[] { 7, 8, 9 }.Select(id => CacheObjects.PopHeadTitleObj(id)!).ToList();
        // Only one of the three plates is listed with the session, yet all three must be returned,
        // so the hand-back cannot rely on this list.
        f.Session.arrGhostTitleUI.Add(plates[0].HeadText!.Transform);

        f.Session.clearAll(false);

        // An ID of -1 marks a plate as belonging to no one.
        Assert.All(plates, p => Assert.Equal(-1, p.ID));
        Assert.All(plates, p => Assert.False(p.HeadText!.ActiveSelf || p.HeadImage!.ActiveSelf));
        Assert.Empty(f.Session.arrGhostTitleUI);
    }

    [Fact]
    public void TheKickBoxsConfirmationLogsOutASecondLaterOnTheSceneRootEvenWithoutTheSession()
    {
        using var f = new LoginFixture();
        NetWorkUtils.Dispatch(Client.Tests.World.WorldKit.Received(1, 14, _ => { }));
        var (id, _, param) = Assert.Single(f.Windows);
        Assert.Equal((int)UINameEnum.NorPopPanel, id);
        ((Action)param[3]!)();
        Engine.Scene.EngineObject.Destroy(f.Session); // the delay is not the session component's
        // The action was invoked at time 0: after 0.5 s nothing may have happened, and the next
        // 0.6 s bring the total to 1.1 s, past the one-second delay.
        f.Kit.Client.Engine.Frame(0.5);
        Assert.DoesNotContain("LogoutRequest", f.Sdk);
        f.Kit.Client.Engine.Frame(0.6);
        f.Kit.Client.Frame();
        Assert.Equal(["LogoutRequest"], f.Sdk);
    }

    [Fact]
    public void ReturnWithTheConsoleShownButNoConsolePanelLeavesItShown()
    {
        using var f = new LoginFixture();
        Client.Tests.Scripting.ScriptingFixture.UseSamples();
        Assert.True(Client.App.StartScene.MakeUIRoot());
        // A plain BaseUI under the console's window id: the manager counts the console as shown
        // while GMPanelUI.Instance stays null, which is the combination under test.
        var console = new GameObject("console", ui: true).AddComponent<BaseUI>();
        console.uiNameIdx = (int)UINameEnum.GMPopPanel;
        UIMgr.Instance.AddNewPanel(console);
        UIMgr.Instance.mShownDicUIEx[console.uiNameIdx] = console;
        console.Show([]);
        Assert.Null(GMPanelUI.Instance);

        Engine.InputSystem.Input.Inject(new Engine.InputSystem.InputEvent.KeyDown(Engine.InputSystem.Key.Enter));
        f.Kit.Client.Frame(2);
        Engine.InputSystem.Input.Inject(new Engine.InputSystem.InputEvent.KeyUp(Engine.InputSystem.Key.Enter));
        f.Kit.Client.Frame();

        Assert.True(UIMgr.Instance.GetUIStateEx(console.uiNameIdx));
    }

    [Fact]
    public void TheRoleIsKeptFromItsFieldsAndOnlyTheMainThreadIsTheMainThread()
    {
        using var f = new LoginFixture();
        // The id needs more than 32 bits, and the neighbouring numbers differ, so a narrowed id or
        // two swapped arguments would show in the comparison.
        f.Session.SetCharInfo(900000000001, 31, "Ann", 1, 2, 3, 1001, 0, 0, 11, 12, 13, 14, "ignored");
        var r = f.Session.mLoginCharInfo!;
        Assert.Equal((900000000001L, (short)31, "Ann", (short)1, (short)2, (short)3, (short)1001, 11, 12, 13, 14, 0),
            (r.pid, r.level, r.PlayerName, r.Gender, r.mclass, r.sid, r.sceneid, r.cloth, r.weapon, r.wings, r.weapon2, r.suit_effect_id));
        Assert.True(GameMain.IsMainThread);
        // Starts as true so that only the other thread can make the check pass; Join guarantees
        // that its write is finished before the value is read.
        var other = true;
        var t = new Thread(() => other = GameMain.IsMainThread);
        t.Start();
        t.Join();
        Assert.False(other);
    }
}
