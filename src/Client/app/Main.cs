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
public sealed class Main : Behaviour
{
    public const string EntryObjectName = EntryObject.Name;

    private static Main? ms_instance;

    private Action? onUpdate;
    private Action? onLateUpdate;

    /// <summary>
    /// The recorded entry component. When none is recorded (or its object is gone) it finds or
    /// creates "GameMain", kept across scene loads, and takes or adds its <see cref="Main"/>.
    /// </summary>
    private static readonly PatchSlot s_getInstance = PatchSlots.Create(typeof(Main), "get_Instance");

    public static Main Instance
    {
        get
        {
            if (s_getInstance.Active && s_getInstance.TryCall(null, out Main? patched) && patched is not null) return patched;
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
    private static readonly PatchSlot s_getHasInstance = PatchSlots.Create(typeof(Main), "get_HasInstance");

    public static bool HasInstance
    {
        get
        {
            if (s_getHasInstance.Active && s_getHasInstance.TryCall(null, out bool patched)) return patched;
            return ms_instance.IsAlive();
        }
    }

    private static readonly PatchSlot s_awake = PatchSlots.Create(typeof(Main), "Awake");

    protected override void Awake()
    {
        if (s_awake.Active && s_awake.TryCall(this)) return;
        if (ms_instance.IsAlive()) return;
        ms_instance = this;
        Init();
    }

    private static readonly PatchSlot s_start = PatchSlots.Create(typeof(Main), "Start");

    protected override void Start()
    {
        if (s_start.Active && s_start.TryCall(this)) return;
        Screen.SleepTimeout = Screen.NeverSleep;
    }

    private static readonly PatchSlot s_update = PatchSlots.Create(typeof(Main), "Update");

    protected override void Update()
    {
        if (s_update.Active && s_update.TryCall(this)) return;
        var call = onUpdate;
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

    private static readonly PatchSlot s_lateUpdate = PatchSlots.Create(typeof(Main), "LateUpdate");

    protected override void LateUpdate()
    {
        if (s_lateUpdate.Active && s_lateUpdate.TryCall(this)) return;
        var call = onLateUpdate;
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

    private static readonly PatchSlot s_onDestroy = PatchSlots.Create(typeof(Main), "OnDestroy");

    protected override void OnDestroy()
    {
        if (s_onDestroy.Active && s_onDestroy.TryCall(this)) return;
        // Only the recorded entry speaks for the application: a stray second Main going away
        // must not stop the job threads.
        if (ms_instance != this) return;
        EventManager.Instance.SendEvent((int)EventNameDefine.EventNameDefineEnum.EVENT_QUIT_GAME);
    }

    private static readonly PatchSlot s_init = PatchSlots.Create(typeof(Main), "Init");

    /// <summary>Starts the application: the main thread's context, the frame passes, the start-up chain.</summary>
    public void Init()
    {
        if (s_init.Active && s_init.TryCall(this)) return;
        // The main thread's synchronisation context drains one handed-over action a frame, so
        // main-thread code of the system never awaits: see ThreadSynchronization.
        SynchronizationContext.SetSynchronizationContext(ThreadSynchronization.Instance);

        var updater = Updater.Instance;
        onUpdate = updater.OnUpdate;
        onLateUpdate = updater.OnLateUpdate;

        Client.Startup.Startup.Instance.Start();

        new InitCaller()._callFunc();
        EngineLog.Info($"{EntryObjectName}: entry started");
    }

    private static readonly PatchSlot s_forgetForTests = PatchSlots.Create(typeof(Main), "ForgetForTests");

    internal static void ForgetForTests()
    {
        if (s_forgetForTests.Active && s_forgetForTests.TryCall(null)) return;
        ms_instance = null;
    }
}
