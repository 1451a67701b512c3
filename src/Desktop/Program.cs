using System.Runtime.InteropServices;
using Client.App;
using Engine.InputSystem;
using Engine.Platform;
using Engine.Runtime;

namespace Desktop;

public static class Program
{
    /// <summary>Shows a sample window of the user-interface controls over the client.</summary>
    public const string DemoUiFlag = "--demo-ui";

    /// <summary>Shows the first window template of a bundle file: "--demo-bundle FILE".</summary>
    public const string DemoBundleFlag = "--demo-bundle";

    /// <summary>Shows the sample 3-D scene of a bundle file: "--demo-scene FILE".</summary>
    public const string DemoSceneFlag = "--demo-scene";

    /// <summary>Steps the engine by a fixed time each frame instead of the measured one: "--frame-step SECONDS".</summary>
    public const string FrameStepFlag = "--frame-step";

    /// <summary>Writes one line a frame (its main-thread time and the methods compiled in it) to a file: "--frame-times FILE" (headless).</summary>
    public const string FrameTimesFlag = "--frame-times";

    /// <summary>Quits once the login window shows (at the latest after --frames N): "--until-login".</summary>
    public const string UntilLoginFlag = "--until-login";

    /// <summary>Quits once the client is in the game (at the latest after --frames N): "--until-in-game".</summary>
    public const string UntilInGameFlag = "--until-in-game";

    /// <summary>Runs the engine alone, without the client and its stand-ins: "--no-client".</summary>
    public const string NoClientFlag = "--no-client";

    /// <summary>The exit code when the screenshot asked for on the command line was not written.</summary>
    public const int ScreenshotNotWritten = 5;

