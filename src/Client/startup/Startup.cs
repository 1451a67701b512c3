using Client.App;
using Client.Core;
using Client.World;
using Engine.Diagnostics;
using Engine.Scene;

namespace Client.Startup;

/// <summary>The start-up driver: readies the environment and starts the chain of start-up checks.</summary>
public sealed class Startup : Singleton<Startup>
{
    public bool Started { get; private set; }

    public void Start()
    {
        var entry = GameObject.Find(EntryObject.Name);
        if (entry.IsAlive()) entry.GetOrAddComponent<Global>();
        Started = true;
        EngineLog.Info("startup: start");
    }
}
