using Client.Core;

namespace Client.UI;

/// <summary>The item tooltip ("ItemTipManager"."Show"), looked up on every call.</summary>
[ScriptVisible]
public static class ItemTipManager
{
    /// <summary>The option keys of slots 0 to 3.</summary>
    public static readonly string[] OptionKeys = ["compareiid", "isShowTag", "compareiid2", "typeFunc"];

    public static void Show(object? id, object?[]? param)
    {
        using var options = LuaTableCall.Options(param, OptionKeys);
        LuaTableCall.Call("ItemTipManager", "Show", id, options);
    }
}
