using Client.Core;
using Engine.Diagnostics;
using Engine.Lua;
using Engine.Platform;
using Engine.Scene;

namespace Client.App;

/// <summary>
/// The entry component on the root object "GameMain". The first one to come to life starts the
/// application; from then on it forwards the engine's per-frame and after-frame calls to
/// <see cref="Updater"/>. A second <see cref="Main"/> does nothing.
/// </summary>
[Patchable]
[ScriptVisible]
public sealed partial class Main : Behaviour
{
    static Main() => StaticState.Register(typeof(Main));

    public const string EntryObjectName = EntryObject.Name;

    private static Main? ms_instance;

    private Action? onUpdate;
    private Action? onLateUpdate;

    /// <summary>
    /// The recorded entry component. When none is recorded (or its object is gone) it finds or
    /// creates "GameMain", kept across scene loads, and takes or adds its <see cref="Main"/>.
    /// </summary>
    [Patched]
    private static Main InstanceCore
    {
        get
        {
            if (ms_instance.IsAlive()) return ms_instance;
            var go = GameObject.Find(EntryObjectName);
            if (!go.IsAlive())
            {
                go = new GameObject(EntryObjectName);
                EngineObject.DontDestroyOnLoad(go);
            }
            var main = go.GetOrAddComponent<Main>();
            if (!ms_instance.IsAlive() || ms_instance != main)
            {
                ms_instance = main;
                if (main.onUpdate is null) main.Init();
            }
            return main;
        }
    }

    /// <summary>Whether an entry component is recorded (and alive).</summary>
    [Patched]
    private static bool HasInstanceCore => ms_instance.IsAlive();

    [Patched("protected override")]
    private void AwakeCore()
    {
        if (ms_instance.IsAlive()) return;
        ms_instance = this;
        Init();
    }

    [Patched("protected override")]
    private void StartCore()
    {
        Screen.SleepTimeout = Screen.NeverSleep;
    }

    [Patched("protected override")]
    private void UpdateCore() => RunLogged(onUpdate);

    [Patched("protected override")]
    private void LateUpdateCore() => RunLogged(onLateUpdate);

    /// <summary>Runs a frame pass; what escapes it is logged as an error and the frame goes on.</summary>
    [NoPatch("an implementation helper")]
    private static void RunLogged(Action? call)
    {
        if (call is null) return;
        try
        {
            call();
        }
        catch (Exception e)
        {
            Debuger.LogError(e.ToString());
        }
    }

    [Patched("protected override")]
    private void OnDestroyCore()
    {
        // Only the recorded entry speaks for the application: a stray second Main going away
        // must not stop the job threads.
        if (ms_instance != this) return;
        EventManager.Instance.SendEvent((int)EventNameDefine.EventNameDefineEnum.EVENT_QUIT_GAME);
    }

    /// <summary>Starts the application: the main thread's context, the frame passes, the start-up chain.</summary>
    [Patched]
    private void InitCore()
    {
        // The main thread's synchronisation context drains one handed-over action a frame, so
        // main-thread code of the system never awaits: see ThreadSynchronization.
        SynchronizationContext.SetSynchronizationContext(ThreadSynchronization.Instance);

        var updater = Updater.Instance;
        onUpdate = updater.OnUpdate;
        onLateUpdate = updater.OnLateUpdate;
        // Taps on disabled buttons sound, whichever window holds them.
        Client.Widgets.GlobalListenTouch.Instance.Listen();

        Client.Startup.Startup.Instance.Start();

        new InitCaller()._callFunc();
        EngineLog.Info($"{EntryObjectName}: entry started");
    }
}
