using Client.Core;
using Engine.Scene;

namespace Client.App;

/// <summary>How a host brings the client up: the entry object with its <see cref="Main"/>.</summary>
public static class ClientRuntime
{
    /// <summary>
    /// Lays out the start scene (the user-interface root, <see cref="StartScene"/>), then creates
    /// "GameMain" with its entry component, kept across scene loads, which starts the start-up
    /// chain; the chain boots the scripts and opens the login window. <paramref name="host"/>
    /// carries what the host listens to for its own diagnostics.
    /// </summary>
    /// <param name="host">What the host listens to for its own diagnostics.</param>
    /// <param name="steppedFrames">The host steps the engine by a fixed time a frame (see <see cref="ClientComposition.Install"/>).</param>
    public static Main CreateEntry(HostObservers? host = null, bool steppedFrames = false)
    {
        ClientComposition.Install(host, steppedFrames);
        Scripting.ScriptTypes.RegisterAllInBackground();
        StartScene.MakeUIRoot();
        var go = new GameObject(Main.EntryObjectName);
        EngineObject.DontDestroyOnLoad(go);
        return go.AddComponent<Main>();
    }

    /// <summary>
    /// Puts the client's static state back to how the classes started (<see cref="StaticState"/>:
    /// every singleton and every class with statics has joined it) and forgets the main thread's
    /// synchronisation context; only tests sharing one process use it.
    /// </summary>
    internal static void ResetForTests()
    {
        StaticState.ResetAllForTests();
        SynchronizationContext.SetSynchronizationContext(null);
    }
}
