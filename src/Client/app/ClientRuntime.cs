using Client.Core;
using Engine.Scene;

namespace Client.App;

/// <summary>How a host brings the client up: the entry object with its <see cref="Main"/>.</summary>
public static class ClientRuntime
{
    /// <summary>
    /// Creates "GameMain" with its entry component (which starts the application), kept across
    /// scene loads; then, until the start-up chain boots the scripts, boots them at once when the
    /// package holds the boot file (<see cref="InterimBoot"/>).
    /// </summary>
    public static Main CreateEntry()
    {
        ClientComposition.Install();
        var go = new GameObject(Main.EntryObjectName);
        EngineObject.DontDestroyOnLoad(go);
        var main = go.AddComponent<Main>();
        InterimBoot.Run();
        return main;
    }

    /// <summary>Forgets every singleton and the recorded entry; only tests sharing one process use it.</summary>
    internal static void ResetForTests()
    {
        ThreadSynchronization.Instance.ClearForTests();
        Main.ForgetForTests();
        Client.Widgets.EngExtend.ResetForTests();
        Client.Download.ThreadDownEventHelper.ResetForTests();
        ScriptBridge.Reset();
        SingletonRegistry.ResetAllForTests();
        SynchronizationContext.SetSynchronizationContext(null);
    }
}
