using Engine.Diagnostics;
using Engine.InputSystem;
using Engine.Platform;
using Engine.Scene;
using Engine.Storage;
using Engine.Timing;

namespace Engine.Runtime;

public sealed class EngineOptions
{
    /// <summary>The writable data folder; defaults to "dap_wern" under the user's data home.</summary>
    public string? DataPath { get; init; }

    /// <summary>The package folder; defaults to "package" beside the executable.</summary>
    public string? PackagePath { get; init; }

    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Desktop;

    public bool Headless { get; init; }

    public int ScreenWidth { get; init; } = 1280;

    public int ScreenHeight { get; init; } = 720;

    /// <summary>Keep the key-value store in memory only (tests that need no disk).</summary>
    public bool InMemoryStore { get; init; }
}

/// <summary>
/// Drives the engine. A host calls <see cref="Init"/> once, then <see cref="Step"/> once per
/// frame with the real time that passed, and <see cref="Shutdown"/> at the end.
/// One frame, in order:
/// <list type="number">
/// <item>the clock begins the frame; input is read (devices, then injected events);</item>
/// <item>asynchronous loads that are due complete (their callbacks run);</item>
/// <item>Start on behaviours that became live since the last frame;</item>
/// <item>FixedUpdate once per whole fixed step of scaled time that has passed (at most 5);</item>
/// <item>the user-interface pointer events (enter, down, up, click, drag, scroll);</item>
/// <item>Update on every live behaviour, then the tweens;</item>
/// <item>routines whose wait is over;</item>
/// <item>LateUpdate on every live behaviour;</item>
/// <item>the user-interface pass: layout and the draw list;</item>
/// <item>end of frame: routines waiting for it, queued destructions, the store saved if changed.</item>
/// </list>
/// </summary>
public static class EngineRuntime
{
    private const int MaxFixedStepsPerFrame = 5;
    private static double s_fixedAccumulator;
    private static bool s_shutDown;

    public static bool IsInitialised { get; private set; }

    /// <summary>Raised at the very end of each frame, after destructions.</summary>
    public static event Action? FrameEnded;

    /// <summary>
    /// Prepares the data folder and opens the key-value store, then sets the engine up. A data
    /// folder that cannot be made or written, or a store that cannot be read, is a
    /// <see cref="StartupException"/> thrown before anything is changed.
    /// </summary>
    public static void Init(EngineOptions options)
    {
        var dataPath = FullPath(options.DataPath ?? AppInfo.DefaultDataPath(), "data folder");
        var packagePath = FullPath(options.PackagePath ?? AppInfo.DefaultPackagePath(), "package folder");
        PrepareDataFolder(dataPath);
        KeyValueStore store;
        try
        {
            store = new KeyValueStore(options.InMemoryStore ? null : Path.Combine(dataPath, KeyValueStore.FileName));
        }
        catch (StoreUnreadableException e)
        {
            throw new StartupException(e.Message);
        }

        SceneGraph.BindMainThread();
        AppInfo.DataPath = dataPath;
        AppInfo.PackagePath = packagePath;
        AppInfo.Platform = options.Platform;
        AppInfo.IsHeadless = options.Headless;
        AppInfo.QuitRequested = false;
        AppInfo.IsFocused = true;
        AppInfo.IsPaused = false;
        Prefs.Open(store);
        Screen.SetSize(options.ScreenWidth, options.ScreenHeight);
        UI.UIControls.RegisterAll();
        s_fixedAccumulator = 0;
        s_shutDown = false;
        IsInitialised = true;
    }

    private static string FullPath(string path, string what)
    {
        try
        {
            return Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new StartupException($"cannot use the {what} \"{path}\": {e.Message}");
        }
    }

