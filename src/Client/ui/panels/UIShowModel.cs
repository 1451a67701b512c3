using Client.Core;
using Engine.Scene;

namespace Client.UI;

/// <summary>3D model previews ("UIShowModel"."CreateModel"), looked up on every call.</summary>
[ScriptVisible]
public static class UIShowModel
{
    /// <summary>The option keys of slots 0 to 5.</summary>
    public static readonly string[] OptionKeys = ["update", "scale", "pos", "controlObj", "layer", "rotate"];

    /// <summary>The scene object the scripts return first; null when they return none or lack the function.</summary>
    public static GameObject? CreateModel(Transform? parent, int modelid, object?[]? param)
    {
        using var options = LuaTableCall.Options(param, OptionKeys);
        var r = LuaTableCall.Call("UIShowModel", "CreateModel", parent, modelid, options);
        return r is { Length: > 0 } ? r[0] as GameObject : null;
    }
}
