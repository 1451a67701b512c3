using Client.Account;
using Client.Core;
using Client.Scripting;

namespace Client.World;

/// <summary>
/// Hands each completed scene load to the scene's script extension: the table that the global
/// function "DoInstanceExt" returns gets "OnFunc" with the scene id, and "Dispose" when the next
/// scene change begins.
/// </summary>
public sealed class GlobalManager : Manager<GlobalManager>
{
    public const string ClassName = "GlobalManager";
    public const int EVENT_SCENE_TYPE_CHANGED = (int)EventNameDefine.EventNameDefineEnum.EVENT_SCENE_TYPE_CHANGED;
    public const int EVENT_SCENE_LOAD_COMPELTE = (int)EventNameDefine.EventNameDefineEnum.EVENT_SCENE_LOAD_COMPELTE;
    public const int EVENT_SCENE_START_CHANGE = (int)EventNameDefine.EventNameDefineEnum.EVENT_SCENE_START_CHANGE;

    // The bridge events this manager registered, so that they can be withdrawn together.
    private readonly EventContainerOld mEvents = new(ClassName);

    /// <summary>Kept here for the scripts; the system neither sets nor reads it.</summary>
    public bool curSceneShowDupSide { get; set; }

    public IScriptTable? onExtension { get; private set; }

    public override void Init(GameManager manager)
    {
        base.Init(manager);
        mEvents.AddEvent(EVENT_SCENE_LOAD_COMPELTE, OnSceneChangeCompleted);
        mEvents.AddEvent(EVENT_SCENE_START_CHANGE, OnSceneStartChange);
        mEvents.AddEvent(EVENT_SCENE_TYPE_CHANGED, OnSecenTypeChanged);
    }

    public override void Dispose() => mEvents.HandleEvent(false);

    public void OnSceneChangeCompleted(DataPacket? param)
    {
        var sceneId = GameMain.Instance?.mSceneId ?? 0;
        var results = ScriptBridge.Current.CallGlobal("DoInstanceExt", new object?[] { sceneId, false });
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
