/*
 * Drives the loading screen frame by frame and checks how its bar, its events, its entry into the
 * game and its ten-second watchdog behave. The nested Screen class builds the window fixture, the
 * session and the map component, then records the events and script messages in Trace in the order
 * they are raised. A test marks load steps with Done, opens the window with Show and steps frames,
 * so progress depends on the marked steps and the stepped time alone. Steps, switch mode and
 * target frame rate are static state, so tests set them before Show and dispose the Screen
 * afterwards.
 */
using Client.Account;
using Client.Core;
using Client.Scripting;
using Client.Startup;
using Client.UI;
using Client.World;
using Engine.Diagnostics;
using Engine.Runtime;
using Engine.Scene;
using Engine.Storage;
using Engine.Timing;

namespace Client.Tests.UI;

/// <summary>
/// The loading screen of the sample package on the stepped clock, with the map loader's steps marked
/// by hand and the session component on the entry object (scene 1001).
/// </summary>
public class LoadUITest
{
    private const double Frame60 = 1.0 / 60;

    /// <summary>
    /// Owns the fixture and the trace of one test. Both event routes, EventManager and the script
    /// bus, write into the same list, so their relative order can be asserted.
    /// </summary>
    private sealed class Screen : IDisposable
    {
        public readonly WindowFixture F = new(entry: true);
        public readonly List<string> Trace = new();
        public readonly GameMain Session;
        public readonly GameMapManager Map;

        /// <summary>
        /// The order matters: the session must sit on the entry object, and the map component must
        /// have started before a test marks steps, because its start resets them. The handlers come
        /// last, so Trace holds only what happens after the set-up.
        /// </summary>
        public Screen()
        {
            Session = GameObject.Find(EntryObject.Name)!.AddComponent<GameMain>();
            Session.mSceneId = 1001;
            Map = new GameObject("Map").AddComponent<GameMapManager>();
            F.Frame(0.0); // the map component starts (its steps reset)
            var events = EventManager.Instance;
            events.RegistEvent(LoadUI.EVENT_CHANGED_AUTO_ATTACK_RANGE_POWER, "LoadTest", (EventManager.EventHandler7)(s => Trace.Add("15004:" + s)));
            events.RegistEvent(LoadUI.EVENT_SCENE_CHANGED, "LoadTest", () => Trace.Add("9014"));
            events.RegistEvent(LoadUI.EVENT_BEGIN_CHANGE_SCENE, "LoadTest", () => Trace.Add("2"));
            var bus = EventConnLua.Instance;
            bus.RegistEvent(GameStateMgr.EVENT_GAME_STATE_CHANGED, "LoadTest", p => Trace.Add("state:" + (GameState)p!.GetInt(0)));
            // Records whether window 3 is already shown at the moment the map-loaded event
            // arrives, which proves the order of the two and not just that both happened.
            bus.RegistEvent(LoadUI.EVENT_CLIENT_MAP_LOADED, "LoadTest", p => Trace.Add($"9008:{p!.GetInt(0)} main:{Shown(3)}"));
            events.RegistEvent(BaseUI.EVENT_UI_ONSHOW, "LoadTest", () =>
            {
                // The show event carries no window number here, so the handler looks at window 3
                // itself and stays silent while that window is missing or hidden.
                if (F.Mgr.GetUI(3) is { IsShow: true } main) Trace.Add("main shown, mode " + (UIWindowShowMode)main.mCurPanelShowMode);
            });
        }

        public LoadUI Ui => (LoadUI)F.Window(LoadUI.Window);

        public bool Shown(int n) => F.Mgr.GetUIStateEx(n);

        public LoadUI Show(object?[]? param = null)
        {
            F.Mgr.PushUIEx(LoadUI.Window, (int)UIWindowShowMode.NoNeedBack_HideOther, param);
            return Ui;
        }

        /// <summary>
        /// Marks steps 0 to steps - 1 as complete. Done(0) marks nothing, and a later call with a
        /// larger number marks the earlier steps again.
        /// </summary>
        public static void Done(int steps)
        {
            for (var s = 0; s < steps; s++) GameMapManager.SetLoadMapStep((LoadStep)s);
        }

