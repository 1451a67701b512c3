using Client.Core;
using Engine.Lua;

namespace Client.Scripting;

/// <summary>
/// The client GM commands and scene notices of the Lua table "ExtFacade". The table is fetched on
/// first use and kept once found; each function is fetched into its field when the field is empty.
/// </summary>
public sealed class ExtFacade : Singleton<ExtFacade>
{
    public const string TableName = "ExtFacade";

    private LuaTable? mExtTable;
    public DefineLuaDelegate.FuncWithObjectsArray? m_OnClientGmFunc;
    public DefineLuaDelegate.FuncWithInt2? m_OnGameMapChanged;
    public DefineLuaDelegate.FuncWithIntLong? m_OnScenePropChanged;
    public DefineLuaDelegate.FuncWithIntString? m_OnScenePropStrChanged;
    public DefineLuaDelegate.FuncWithInt? m_OnGameMapLoadComp;

    private LuaTable? Table => mExtTable ??= LuaComponent.luaEnv.GetGlobal(TableName) as LuaTable;

    /// <summary>Hands a GM command to the scripts; nothing while they lack the function.</summary>
    public static void OnClientGmFunc(object?[] data)
    {
        var x = Instance;
        if (x.m_OnClientGmFunc is null && x.Table is not null) x.CallFunc("OnClientGmFunc", ref x.m_OnClientGmFunc);
        x.m_OnClientGmFunc?.Invoke(data);
    }

    public void CallFunc(string name, ref DefineLuaDelegate.FuncWithObjectsArray? field) => Fill(name, ref field);
    public void CallFunc(string name, ref DefineLuaDelegate.FuncWithInt2? field) => Fill(name, ref field);
    public void CallFunc(string name, ref DefineLuaDelegate.FuncWithIntLong? field) => Fill(name, ref field);
    public void CallFunc(string name, ref DefineLuaDelegate.FuncWithIntString? field) => Fill(name, ref field);
    public void CallFunc(string name, ref DefineLuaDelegate.FuncWithInt? field) => Fill(name, ref field);

    /// <summary>Empties the four scene fields (the GM command stays held).</summary>
    public void ClearDelegate()
    {
        m_OnGameMapChanged = null;
        m_OnScenePropChanged = null;
        m_OnScenePropStrChanged = null;
        m_OnGameMapLoadComp = null;
    }

    private void Fill<T>(string name, ref T? field) where T : Delegate
    {
        if (field is not null || Table is not { } t) return;
        if (t.Get(name) is LuaFunction fn) field = DefineLuaDelegate.Shape<T>(fn);
    }
}
