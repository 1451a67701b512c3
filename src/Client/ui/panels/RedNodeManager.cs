using Client.Core;
using Client.Scripting;
using Engine.Scene;

namespace Client.UI;

/// <summary>
/// The bridge to the script-side red-dot markers of tab buttons: "RedCheckExt"."SetTagTran"(type,
/// id, parent). The function is looked up on the first call and kept; while the scripts have none
/// the lookup is repeated on every call, and the call does nothing.
/// </summary>
public static class RedNodeManager
{
    private sealed class Held : Singleton<Held>
    {
        public DefineLuaDelegate.FuncWithInt2Trans? m_OnSetTran;
    }

    public static void SetTran(int type, int id, Transform parent)
    {
        var h = Held.Instance;
        if (h.m_OnSetTran is null) DefineLuaDelegate.GetFunc("RedCheckExt", "SetTagTran", out h.m_OnSetTran);
        h.m_OnSetTran?.Invoke(type, id, parent);
    }
}