        public float BarScale => Ui.mImageRectProgress!.LocalScale.X;

        public string Rate => Ui.ratetext!.text;

        /// <summary>
        /// Takes the script log and empties it, so each call returns only what was logged since the
        /// previous one.
        /// </summary>
        public List<string> LuaLog()
        {
            // Joining an empty Lua table gives an empty text, and splitting that would give a list
            // with one empty entry. The length test turns it into an empty list.
            var text = (string)F.Eval("local t = LoadingLog LoadingLog = {} return table.concat(t, '|')")!;
            return text.Length == 0 ? new List<string>() : text.Split('|').ToList();
        }

        public void Dispose()
        {
            // The target rate is static and one theory changes it, so it is put back to 60 before
            // the fixture goes.
            Time.TargetFrameRate = 60;
            F.Dispose();
        }
    }

    /// <summary>
    /// With 13 steps of 10 units the full bar is 130 units. After 4 steps, for example, the bar may
    /// stand at 40 units at most, however many frames pass.
    /// </summary>
    [Fact]
    public void TheBarNeverPassesTheCompletedStepsAndShows99UntilFull()
    {
        using var s = new Screen();
        var ui = s.Show();
        Assert.Equal(130, ui.fAllPos);
        var seen99 = false;
        for (var done = 0; done <= 13; done++)
        {
            Screen.Done(done);
            // Ten frames a step give the bar time to reach its limit and stand there. The loop
            // ends early once loading is complete, because the frame after that closes the window.
            for (var i = 0; i < 10 && !GameMapManager.compResLoad; i++)
            {
                s.F.Frame(Frame60);
                Assert.True(ui.fRunStep <= done * LoadUI.UnitsPerStep, $"{ui.fRunStep} units with {done} steps done");
                Assert.Equal(ui.fRunStep / 130f, s.BarScale, 5);
                // The text may reach 99% before the end, but 100% must wait for all 130 units.
                if (ui.fRunStep < 130) Assert.NotEqual("100%", s.Rate);
                seen99 |= s.Rate == "99%";
            }
        }
        while (!GameMapManager.compResLoad) s.F.Frame(Frame60);
        Assert.True(seen99);
        Assert.Equal("100%", s.Rate);
    }

    [Fact]
    public void AllStepsDoneAtShowFillsAfter87FramesAndEntersTheGameOnTheNextInOrder()
    {
        using var s = new Screen();
        Screen.Done(13);
        s.Show();
        Assert.Equal(["state:Loading", "15004:1.0", "9014", "2"], s.Trace);
        Assert.Equal(GameState.Loading, GameStateMgr.getState());
        Assert.Equal(0, s.BarScale);
        s.Trace.Clear();

        // The whole number selects the overload that steps 86 frames; a double steps one frame of
        // that many seconds. The counts fit a steady 1.5 units a frame: 86 frames give 129 of 130
        // units, and the 87th fills the bar.
        s.F.Frame(86);
        Assert.True(s.Ui.rate < 1);
        Assert.False(GameMapManager.compResLoad);
        s.F.Frame(Frame60);
        Assert.Equal(1, s.Ui.rate);
        Assert.Equal(1, s.BarScale);
        Assert.True(GameMapManager.compResLoad);
        Assert.True(s.Shown(LoadUI.Window));
        // Filling the bar raises nothing yet. The full bar stays visible for one frame and the
        // game is entered on the next.
        Assert.Empty(s.Trace);

        s.F.Frame(Frame60);
        Assert.Equal(["state:InGame", "main shown, mode HideOther", "9008:1001 main:True"], s.Trace);
        Assert.False(s.Shown(LoadUI.Window));
        Assert.True(s.Shown(3));
        // Hiding resets the percentage text but leaves the bar's scale at 1, so the two differ
        // after the window closes.
        Assert.Equal("0%", s.Rate);
        Assert.Equal(1, s.BarScale);
    }

