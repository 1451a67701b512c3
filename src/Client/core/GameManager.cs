namespace Client.Core;

/// <summary>Creates the managers together, initialises them once, ticks them each frame and can dispose them.</summary>
public sealed class GameManager : Singleton<GameManager>
{
    /// <summary>The message box's "do not ask again" answers for this run, by the name of the confirmed action.</summary>
    public readonly Dictionary<string, bool> funcDic = new();

    /// <summary>The managers, in the order they are initialised, ticked and disposed.</summary>
    public readonly List<IManager> mAllManagers;

    public GameManager()
    {
        mAllManagers = new List<IManager>(CoreHooks.ManagerList?.Invoke() ?? new IManager[] { EventMgr.Instance, DataManager.Instance });
    }

    public bool IsInit { get; private set; }

    public void Init()
    {
        if (IsInit) return;
        foreach (var m in mAllManagers) m.Init(this);
        IsInit = true;
        Updater.Instance.AddGameManager();
    }

    public void OnUpdate()
    {
        foreach (var m in mAllManagers) m.Update();
    }

    public void OnDestroy()
    {
        foreach (var m in mAllManagers) m.Dispose();
    }
}
