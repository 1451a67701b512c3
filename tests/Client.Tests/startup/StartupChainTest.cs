using Client.Core;
using Client.Net.Http;
using Client.Resources;
using Client.Scripting;
using Client.Startup;
using Client.UI;
using Engine.Platform;
using Engine.Storage;
using Engine.Timing;
using static Client.Core.EventNameDefine;
using StartupChain = Client.Startup.Startup;

namespace Client.Tests.Startup;

/// <summary>The chain from the entry to the login window, over the sample package and the loopback services.</summary>
public class StartupChainTest
{
    /// <summary>What a run of the chain raised, with the frame and the game time of each.</summary>
    private sealed class Watch
    {
        public readonly List<(int Id, int Frame)> Links = new();
        public readonly List<(long Value, long Max, int Frame)> Progress = new();
        public double EnvironDoneAt = -1, FirstEnterAt = -1;
        public int EnvironDoneFrame = -1;

        public Watch()
        {
            var bus = EventManager.Instance;
            foreach (var id in new[] { 114, 100, 101, 113, 112, 102, 103, 104 })
                bus.RegistEvent(id, "Watch", () => Links.Add((id, Time.FrameCount)));
            bus.RegistEvent((int)EventNameDefineEnum.EVENT_CONFIG_ENVIRON_COMP, "Watch", () =>
            {
                EnvironDoneAt = Time.GameTime;
                EnvironDoneFrame = Time.FrameCount;
            });
            bus.RegistEvent((int)EventNameDefineEnum.EVENT_STARTUP_PROGRESS_CHANGE, "Watch",
                (EventManager.EventHandler2)((v, m) => Progress.Add((v, m, Time.FrameCount))));
            EventConnLua.Instance.RegistEvent((int)EventNameDefineEnum.EVENT_FIRST_ENTER_GAME_EVENT, "Watch", _ => FirstEnterAt = Time.GameTime);
        }
    }