    /// <summary>
    /// The frame counts fit 1.5 units a frame at 60, 0.75 at 30 and 3 for the fast switch: 130 / 3
    /// is 43.3, hence 44 frames.
    /// </summary>
    [Theory]
    [InlineData(60, SwitchSceneMode.NormalSwitch, 87)]
    [InlineData(-1, SwitchSceneMode.NormalSwitch, 87)] // the engine default counts as 60
    [InlineData(30, SwitchSceneMode.NormalSwitch, 174)] // half the target, half the speed
    [InlineData(60, SwitchSceneMode.FastSwitch, 44)]
    public void FramesToAFullBarFollowTheTargetRateAndTheSwitchMode(int target, SwitchSceneMode mode, int frames)
    {
        using var s = new Screen();
        Time.TargetFrameRate = target;
        GameMapManager.switchSceneMode = mode;
        Screen.Done(13);
        s.Show();
        // Stops one frame short, so the two asserts below pin the exact frame on which the bar
        // fills.
        for (var i = 0; i < frames - 1; i++) s.F.Frame(Frame60);
        Assert.False(GameMapManager.compResLoad);
        s.F.Frame(Frame60);
        Assert.True(GameMapManager.compResLoad);
    }

    [Theory]
    [InlineData(SwitchSceneMode.NormalSwitch, true)]
    [InlineData(SwitchSceneMode.FastSwitch, false)]
    public void CheckEnterGameRunsItsStepsInOrder(SwitchSceneMode mode, bool loginResReleased)
    {
        using var s = new Screen();
        GameMapManager.switchSceneMode = mode;
        PlayerInfoMgr.Instance.mPlayer = new GameObject("Player");
        ResPreLoadStep.mLoginRes.Add("ResFile/UI/Windows/Login.resbin");
        SoundManager.Instance.AddBgm(90022); // the loading music
        SoundManager.Instance.CanPlayScene = true;
        Screen.Done(13);
        s.Show();
        Assert.False(SoundManager.Instance.CanPlayScene); // muted while loading
        // Discards what opening the windows has logged, so the next read holds only the calls made
        // on entering the game.
        s.LuaLog();
        // 100 frames cover the 87 that fill the bar, the one that enters the game, and some to
        // spare.
        s.F.Frame(100);
        Assert.Equal(["UpDataGameRoleInfo:2", "getMapsSoundsID:1001", "gdMapNameShowImage:1001", "onGetMapShiquState:1001"], s.LuaLog());
        Assert.Contains(s.F.Scripts.Client.Engine.Log.Lines, l => l.Level == LogLevel.Info && l.Text.StartsWith("----->CheckEnterGame, ", StringComparison.Ordinal));
        // The missing server data is only reported as an error; the asserts after it show that the
        // entry still runs to its end.
        Assert.Contains("服务器数据还没有收全", s.F.Errors);
        Assert.True(s.Map.mLoadMapFinish);
        Assert.Equal([30001], SoundManager.Instance.mBgm); // the map's music on, the loading music off
        Assert.True(s.Session.autoShiqu);
        Assert.Equal(1001, s.Ui.curSceneId); // taken from the session: nothing was passed
        Assert.Equal(loginResReleased, ResPreLoadStep.mLoginRes.Count == 0);
        Assert.True(SoundManager.Instance.CanPlayScene); // given back at hide
        Assert.False(s.Shown(LoadUI.Window));
    }

