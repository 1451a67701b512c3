namespace Client;

/// <summary>Delayed calls for the scripts, ticked once per frame.</summary>
public sealed class DelayedTaskMgr : Singleton<DelayedTaskMgr>
{
    public void OnUpdate() { }
}