    private static string[] RunLogLines()
    {
        var file = Debuger.strFileName;
        Assert.True(File.Exists(file), "no run log");
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd().Split('\n');
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheChainRunsFromTheEntryToTheLoginWindow(bool logoRoad)
    {
        using var f = new StartupFixture(logoRoad: logoRoad);
        var watch = new Watch();
        f.Start();
        Assert.True(f.RunUntil(() => watch.FirstEnterAt >= 0), "the chain did not reach the login: " + string.Join("\n", f.Errors));

        // the links in order, each once; from 101 on they end inside their own calls, all in one frame
        Assert.Equal(new[] { 114, 100, 101, 113, 112, 102, 103, 104 }, watch.Links.Select(l => l.Id).ToArray());
        Assert.Single(watch.Links.Skip(2).Select(l => l.Frame).Distinct());

        // the progress lines, in order, in the run log
        var log = RunLogLines();
        var at = StartupChain.ProgressLines.Select(line => Array.FindIndex(log, l => l.TrimEnd('\r').EndsWith(line, StringComparison.Ordinal))).ToArray();
        Assert.DoesNotContain(-1, at);
        Assert.Equal(at.Order().ToArray(), at);

        // progress of 53 steps, never falling, ending full; 105 one frame after the last report
        Assert.All(watch.Progress, p => Assert.Equal(53, p.Max));
        Assert.Equal(watch.Progress.Select(p => p.Value).Order().ToArray(), watch.Progress.Select(p => p.Value).ToArray());
        Assert.Equal(1, watch.Progress.First(p => p.Value > 0).Value);
        Assert.Equal(53, watch.Progress[^1].Value);
        Assert.Equal(watch.Progress[^1].Frame + 1, watch.EnvironDoneFrame);

        // the progress window is gone, the login window shows, the start-up texts and logo are done with
        Assert.Null(StartupProgressPanel.Current);
        Assert.True(UIMgr.Instance.GetUIStateEx(1));
        Assert.True(StartupChain.Instance.IsEndSplash);

        // the scripts' calls in table order; 13031 a tenth of a second later on the game clock
        var calls = ((string)f.Lua.DoString("return table.concat(StartupLog, ',')")![0]!).Split(',').Select(c => c.Split('=')[0]).ToArray();
        Assert.Equal(new[] { "GetProductInfo" }.Concat(StartupChain.EnterGameCalls).ToArray(), calls);
        Assert.InRange(watch.FirstEnterAt - watch.EnvironDoneAt, 0.1 - 1e-6, 0.1 + 1.0 / 60 + 1e-6);

        // the tracking points of the links reached the log endpoint; the version answer's 244 leaves
        // only when the app-package answer switched tracking on before it, so it may be there or not
        Assert.True(f.RunUntil(() => f.TrackingPoints().Count(p => p != "244") >= 4, 5));
        Assert.Equal(new[] { "200", "210", "220", "230" }, f.TrackingPoints().Where(p => p != "244").Order().ToArray()); // posts may overtake each other
        Assert.True(TimeMgr.Instance.OpenLuaUpdate);
        Assert.Empty(f.Errors);
    }

    [Theory]
    [InlineData("1", new[] { "200", "210", "220", "230" })] // tracking on: the points held back leave once it answers
    [InlineData("0", new[] { "200" })] // tracking off: they are dropped, only 200 has left
    public void AnAppPackageAnswerLaterThanTheLoginDecidesThePointsTheChainRaisedBeforeIt(string trackingOn, string[] expected)
    {
        using var f = new StartupFixture(trackingOn: trackingOn);
        var answer = new TaskCompletionSource();
        f.Host!.Account.Scenarios.Set((int)HttpEventType.HET_CheckApkVer, new LoopbackHttp.Scenario { HoldUntil = answer.Task });
        var watch = new Watch();
        f.Start();
        Assert.True(f.RunUntil(() => watch.FirstEnterAt >= 0), "the chain did not reach the login: " + string.Join("\n", f.Errors));
        Assert.False(ApkVerCheck.HasAnswered());
        Assert.True(f.RunUntil(() => f.TrackingPoints().Count >= 1, 5));
        Assert.Equal(new[] { "200" }, f.TrackingPoints()); // nothing but 200 before the answer

        answer.SetResult();
        Assert.True(f.RunUntil(ApkVerCheck.HasAnswered));
        Assert.True(f.RunUntil(() => f.TrackingPoints().Count >= expected.Length && HttpManager.Instance.InFlight == 0, 5));
        string[] links = ["200", "210", "220", "230"];
        Assert.Equal(expected, f.TrackingPoints().Where(links.Contains).Order().ToArray()); // posts may overtake each other
        if (trackingOn != "1") Assert.Equal(new[] { "200" }, f.TrackingPoints()); // the login window's points are dropped too
        Assert.Empty(BuryingPointMgr.Instance.HeldBeforeAnswer);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void WithoutTheVersionAnswerThePreFlowWaitsBehindTheConnectingPanelAndGoesOnTheFrameAfterIt()
    {
        using var f = new StartupFixture(services: false);
        f.Screens();
        f.EntryWithoutChain();
        var raised = new List<int>();
        EventManager.Instance.RegistEvent((int)EventNameDefineEnum.EVENT_ENTER_PRE_FLOW, "Test", () => raised.Add(Time.FrameCount));

        AllVerCheck.Instance.downsuccess = true;
        PreFlowManager.Instance.Check();
        Assert.Single(raised); // inside the call
        Assert.Null(StartupProgressPanel.Current);

        raised.Clear();
        AllVerCheck.Instance.downsuccess = false;
        PreFlowManager.Instance.Check();
        Assert.Empty(raised);
        Assert.Equal(eStartupPanelType.ConnectAMS, StartupProgressPanel.Current!.curShowType);
        f.Frame(3);
        Assert.Empty(raised);
        AllVerCheck.Instance.downsuccess = true;
        f.Frame();
        Assert.Single(raised);
        Assert.False(StartupProgressPanel.IsShow());
        f.Frame(2);
        Assert.Single(raised);
    }

    [Theory]
    [InlineData(99, "https://dl.example.com/new.apk", true)] // forced version one below "game_ver": on
    [InlineData(100, "https://dl.example.com/new.apk", false)] // equal: a new package is forced
    [InlineData(AllVerCheck.FORCE_DEFAULT_VER, "https://dl.example.com/new.apk", false)] // no forced version in the answer
    [InlineData(100, "", true)] // no package address: nothing to switch to
    public void ThePackageGate(int forceGameVer, string apkUrl, bool passes)
    {
        using var f = new StartupFixture(services: false);
        f.Screens();
        Assert.True(GameConfig.Instance.ApplyConfig("game_ver=100\n"u8.ToArray()));
        AllVerCheck.Instance.ForceGameVer = forceGameVer;
        AppConst.ApkURL = apkUrl;
        var raised = 0;
        EventManager.Instance.RegistEvent((int)EventNameDefineEnum.EVENT_FORCE_CHANGE_PACKAGE, "Test", () => raised++);

        ForceChangePackageManager.Instance.Check();

        Assert.Equal(passes, ForceChangePackageManager.Passes(forceGameVer, 100, apkUrl));
        Assert.Equal(passes ? 1 : 0, raised);
        Assert.Equal(passes ? null : eStartupPanelType.ForceChangePackage, StartupProgressPanel.Current?.curShowType);
    }

    [Theory]
    [InlineData(null, "http://log.example.com/a", "http://log.example.com/a")] // first start: stored from the configuration
    [InlineData("", "http://log.example.com/a", "http://log.example.com/a")] // an empty stored value counts as missing
    [InlineData("http://log.example.com/old", "http://log.example.com/a", "http://log.example.com/old")] // written once, never again
    public void TheLogAddressOfTheFirstStartIsKept(string? stored, string configured, string expected)
    {
        using var f = new StartupFixture(services: false);
        f.Screens();
        if (stored is not null) Prefs.SetString(HttpSettings.StoredLogUrlKey, stored);
        Assert.True(GameConfig.Instance.ApplyConfig(System.Text.Encoding.UTF8.GetBytes("log_url=" + configured + "\ngame_ver=100\n")));
        ResourceHooks.SetHttpAddresses = static (_, _) => { }; // the version store's own choice comes later
        StartupChain.Instance.BeginSplash();
        Assert.Equal(expected, Prefs.GetString(HttpSettings.StoredLogUrlKey));
        Assert.Equal(expected, HttpMsgUtils.log_url);
    }

    [Theory]
    [InlineData("Redmi 6A", "1")] // Fastest
    [InlineData("Redmi Note 5", "1")] // Fast
    [InlineData("SM-J730", "1")] // Simple
    [InlineData("PCT-AL10", "3")] // Good
    [InlineData("SM-G9650", "3")] // Beautiful
    [InlineData("MI 8", "5")] // Fantastic (the first of two entries of that model)
    [InlineData("mi 8", null)] // another letter case is another model
    [InlineData("unlisted", null)] // None: nothing stored
    public void TheDeviceQualityOfTheFirstStart(string model, string? stored)
    {
        using var f = new StartupFixture(services: false);
        f.Screens();
        AppInfo.SetDeviceModel(model);
        StartupChain.Instance.InitQuality();
        var key = (int)SettingFlagType.Performance;
        Assert.Equal(stored, SystemSetting.Haskey(key, false) ? SystemSetting.GetString(key, false) : null);
        Assert.Equal(1, StartupChain.Instance.DeviceTableLoads);
        Assert.False(ResLoadDataManager.Instance.HasBundle(StartupChain.DeviceModelConfigPath + AppConst.ExtName));
        Assert.Equal(60, Time.TargetFrameRate); // no frame-rate setting stored: 60
    }

    [Fact]
    public void AStoredQualityChoiceLoadsNoTableAndAStoredFrameRateIsTaken()
    {
        using var f = new StartupFixture(services: false);
        f.Screens();
        SystemSetting.SetString((int)SettingFlagType.Performance, "3", false);
        SystemSetting.SetInt((int)SettingFlagType.ConfigMaxFps, 30, false);
        AppInfo.SetDeviceModel("MI 8");
        StartupChain.Instance.InitQuality();
        Assert.Equal(0, StartupChain.Instance.DeviceTableLoads);
        Assert.Equal("3", SystemSetting.GetString((int)SettingFlagType.Performance, false));
        Assert.Equal(30, Time.TargetFrameRate);
    }

    [Fact]
    public void AnExceptionInALinkEndsInTheMessageBoxWithTheErrorAndQuit()
    {
        using var f = new StartupFixture();
        var reached = false;
        EventManager.Instance.RegistEvent((int)EventNameDefineEnum.EVENT_HOT_COMP, "Test", () =>
            HttpMsgUtils.ReportAppVersion = static _ => throw new InvalidOperationException("the crash reporter is broken"));
        EventManager.Instance.RegistEvent((int)EventNameDefineEnum.EVENT_CONFIG_ENVIRON_COMP, "Test", () => reached = true);
        f.Start();
        Assert.True(f.RunUntil(StartupMsgBox.IsShow), string.Join("\n", f.Errors));
        var box = StartupMsgBox.Current!;
        Assert.Contains("the crash reporter is broken", box.m_txtContent!.text);
        Assert.False(box.m_btnCancel!.Transform.Parent!.GameObject.ActiveSelf);
        Assert.False(reached);
        Assert.Contains(f.Errors, e => e.Contains("the crash reporter is broken"));
        box.OnOKBtnClick();
        Assert.True(AppInfo.QuitRequested);
    }
}