    [Fact]
    public void AStillBarSendsThePlayerBackAfterMoreThanTenSecondsNotAtTen()
    {
        using var s = new Screen();
        Screen.Done(0);
        // Set so that the steps are the only thing holding the load back.
        GameMapManager.hasSvrData = true;
        var ui = s.Show([(short)1002]);
        // Two frames of five seconds reach exactly 10 s, which must not fire. The 0.01 s frame
        // further down passes the limit.
        s.F.Frame(5.0);
        s.F.Frame(5.0); // exactly 10 s since the show
        Assert.False(ui.m_bBackToCS);
        Assert.Empty(NotifyMgr.Instance.mDelayToShow);
        Assert.Equal("0%", s.Rate);

        s.F.Frame(0.01);
        Assert.True(ui.m_bBackToCS);
        var notice = Assert.Single(NotifyMgr.Instance.mDelayToShow);
        Assert.Equal(NotifyType.Function, notice.type);
        Assert.Equal("场景加载超时,请重新选择角色", notice.param![0]);
        Assert.Equal(1, Prefs.GetInt(LoadUI.BackToCharSelKey));
        var error = Assert.Single(s.F.Errors, e => e.StartsWith("LoadUI back to login", StringComparison.Ordinal));
        // The report names the scene passed to Show, the percentage and the state of each step, so
        // a stalled step can be read from the log.
        Assert.StartsWith("LoadUI back to login, scene:1002, 0%\nUnloadScene:False\nDoNothing:False\n", error);
        Assert.EndsWith("LoadSceneComplete:False\nGC:False\n", error);
        Assert.Equal(0, s.Session.mSceneId); // BackToCS ran
        // back at character selection, told in the box: the loading screen is gone (giving the
        // player's scene-sound switch back) and the scene sound is held muted
        Assert.Equal(GameState.Login, GameStateMgr.getState());
        Assert.False(s.Shown(LoadUI.Window));
        Assert.True(s.Shown((int)UINameEnum.LoginUI));
        Assert.Equal(5, Convert.ToInt32(s.F.Mgr.mShownDataEx[(int)UINameEnum.LoginUI]![0], System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(s.Shown(PopWindowUI.Window));
        Assert.Equal("场景加载超时,请重新选择角色", ((PopWindowUI)s.F.Window(PopWindowUI.Window)).mText!.text);
        Assert.True(SoundManager.Instance.m_bForceMuteSceneSound);
        Assert.True(SoundManager.Instance.CanPlayScene);

        // inert from then on, though the steps now complete
        Screen.Done(13);
        s.F.Frame(200);
        Assert.Equal(0, ui.fRunStep);
        Assert.Single(s.F.Errors, e => e.StartsWith("LoadUI back to login", StringComparison.Ordinal));
    }

    [Fact]
    public void StepsCompletingWithinTenSecondsOfTheBarCatchingUpNeverFireTheWatchdog()
    {
        using var s = new Screen();
        var ui = s.Show();
        for (var done = 1; done <= 13; done++)
        {
            // Each round lasts 9.5 s plus 8 frames of 1/60 s, about 9.63 s. Eight frames at 1.5
            // units cover the 10 units of a step, so the bar moves in every round and the count
            // restarts, although the load takes about two minutes in all.
            s.F.Frame(9.5); // the bar stands still at the previous step
            Screen.Done(done);
            for (var i = 0; i < 8; i++) s.F.Frame(Frame60);
        }
        s.F.Frame(5);
        Assert.False(ui.m_bBackToCS);
        Assert.False(s.Shown(LoadUI.Window));
    }

    /// <summary>
    /// Time in the background is not a stalled load, whether the host keeps stepping frames meanwhile
    /// or the first frame after the return carries the time away; the watchdog still counts the time
    /// in the foreground after the return.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ThirtySecondsInTheBackgroundThenAResumeDoNotFireTheWatchdog(bool framesWhileAway)
    {
        using var s = new Screen();
        var ui = s.Show();
        s.F.Frame(5.0);
        EngineRuntime.SetPaused(true);
        if (framesWhileAway) for (var i = 0; i < 30; i++) s.F.Frame(1.0);
        else Time.Clock.AdvanceRealTime(30);
        EngineRuntime.SetPaused(false);
        s.F.Frame(framesWhileAway ? 0.5 : 30.0);
        Assert.False(ui.m_bBackToCS);

        // Neither the 5 s before the pause nor the first frame after it counts. The two frames
        // here make exactly 10 s, still within the limit, and the 0.5 s after them exceeds it.
        s.F.Frame(5.0);
        s.F.Frame(5.0);
        Assert.False(ui.m_bBackToCS);
        s.F.Frame(0.5);
        Assert.True(ui.m_bBackToCS);
    }
}
