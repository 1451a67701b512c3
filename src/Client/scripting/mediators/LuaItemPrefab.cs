using Engine.Scene;

namespace Client.Scripting;

/// <summary>Typed access to the Lua table "ItemPrefab" (item slots); nothing happens while the scripts lack the function.</summary>
public static class LuaItemPrefab
{
    private static MediatorBindings.ItemPrefabRows B => MediatorBindings.Instance.ItemPrefab;

    public static void Config(Transform? tranItem, object? id, string? defualtColor, string? defualtIcon) =>
        B.Config.Call(tranItem!, id, defualtColor!, defualtIcon!);

    /// <summary>Lets the scripts hook a click on <paramref name="go"/> to <paramref name="call_back"/> with <paramref name="param"/>.</summary>
    public static void AddClickAction(GameObject? go, Action<object?[]>? call_back, object?[]? param) =>
        B.AddClickAction.Call(go!, call_back!, param!);
}
