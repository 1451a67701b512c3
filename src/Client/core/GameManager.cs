namespace Client.Core;

/// <summary>Creates the managers together, initialises them once, ticks them each frame and can dispose them.</summary>
public sealed class GameManager : Singleton<GameManager>
{
    /// <summary>The message box's "do not ask again" answers for this run, by the name of the confirmed action.</summary>
    public readonly Dictionary<string, bool> funcDic = new();

    /// <summary>The managers, in the order they are initialised, ticked and disposed.</summary>
    public readonly List<IManager> mAllManagers;

    /// <summary>
    /// Makes the manager list when the first <see cref="GameManager"/> is created. The composition
    /// root installs the client's list (the managers of the window, world and scene folders among
    /// them); without it only the core's own managers take part.
    /// </summary>
    public static Func<IEnumerable<IManager>>? ManagerList { get; set; }

    public GameManager()
    {
        mAllManagers = new List<IManager>(ManagerList?.Invoke() ?? new IManager[] { EventMgr.Instance, DataManager.Instance });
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
