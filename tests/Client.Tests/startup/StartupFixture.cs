using System.Diagnostics;
using Client.App;
using Client.Core;
using Client.Net.Http;
using Client.Resources;
using Client.Scripting;
using Client.Tests.Net.Http;
using Client.Tests.Scripting;
using Engine.Lua;
using Engine.Platform;
using LoopbackHttp;
using Tools.ResBuilder;

namespace Client.Tests.Startup;

/// <summary>
/// A client over the sample package as the desktop host builds it (the start-up bundles and the
/// packaged configuration beside "hot_fix_file/", bundles and script texts scrambled), with the account
/// service and the log endpoint on loopback, and the entry's start-up chain switched on. The
/// entry is not made until <see cref="Start"/>, so a test can prepare the store or the seams first.
/// </summary>
public sealed class StartupFixture : IDisposable
{
    private static readonly Lazy<string> s_package = new(Build);
    private readonly string m_defaultLog = GameConfig.default_log_url;

    /// <param name="services">The account service and the log endpoint on loopback.</param>
    /// <param name="logoRoad">The desktop build's splash road (the logo) instead of the Android one.</param>
    /// <param name="trackingOn">The app-package answer's "ison".</param>
    /// <param name="gameServer">With the services, the game server stand-in too (the account service's server list names it).</param>
    public StartupFixture(bool services = true, bool logoRoad = false, string trackingOn = "1", bool gameServer = false)
    {
        Client = new TestClient(withChain: true);
        StaticState.Reset(typeof(AppConst));
        LuaState.ResetForTests();
        AppInfo.PackagePath = s_package.Value;
        foreach (var f in Directory.GetFiles(Path.Combine(ScriptingFixture.ContentRoot, "data", "ActivityScript")))
            File.Copy(f, Path.Combine(AppConst.LocalActivityDir, Path.GetFileName(f)), overwrite: true);
        Sdk = new SimulatedSdk();
        PlatformSdk.Host = Sdk;
        SystemDefine.IS_ENG_ANDROID = !logoRoad;
        SystemDefine.IS_ENG_STANDALONE_LINUX = logoRoad;
        if (services && gameServer)
        {
            var settings = global::Client.Net.NetSettings.Load(global::Client.Tests.Net.NetManagerTestRig.SettingsFile());
            global::Client.Net.NetSettings.Current = settings;
            Stands = Loopback.StandIns.Start(settings, HttpTestKit.Salt, log: line => { lock (StandLog) StandLog.Add(line); });
            Host = Stands.Http;
        }
        else if (services) Host = LoopbackHost.Start(new LoopbackOptions { SignSalt = HttpTestKit.Salt, TrackingOn = trackingOn });
        if (Host is not null)
        {
            HttpSettings.SignSalt = HttpTestKit.Salt;
            HttpSettings.ServiceAddress = Host.AccountUrl;
            HttpMsgUtils.log_url = Host.LogUrl;
            GameConfig.default_log_url = Host.LogUrl;
        }
    }

    /// <summary>The package folder the fixture's content was built into (once per test run).</summary>
    public static string Package => s_package.Value;

    public TestClient Client { get; }

    /// <summary>The simulated login-and-payment SDK the client calls.</summary>
    public SimulatedSdk Sdk { get; }

    public LoopbackHost? Host { get; }

    /// <summary>The game server with the account service, when asked for.</summary>
    public Loopback.StandIns? Stands { get; }

    /// <summary>The stand-ins' lines, in order.</summary>
    public List<string> StandLog { get; } = new();

    public LuaState Lua => LuaComponent.luaEnv;

    public IEnumerable<string> Errors => Client.Errors;

    /// <summary>Lays out the start scene and makes the entry, which starts the chain.</summary>
    /// <param name="steppedFrames">Whether the connection's once-a-second check counts the stepped frames (as a headless host's does).</param>
    public Main Start(bool steppedFrames = false) => ClientRuntime.CreateEntry(steppedFrames: steppedFrames);

    /// <summary>An entry component that runs the frame passes but starts no chain (for tests of single links and screens).</summary>
    public Main EntryWithoutChain()
    {
        global::Client.Startup.Startup.ChainDisabled = true;
        var go = new Engine.Scene.GameObject(Main.EntryObjectName);
        return go.AddComponent<Main>();
    }

    /// <summary>The user-interface root and the start-up texts, for tests of the start-up screens without the chain; the splash counts as ended.</summary>
    public void Screens()
    {
        Assert.True(StartScene.MakeUIRoot());
        LoginLanguageTableManager.Instance.Init();
        global::Client.Startup.Startup.Instance.IsEndSplash = true;
    }

    /// <summary>Boots the sample scripts at once (the texts the scripts give, without running the chain).</summary>
    public void Scripts() => Assert.True(LuaBoot.RunAll(), string.Join("\n", Errors));

    public void Frame(int n = 1) => Client.Frame(n);

    /// <summary>Steps frames until the condition holds (the services answer on their own threads); false after <paramref name="seconds"/> of real time.</summary>
    public bool RunUntil(Func<bool> condition, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            Client.Frame();
            if (HttpManager.HasInstance && HttpManager.Instance.InFlight > 0) Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>The tracking-point types the log endpoint received, in arrival order.</summary>
    public List<string> TrackingPoints() =>
        Host!.Log.Posts.SelectMany(p => p.InfoRecords).Select(r => r.GetValueOrDefault("type")).OfType<string>().ToList();

    private static string Build()
    {
        var outDir = Path.Combine(Path.GetTempPath(), "startup-package-" + Guid.NewGuid().ToString("N"));
        SampleContent.BuildPackage(ScriptingFixture.ContentRoot, outDir);
        return outDir;
    }

    public void Dispose()
    {
        LuaState.ResetForTests();
        Client.Dispose();
        if (Stands is not null) Stands.Dispose();
        else Host?.Dispose();
        HttpTestKit.ResetStatics();
        GameConfig.default_log_url = m_defaultLog;
        ResourceHooks.ShowConfigFailureBox = null;
        SystemDefine.IS_ENG_ANDROID = true;
        SystemDefine.IS_ENG_STANDALONE_LINUX = false;
    }
}
