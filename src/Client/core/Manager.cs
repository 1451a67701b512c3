namespace Client.Core;

/// <summary>Base of the managers held by <see cref="GameManager"/>: a singleton with the three manager calls.</summary>
public abstract class Manager<T> : Singleton<T>, IManager where T : class, new()
{
    /// <summary>The owner, absent until <see cref="Init"/>.</summary>
    public GameManager? mGameManager;

    public abstract void Dispose();

    /// <summary>Per-frame tick; the default does nothing (managers register real frame work with <see cref="Updater"/>).</summary>
    public virtual void Update() { }

    public virtual void Init(GameManager manager) => mGameManager = manager;
}