    /// <summary>The desktop host's own flags, after the engine's in the table of flags.</summary>
    public static IReadOnlyList<HostFlag> Flags { get; } =
    [
        new(LocalStandIns.Flag, null, "do not start the loopback game server, account service, log endpoint and update file server (the last serves the default package's next data version, so not with --package)"),
        new(LocalStandIns.FileDelayFlag, "MS", "the update file server stand-in waits this long before the first byte of each bundle, and of each range of the first package (an update to interrupt)"),
        new(LocalStandIns.DropFlag, "PLAN", "the game server stand-in cuts its first session: MS milliseconds of the client's frame time after it starts, C/I right after it sent message C/I, C/I+MS that long after it, in-game+MS that long after the client is first in the game (a lost connection to reconnect from)"),
        new(LocalStandIns.FirstPackageFlag, "FILE", "the update file server stand-in serves FILE (built by ResBuilder first-package) at the version answer's first-package address, for a package of type first"),
        new(DemoUiFlag, null, "show a sample window of the user-interface controls"),
        new(DemoBundleFlag, "FILE", "show the window template of a bundle (for example one built from content/ui); the package's scripts are booted first when it holds them"),
        new(DemoSceneFlag, "FILE", "show the sample 3-D scene of a bundle (Demo.resbin built from content/media) instead of starting the client"),
        new(FrameStepFlag, "SECONDS", "the window steps the engine by SECONDS each frame (above 0, at most 1) instead of the measured frame time, so a run's game time does not hang on the machine's speed"),
        new(UntilLoginFlag, null, "quit with exit code 0 after the frame in which the login window shows (at the latest after --frames N): the start-up road alone"),
        new(UntilInGameFlag, null, "quit with exit code 0 after the first frame in the game (the map loaded; at the latest after --frames N); headless, the frames pass as fast as they can, as with --frames, however long the road's requests take"),
        new(NoClientFlag, null, "run the engine alone: no entry object, no start-up chain, no stand-ins (the engine's own cost, a baseline for measuring the start-up)"),
        new(DrawBench.Flag, "NAME", "time the window's drawing of NAME (particles or blur) against a baseline drawn in the same run, blocks of --frames N frames, print the figures and exit (tools/Bench runs it); the client does not start"),
        new(FrameTimesFlag, "FILE", "headless: write one line a frame to FILE: the frame's number, its main-thread milliseconds, the milliseconds and the number of methods the runtime compiled on the main thread in it, and the game state after it"),
    ];

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error, recordJitProfile: true);

    /// <summary>
    /// Runs the client with the command line <paramref name="args"/> and gives the exit code: 0 when
    /// done (and after --help), 2 for a bad command line or a start-up error (one line on
    /// <paramref name="stderr"/> naming the flag, or the path and the reason), 3 without a display,
    /// 4 when no window opens, 5 when the screenshot asked for was not written. With
    /// <c>recordJitProfile</c> (the process's own start, not a caller inside another process) the
    /// runtime's record of the methods the start compiled is kept in the data folder, and the start
    /// compiles ahead from the last one (<see cref="StartupJitProfile"/>).
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, bool recordJitProfile = false)
    {
        if (!HostOptions.TryParse(args, Flags, out var options, out var error))
        {
            stderr.WriteLine(error);
            stderr.WriteLine("(--help lists the flags)");
            return 2;
        }
        if (options.Help)
        {
            stdout.Write(HostOptions.HelpText("Desktop", Flags));
            return 0;
        }
        var demoUi = options.Extra.ContainsKey(DemoUiFlag);
        NoClient = options.Extra.ContainsKey(NoClientFlag);
        UntilLogin = options.Extra.ContainsKey(UntilLoginFlag);
        UntilInGame = options.Extra.ContainsKey(UntilInGameFlag);
        var standIns = !options.Extra.ContainsKey(LocalStandIns.Flag) && !NoClient;
        var fileDelayMs = 0;
        if (options.Extra.GetValueOrDefault(LocalStandIns.FileDelayFlag) is { } delayText
            && (!int.TryParse(delayText, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out fileDelayMs) || fileDelayMs > 600_000))
        {
            stderr.WriteLine($"{LocalStandIns.FileDelayFlag} {delayText}: not a number of milliseconds from 0 to 600000");
            return 2;
        }
        var firstPackage = options.Extra.GetValueOrDefault(LocalStandIns.FirstPackageFlag);
        if (firstPackage is not null && !File.Exists(firstPackage))
        {
            stderr.WriteLine($"{LocalStandIns.FirstPackageFlag} {firstPackage}: no such file");
            return 2;
        }
        Loopback.SessionDrop? drop = null;
        if (options.Extra.GetValueOrDefault(LocalStandIns.DropFlag) is { } dropText && (drop = Loopback.SessionDrop.Parse(dropText, LocalStandIns.Cues)) is null)
        {
            stderr.WriteLine($"{LocalStandIns.DropFlag} {dropText}: not MS, C/I, C/I+MS, in-game or in-game+MS");
            return 2;
        }
        double? frameStep = null;
        if (options.Extra.GetValueOrDefault(FrameStepFlag) is { } stepText)
        {
            if (!double.TryParse(stepText, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var step) || !(step > 0 && step <= 1))
            {
                stderr.WriteLine($"{FrameStepFlag} {stepText}: not a number of seconds above 0 and at most 1");
                stderr.WriteLine("(--help lists the flags)");
                return 2;
            }
            frameStep = step;
        }
        var frameTimes = options.Extra.GetValueOrDefault(FrameTimesFlag);
        if (frameTimes is not null && !options.Headless)
        {
            stderr.WriteLine($"{FrameTimesFlag} needs --headless");
            stderr.WriteLine("(--help lists the flags)");
            return 2;
        }
        var drawBench = options.Extra.GetValueOrDefault(DrawBench.Flag);
        if (drawBench is not null && (!DrawBench.IsKnown(drawBench) || options.Headless))
        {
            stderr.WriteLine(options.Headless ? $"{DrawBench.Flag} draws in a window, not with --headless" : $"{DrawBench.Flag} {drawBench}: not particles or blur");
            stderr.WriteLine("(--help lists the flags)");
            return 2;
        }
        var demoBundle = options.Extra.GetValueOrDefault(DemoBundleFlag);
        DemoScenePath = options.Extra.GetValueOrDefault(DemoSceneFlag);
        InputReplay? replay = null;
        if (options.ReplayPath is { } replayPath)
        {
            try
            {
                replay = InputReplay.Load(replayPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                stderr.WriteLine($"--replay {replayPath}: {e.Message.ReplaceLineEndings(" ")}");
                return 2;
            }
        }

        if (!options.Headless && !DisplayCheck.HasDisplay())
        {
            stderr.WriteLine(
                "No display found (DISPLAY and WAYLAND_DISPLAY are unset). Run with --headless, " +
                "or give the window a virtual display: xvfb-run -a dotnet run --project src/Desktop");
            return 3;
        }

        // The desktop build: no Android flag; the SDK takes the device road and the splash the logo road.
        Client.Core.SystemDefine.IS_ENG_ANDROID = false;
        Client.Core.SystemDefine.IS_ENG_STANDALONE_LINUX = true;
        // The connection's key table and constants, shared with the game server (its stand-in too).
        Client.Net.NetSettings.Current = Client.Net.NetSettings.Load(Path.Combine(AppContext.BaseDirectory, Client.Net.NetSettings.FileName));
        // The desktop's login-and-payment SDK is the simulated one.
        Engine.Platform.PlatformSdk.Host = new Engine.Platform.SimulatedSdk();
        // The stand-ins start first, beside the engine's set-up and the client's first frame. The
        // served tree is the default package's next version: another package has no next version there.
        using var starting = standIns && drawBench is null ? LocalStandIns.StartBeside(fileDelayMs, serveTree: options.PackagePath is null, firstPackage, drop) : null;
        var observers = starting is null ? null : LocalStandIns.Observers;
        // The interface's font files, read beside the start: the first window with text needs them.
        if (!NoClient && drawBench is null) Engine.UI.FontLibrary.LoadDefaultBeside();

        try
        {
            EngineRuntime.Init(new EngineOptions
            {
                DataPath = options.DataPath,
                PackagePath = options.PackagePath,
                Headless = options.Headless,
            });
        }
        catch (StartupException e)
        {
            stderr.WriteLine(e.Message.ReplaceLineEndings(" "));
            return 2;
        }
        if (recordJitProfile) StartupJitProfile.Start(AppInfo.DataPath);
        stdout.WriteLine($"data folder: {AppInfo.DataPath}");
        // The engine's, the image decoder's and the client's code is compiled in the background from
        // the start (two passes side by side), ahead of the frames that first reach it (the first
        // map load above all).
        if (!NoClient && drawBench is null)
        {
            CodeWarmup.Start(typeof(EngineRuntime).Assembly, typeof(StbImageSharp.ImageResult).Assembly);
            CodeWarmup.Start(typeof(ClientRuntime).Assembly);
            // The generic code they call goes once the start-up is over (the client at its login),
            // ahead of the map load that reaches most of it.
            EngineRuntime.FrameEnded += AllowInstantiationsAtLogin;
        }

        // Ctrl+C and SIGTERM end a run as its last frame would: the frame in progress finishes and
        // the closing lines below still come (a run of a given number of frames, too).
        using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, QuitOnSignal);
        using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, QuitOnSignal);
        try
        {
            if (drawBench is not null) return DrawBench.Run(drawBench, options.Frames, stdout);
            return options.Headless ? RunHeadless(options, demoUi, demoBundle, replay, frameTimes, stdout, observers) : new WindowHost(options, demoUi, demoBundle, replay, frameStep, observers).Run();
        }
        finally
        {
            if (starting?.Wait() is { } stands)
            {
                stdout.WriteLine(LocalStandIns.TrackingLine(stands));
                stdout.WriteLine(LocalStandIns.FetchLine(stands));
                stdout.WriteLine(LocalStandIns.ReadLine());
                stdout.WriteLine("login window: " + (LoginWindowShown ? "shown" : "not shown"));
                stdout.WriteLine("game state: " + Client.Core.GameStateMgr.getState());
            }
            EngineRuntime.Shutdown();
        }
    }

    private static void AllowInstantiationsAtLogin()
    {
        if (Client.Core.GameStateMgr.getState() < Client.Core.GameState.Login) return;
        EngineRuntime.FrameEnded -= AllowInstantiationsAtLogin;
        CodeWarmup.AllowInstantiations();
    }

    private static void QuitOnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        AppInfo.Quit();
    }

    /// <summary>The scene bundle of --demo-scene, or null.</summary>
    internal static string? DemoScenePath { get; private set; }

    /// <summary>--no-client: the hosts make no entry object.</summary>
    internal static bool NoClient { get; private set; }

    /// <summary>--until-login: the hosts stop after the frame in which the login window shows.</summary>
    internal static bool UntilLogin { get; private set; }

    /// <summary>--until-in-game: the hosts stop after the first frame in the game.</summary>
    internal static bool UntilInGame { get; private set; }

    /// <summary>Whether the client's login window is open.</summary>
    internal static bool LoginWindowShown => Client.UI.UIMgr.HasInstance && Client.UI.UIMgr.Instance.GetUIStateEx(1);

    /// <summary>Whether the frame just run ends the run: --until-login and the login window is open, or --until-in-game and the client is in the game.</summary>
    internal static bool StopsHere => (UntilLogin && LoginWindowShown) || (UntilInGame && Client.Core.GameStateMgr.getState() == Client.Core.GameState.InGame);

    /// <summary>
    /// Builds the demo windows asked for on the command line. A demo bundle's window may run the
    /// package's scripts, so they are booted at once first when the package holds them and the
    /// start-up chain has not booted them (a package without the start-up content starts no chain).
    /// </summary>
    internal static void ShowDemos(bool demoUi, string? demoBundle)
    {
        if (DemoScenePath is { } scene && DemoScene.Show(scene) is null) Console.Error.WriteLine($"{DemoSceneFlag}: no scene shown from {scene}");
        if (demoUi) Engine.UI.SampleWindow.Create();
        if (demoBundle is not null)
        {
            if (!Client.Scripting.LuaRequireManager.HasInstance && Client.Scripting.LuaBoot.PackageHoldsBootFile() && !Client.Scripting.LuaBoot.RunAll())
                Console.Error.WriteLine($"{DemoBundleFlag}: the package's scripts did not boot");
            DemoWindowActions.Register();
            SampleCapturePicture.Register();
            // the client's synchronous open: a bundle of a scrambled package shows as well
            if (Engine.UI.BundleWindow.Show(demoBundle, static p => Client.Resources.LoadBundleMediator.GetAssetBundleFromFile(p, p)) is null) Console.Error.WriteLine($"{DemoBundleFlag}: no window shown from {demoBundle}");
            ShareSpriteSheets(demoBundle);
        }
    }

    /// <summary>
    /// Makes the sprite sheets of the demo window's bundle findable by name, for the numbered
    /// sprite series its scripts start (until the sprite atlases are loaded by the client itself).
    /// </summary>
    private static void ShareSpriteSheets(string bundlePath)
    {
        var full = Path.GetFullPath(bundlePath);
        foreach (var bundle in Engine.Assets.AssetBundle.GetAllLoadedAssetBundles())
        {
            if (!string.Equals(Path.GetFullPath(bundle.Source), full, StringComparison.Ordinal)) continue;
            foreach (var name in bundle.GetAllAssetNames())
                if (bundle.KindOf(name) == Engine.Assets.EntryKind.SpriteSheet && bundle.LoadAsset<Engine.Graphics.SpriteSheet>(name) is { } sheet)
                    Client.Widgets.PlayFrameAnimation.AddSheet(sheet);
        }
    }

    private static int RunHeadless(HostOptions options, bool demoUi, string? demoBundle, InputReplay? replay, string? frameTimesPath, TextWriter stdout, HostObservers? observers)
    {
        using var frameTimes = frameTimesPath is null ? null : new FrameTimes(frameTimesPath);
        var host = new HeadlessHost();
        // A demo window stands in for the game: no start-up chain, the package's scripts booted at once.
        // The sample scene shows the engine's media alone: the client does not start at all.
        if (DemoScenePath is null && !NoClient)
        {
            if (demoUi || demoBundle is not null) DemoBoot.CreateEntry();
            else ClientRuntime.CreateEntry(observers, steppedFrames: true);
        }
        ShowDemos(demoUi, demoBundle);
        // A run of a given number of frames, or until the game, steps flat out.
        if (options.Frames > 0 || UntilInGame)
        {
            for (var i = 0; (options.Frames <= 0 || i < options.Frames) && !AppInfo.QuitRequested; i++)
            {
                replay?.Feed(host.FramesRun + 1);
                frameTimes?.Begin();
                host.Step();
                frameTimes?.End(host.FramesRun);
                if (StopsHere) break;
            }
        }
        else
        {
            // Run at real time until asked to quit (Ctrl+C).
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var last = clock.Elapsed.TotalSeconds;
            while (!AppInfo.QuitRequested)
            {
                var now = clock.Elapsed.TotalSeconds;
                replay?.Feed(host.FramesRun + 1);
                frameTimes?.Begin();
                host.Step(now - last);
                frameTimes?.End(host.FramesRun);
                if (StopsHere) break;
                last = now;
                var spare = host.FrameDelta - (clock.Elapsed.TotalSeconds - now);
                if (spare > 0) Thread.Sleep(TimeSpan.FromSeconds(spare));
            }
        }
        stdout.WriteLine($"frames: {host.FramesRun}");
        if (CodeWarmup.Prepared > 0)
            stdout.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"code compiled ahead: {CodeWarmup.Prepared} methods{(CodeWarmup.Running > 0 ? ", still going" : "")}"));
        return 0;
    }
}

/// <summary>
/// One line a frame: "N MS JIT_MS METHODS STATE": the frame's number, its main-thread time, the time
/// the runtime spent compiling methods on the main thread during it and how many it compiled, and
/// the game state (as a number) after it.
/// </summary>
internal sealed class FrameTimes(string path) : IDisposable
{
    private readonly StreamWriter _out = new(path);
    private long _start;
    private TimeSpan _jit;
    private long _methods;

    public void Begin()
    {
        _jit = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        _methods = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        _start = System.Diagnostics.Stopwatch.GetTimestamp();
    }

    public void End(long frame)
    {
        var ms = System.Diagnostics.Stopwatch.GetElapsedTime(_start).TotalMilliseconds;
        var jit = (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - _jit).TotalMilliseconds;
        var methods = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - _methods;
        _out.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{frame} {ms:0.000} {jit:0.000} {methods} {Client.Core.GameStateMgr.getStateInt()}"));
    }

    public void Dispose() => _out.Dispose();
}

internal static class DisplayCheck
{
    public static bool HasDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }
}
