namespace Client;

/// <summary>
/// Hands each completed scene load to the scene's script extension: the table that the global
/// function "DoInstanceExt" returns gets "OnFunc" with the scene id, and "Dispose" when the next
/// scene change begins.
/// </summary>
public sealed class GlobalManager : Manager<GlobalManager>
{
    public const string ClassName = "GlobalManager";
    public const int EVENT_SCENE_TYPE_CHANGED = 9001;
    public const int EVENT_SCENE_LOAD_COMPELTE = 9002;
    public const int EVENT_SCENE_START_CHANGE = 9003;

    // The bridge events this manager registered, so that they can be withdrawn together.
    private readonly List<(int Id, EventConnLua.EventConnLuaHandler Handler)> mEvents = new();

    /// <summary>Kept here for the scripts; the system neither sets nor reads it.</summary>
    public bool curSceneShowDupSide { get; set; }

    public IScriptTable? onExtension { get; private set; }

    public override void Init(GameManager manager)
    {
        base.Init(manager);
        Register(EVENT_SCENE_LOAD_COMPELTE, OnSceneChangeCompleted);
        Register(EVENT_SCENE_START_CHANGE, OnSceneStartChange);
        Register(EVENT_SCENE_TYPE_CHANGED, OnSecenTypeChanged);
    }

    private void Register(int id, EventConnLua.EventConnLuaHandler handler)
    {
        EventConnLua.Instance.RegistEvent(id, ClassName, handler);
        mEvents.Add((id, handler));
    }

    public override void Dispose()
    {
        foreach (var (id, h) in mEvents) EventConnLua.Instance.RemoveEvent(id, ClassName, h);
        mEvents.Clear();
    }

    public void OnSceneChangeCompleted(DataPacket? param)
    {
        var sceneId = GameMain.Instance?.mSceneId ?? 0;
        var results = ScriptHooks.Instance.CallGlobal("DoInstanceExt", new object?[] { sceneId, false });
        onExtension = results is { Length: > 0 } ? results[0] as IScriptTable : null;
        onExtension?.CallIfPresent("OnFunc", sceneId);
    }

    public void OnSceneStartChange(DataPacket? param)
    {
        var ext = onExtension;
        if (ext is null) return;
        ext.CallIfPresent("Dispose");
        onExtension = null;
    }

    public void OnSecenTypeChanged(DataPacket? param) { }

    public void SetOpenStateFacade(int show_type) { }
}
