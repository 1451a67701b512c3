using Client.Core;

namespace Client.Scripting;

/// <summary>A name/value pair set on a window's template and written into its Lua module as a string field before the module's file runs.</summary>
[ScriptVisible(typeof(List<PreSetField>))]
public struct PreSetField
{
    public string name;
    public string value;

    public PreSetField(string name, string value)
    {
        this.name = name;
        this.value = value;
    }

    public override readonly string ToString() => name + "=" + value;
}

/// <summary>
/// What a script component asks of the Lua-driven window on its object (the window classes live
/// above this folder): the preset fields to write into the module before its file runs, and the
/// window's current tab index, published in the module as "GetCurIdx".
/// </summary>
public interface ILuaWindow
{
    IReadOnlyList<PreSetField> LuaPreSets { get; }

    int GetCurIdx();
}
