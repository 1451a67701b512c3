using Client.Core;
using Engine.Lua;

namespace Client.Scripting;

/// <summary>A Lua table handed to the core as an <see cref="IScriptTable"/>: its functions called by name when it has them.</summary>
public sealed class LuaScriptTable : IScriptTable
{
    public LuaScriptTable(LuaTable table) => Table = table;

    public LuaTable Table { get; }

    public bool CallIfPresent(string name, params object?[] args)
    {
        if (Table.Get(name) is not LuaFunction f) return false;
        using (f)
        {
            // Called as a method: the table is the first argument.
            var all = new object?[args.Length + 1];
            all[0] = Table;
            args.CopyTo(all, 1);
            f.CallRaw(all);
        }
        return true;
    }

    /// <summary>Results of a Lua call with every table wrapped, the form the core reads.</summary>
    public static object?[]? Wrap(object?[]? results)
    {
        if (results is null) return null;
        for (var i = 0; i < results.Length; i++)
            if (results[i] is LuaTable t) results[i] = new LuaScriptTable(t);
        return results;
    }
}
