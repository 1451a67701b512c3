using Client.Core;
using Client.Scripting;
using Engine.Scene;

namespace Client.UI;

/// <summary>Tags a tab button's transform for the red-dot checks ("RedCheckExt"."SetTagTran"); cached once found.</summary>
[ScriptVisible]
public static class RedNodeManager
{
    static RedNodeManager() => StaticState.Register(typeof(RedNodeManager));

    [SetAtRunTime("the scripts")]
    public static DefineLuaDelegate.FuncWithInt2Trans? m_OnSetTran;

    public static void SetTran(int type, int id, Transform? parent)
    {
        if (m_OnSetTran is null) DefineLuaDelegate.GetFunc("RedCheckExt", "SetTagTran", out m_OnSetTran);
        m_OnSetTran?.Invoke(type, id, parent!);
    }
}