    /// <summary>Makes the data folder when it is missing and checks that a file can be written in it.</summary>
    private static void PrepareDataFolder(string path)
    {
        string Problem(string reason) => $"cannot use the data folder {path}: {reason}";
        if (File.Exists(path)) throw new StartupException(Problem("it is a file, not a folder"));
        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file on the way is the usual cause, and the system's own message does not say so.
            for (var up = Path.GetDirectoryName(path); up is not null; up = Path.GetDirectoryName(up))
                if (File.Exists(up)) throw new StartupException(Problem($"{up} is a file, not a folder"));
            throw new StartupException(Problem($"it cannot be created ({IoError.Describe(e)})"));
        }
        var probe = Path.Combine(path, $".write-check.{Environment.ProcessId}.tmp");
        try
        {
            using var _ = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartupException(Problem($"it cannot be written ({IoError.Describe(e)})"));
        }
    }

    /// <summary>Runs one frame that lasted <paramref name="realDelta"/> seconds.</summary>
    public static void Step(double realDelta, in RawInput input = default)
    {
        Time.Clock.BeginFrame(realDelta);
        Input.BeginFrame(input);
        Assets.AssetPump.Run();
        SceneGraph.RunStarts();
        PlatformSdk.Pump();

        s_fixedAccumulator += Time.DeltaTime;
        var fixedStep = Math.Max(1e-4, Time.FixedDeltaTime);
        for (var i = 0; i < MaxFixedStepsPerFrame && s_fixedAccumulator >= fixedStep; i++)
        {
            s_fixedAccumulator -= fixedStep;
            SceneGraph.RunFixed();
        }
        if (s_fixedAccumulator >= fixedStep) s_fixedAccumulator = 0; // do not spiral after a long stall

        UI.EventSystem.Process();
        SceneGraph.RunUpdate();
        Tweening.Tweens.Update();
        Animations.AnimationSystem.Update(Time.DeltaTime);
        RoutineScheduler.Run(endOfFrame: false);
        SceneGraph.RunLate();
        Particles.ParticleSystems.Update(Time.DeltaTime);
        Graphics.Trails.Update(Time.DeltaTime);
        Audio.AudioSystem.Update(Time.UnscaledDeltaTime);
        UI.UISystem.EndFrame();
        RoutineScheduler.Run(endOfFrame: true);
        SceneGraph.RunEndOfFrame();
        if (Prefs.Store.IsDirty) Prefs.Save();
        try
        {
            FrameEnded?.Invoke();
        }
        catch (Exception e)
        {
            EngineLog.Error("frame-end hook failed: " + e);
        }
    }

    /// <summary>The window gained or lost the input focus.</summary>
    public static void SetFocus(bool focused)
    {
        if (AppInfo.IsFocused == focused) return;
        AppInfo.IsFocused = focused;
        SceneGraph.BroadcastApplication(b => b.CallOnApplicationFocus(focused), "OnApplicationFocus");
    }

    /// <summary>The application went to the background (minimised) or came back.</summary>
    public static void SetPaused(bool paused)
    {
        if (AppInfo.IsPaused == paused) return;
        AppInfo.IsPaused = paused;
        SceneGraph.BroadcastApplication(b => b.CallOnApplicationPause(paused), "OnApplicationPause");
    }

    /// <summary>The application is closing: every behaviour hears of it, then every object is destroyed and the store saved.</summary>
    public static void Shutdown()
    {
        if (s_shutDown) return;
        s_shutDown = true;
        SceneGraph.BroadcastApplication(static b => b.CallOnApplicationQuit(), "OnApplicationQuit");
        SceneGraph.DestroyAll();
        Prefs.Save();
    }

    /// <summary>Puts the engine back to a fresh state; for tests that share one process.</summary>
    internal static void ResetForTests()
    {
        SceneGraph.Reset();
        RoutineScheduler.Reset();
        LayerNames.Reset();
        Assets.AssetPump.Reset();
        Input.Reset();
        Time.Clock.Reset();
        Timing.WallClock.Reset();
        Housekeeping.Reset();
        UI.UISystem.Reset();
        Tweening.Tweens.Reset();
        FrameEnded = null;
        AppInfo.SimulateOffline = false;
        AppInfo.SimulateMobileData = false;
        AppInfo.SetDeviceModel(null);
        AppInfo.ResetOpenedUrls();
        PlatformSdk.Reset();
        Screen.SafeAreaOverride = null;
        Screen.OrientationOverride = null;
        Screen.CutoutSource = SafeAreaRectSource.Instance;
        Graphics.Texture2D.MaxPixels = Graphics.Texture2D.DefaultMaxPixels;
        Graphics.Camera.ResetForTests();
        Graphics.RenderTexture.ResetForTests();
        Graphics.TextureBlit.ResetForTests();
        Graphics.ImageBlur.ResetForTests();
        Physics.Physics.ResetForTests();
        Graphics.Shader.ResetForTests();
        Animations.AnimationSystem.Reset();
        Particles.ParticleSystems.Reset();
        Graphics.Trails.Reset();
        Audio.AudioSystem.Reset();
        Graphics.RenderSettings.ResetForTests();
        s_fixedAccumulator = 0;
        s_shutDown = false;
    }
}
