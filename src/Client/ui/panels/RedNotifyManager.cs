using Client.Core;
using System.Numerics;
using Client.Scripting;
using Engine.Scene;

namespace Client.UI;

/// <summary>Red dots through "RedNotifyManager"."config"; the function is cached once found.</summary>
[ScriptVisible]
public static class RedNotifyManager
{
    static RedNotifyManager() => StaticState.Register(typeof(RedNotifyManager));

    [SetAtRunTime("the scripts")]
    public static DefineLuaDelegate.FuncTransWithTransBoolIntVector2? m_OnConfig;

    /// <summary>The red dot's transform under <paramref name="parent"/>; null while the scripts lack the function.</summary>
    public static Transform? config(Transform? parent, bool isShow, int type, Vector2 pos)
    {
        if (m_OnConfig is null) DefineLuaDelegate.GetFunc("RedNotifyManager", "config", out m_OnConfig);
        return m_OnConfig?.Invoke(parent!, isShow, type, pos);
    }

    public static Transform? config(Transform? parent, bool isShow) => config(parent, isShow, 2, Vector2.Zero);
}
