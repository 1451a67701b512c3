using Client.Core;
using Engine.InputSystem;
using Engine.Scene;

namespace Client.Scripting;

/// <summary>
/// The developers' reload tool, polled by the scripts each frame: F5 reloads the Lua logic and the
/// shown windows, F6 the Lua data. It also keeps the show parameters of windows by their object,
/// so a window can be rebuilt with the parameters it was shown with.
/// </summary>
public sealed class OverloadedLua : Singleton<OverloadedLua>
{
    private readonly Dictionary<int, object?[]?> dicAllShowParam = new();

    /// <summary>The ids of the shown windows, in the window manager's order; set by the window manager (none until then).</summary>
    public Func<IEnumerable<int>>? ShownWindowIds;

    public void AddParam(GameObject? go, object?[]? param)
    {
        if (go is null) return;
        dicAllShowParam[go.InstanceId] = param;
    }

    public void RemoveParam(GameObject? go)
    {
        if (go is not null) dicAllShowParam.Remove(go.InstanceId);
    }

    public object?[]? GetParams(GameObject? go) => go is not null && dicAllShowParam.TryGetValue(go.InstanceId, out var p) ? p : null;

    public void OnUpdate()
    {
        if (Input.GetKeyDown(Key.F5)) Overloader();
        if (Input.GetKeyDown(Key.F6)) GameDataLoad.Instance.GetDataForLua("ReloadLuaData");
    }

    public void Overloader()
    {
        LuaComponent.LuaGC();
        OverloaderLogic();
        OverloaderUI();
        LuaComponent.LuaGC();
    }

    public void OverloaderLogic() => GameDataLoad.Instance.GetDataForLua("ReloadModules");

    public void OverloaderUI()
    {
        var ids = ShownWindowIds?.Invoke();
        if (ids is null) return;
        foreach (var id in ids.ToArray())
        {
            GameDataLoad.Data.SetInt(id);
            GameDataLoad.Instance.GetDataForLua("ReloadUI");
        }
    }
}
