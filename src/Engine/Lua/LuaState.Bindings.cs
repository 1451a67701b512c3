/*
 * Builds the Lua objects that scripts see for an exposed .NET type by calling the prelude's maker
 * functions with tables of methods, member indexes and C callbacks. PushMetatable and PushStatics
 * work alike: they push the cached object if there is one, else they push the error handler, the
 * maker and its arguments, run a protected call and keep the result in the registry. The registry
 * keys are cached in arrays indexed by the binding's Id, where 0 means not made yet. On success
 * each leaves exactly one new value on the stack; on failure it restores the stack and throws, and
 * the slot stays 0, so the next use tries again.
 */
using static Engine.Lua.LuaNative;

namespace Engine.Lua;

/// <summary>The Lua side of exposed types: the metatable of their userdata and their class
/// table in <c>CS</c>, each made once per state on first use.</summary>
public sealed unsafe partial class LuaState
{
    /// <summary>Whether the metatable of a binding's userdata has been made.</summary>
    internal bool HasMetatable(TypeBinding b) => b.Id < _metatables.Length && _metatables[b.Id] != 0;

    /// <summary>Pushes the metatable of a binding's userdata, making it on first use.</summary>
    internal void PushMetatable(IntPtr l, TypeBinding b)
    {
        // The array grows on demand, so an Id past its end also means not made. Zero can mark an
        // empty slot because luaL_ref never returns 0 for a table.
        if (b.Id < _metatables.Length && _metatables[b.Id] != 0)
        {
            lua_rawgeti(l, RegistryIndex, _metatables[b.Id]);
            return;
        }
        // Everything below is placed relative to top: the handler at top + 1, the maker at top + 2
        // and its ten arguments from top + 3 to top + 12.
        var top = lua_gettop(l);
        // Lua does not grow its stack on a push; 16 slots cover the twelve above and the
        // short-lived keys and values used while the tables are filled.
        lua_checkstack(l, 16);
        // The handler has to lie beneath the function and its arguments, because the call removes
        // those and finds the handler by its index, top + 1.
        lua_rawgeti(l, RegistryIndex, _handlerRef);
        lua_rawgeti(l, RegistryIndex, _instanceMakerRef);
        LuaMarshal.PushString(l, b.Name);
        // Pushes two values, the functions and their arity codes, which fill the maker's
        // rawmethods and arity parameters.
        PushMethods(l, b.MethodsWithExtensions());
        PushProps(l, b.InstanceMembers);
        // The getter and setter need no upvalue: the metatable's __index and __newindex pass them
        // the userdata itself and the member's index from the props table.
        lua_pushcclosure(l, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&LuaCallbacks.InstanceGet, 0);
        lua_pushcclosure(l, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&LuaCallbacks.InstanceSet, 0);
        lua_pushnil(l); // no finaliser: the object table learns of dead userdata from its weak table
        lua_pushcclosure(l, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&LuaCallbacks.ToText, 0);
        // Nil when the type has no call operator; the maker then sets no __call.
        PushGroupFunction(l, b.CallOperator);
        // Fills the last parameter, callarity, and so completes the ten arguments. The maker wraps
        // the call operator with code -1, the form for any number of arguments and results.
        lua_pushinteger(l, -1);
        // The count of 10 must equal the values pushed since the maker, with PushMethods counting
        // for two; a wrong count would make Lua call something other than the maker.
        if (ProtectedCall(l, 10, 1, top + 1) != Ok)
        {
            // The message is on top of the stack in place of the result, so it is read before
            // lua_settop drops it.
            var msg = LuaMarshal.ReadString(l, -1);
            lua_settop(l, top);
            throw new InvalidOperationException($"cannot expose {b.Name}: {msg}");
        }
        // luaL_ref pops the metatable and returns its registry key, which also keeps it from being
        // collected; the handler is still on the stack until the next line.
        var r = luaL_ref(l, RegistryIndex);
        lua_settop(l, top);
        // Grows to at least twice the length, or further if the Id needs it: length 16 goes to 32
        // for Id 16, but to 41 for Id 40. New slots are 0, that is, not made.
        if (b.Id >= _metatables.Length) Array.Resize(ref _metatables, Math.Max(b.Id + 1, _metatables.Length * 2));
        _metatables[b.Id] = r;
        // luaL_ref took the table off the stack, so it is fetched again to give the caller the one
        // value it expects, as on the cached path.
        lua_rawgeti(l, RegistryIndex, r);
    }

    /// <summary>Pushes the static class table of a binding (what <c>CS.Name</c> is).</summary>
    internal void PushStatics(IntPtr l, TypeBinding b)
    {
        // Same test as for metatables, on a separate cache: a type's class table can exist without
        // its metatable, and the reverse.
        if (b.Id < _statics.Length && _statics[b.Id] != 0)
        {
            lua_rawgeti(l, RegistryIndex, _statics[b.Id]);
            return;
        }
        // Same layout as in PushMetatable, but with nine arguments, from top + 3 to top + 11.
        var top = lua_gettop(l);
        lua_checkstack(l, 16);
        lua_rawgeti(l, RegistryIndex, _handlerRef);
        lua_rawgeti(l, RegistryIndex, _staticMakerRef);
        LuaMarshal.PushString(l, b.Name);
        PushMethods(l, b.StaticMethods);
        PushProps(l, b.StaticMembers);
        // A static access has no userdata to tell the type by, and the Lua side passes just the
        // member's index. The binding's Id therefore travels as the closure's upvalue, here and
        // for the setter.
        lua_pushinteger(l, b.Id);
        lua_pushcclosure(l, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&LuaCallbacks.StaticGet, 1);
        lua_pushinteger(l, b.Id);
        lua_pushcclosure(l, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&LuaCallbacks.StaticSet, 1);
        // Nil when there are no constructors; the maker then sets no __call, and calling the class
        // table is an error in Lua.
        PushGroupFunction(l, b.Constructors);
        lua_pushinteger(l, -1);
        // The maker copies these into the class table after the methods, so a constant replaces a
        // method of the same name. As plain fields they are found without __index, and reading one
        // makes no call into .NET.
        lua_createtable(l, 0, b.Constants.Count);
        foreach (var (name, value) in b.Constants)
        {
            LuaMarshal.PushString(l, name);
            LuaMarshal.PushObject(l, value);
            // With the key and value on top, the table is at -3; lua_rawset pops both, so each
            // round ends with the table on top again.
            lua_rawset(l, -3);
        }
        // Nine arguments: the name, two tables from PushMethods, the props, getter, setter,
        // constructor, its arity code and the constants.
        if (ProtectedCall(l, 9, 1, top + 1) != Ok)
        {
            var msg = LuaMarshal.ReadString(l, -1);
            lua_settop(l, top);
            throw new InvalidOperationException($"cannot expose {b.Name}: {msg}");
        }
        // From here the steps are those of PushMetatable: keep the table under a registry key,
        // clear the stack, grow the cache if needed, store the key and push the table again.
        var r = luaL_ref(l, RegistryIndex);
        lua_settop(l, top);
        if (b.Id >= _statics.Length) Array.Resize(ref _statics, Math.Max(b.Id + 1, _statics.Length * 2));
        _statics[b.Id] = r;
        lua_rawgeti(l, RegistryIndex, r);
    }

    /// <summary>
    /// Pushes two tables with the same keys, name to C function and then name to arity code. The
    /// maker's wrapall walks the first and looks each name up in the second to choose a wrapper, so
    /// both must come from the same groups.
    /// </summary>
    private static void PushMethods(IntPtr l, Dictionary<string, MethodGroup> groups)
    {
        lua_createtable(l, 0, groups.Count);
        foreach (var (name, g) in groups)
        {
            LuaMarshal.PushString(l, name);
            PushGroupFunction(l, g);
            lua_rawset(l, -3);
        }
        lua_createtable(l, 0, groups.Count);
        foreach (var (name, g) in groups)
        {
            LuaMarshal.PushString(l, name);
            // For example, code 17 (2 * 8 + 1) selects the ready-made wrapper with two parameters
            // and one result; a negative code selects the general one.
            lua_pushinteger(l, g.ArityCode);
            lua_rawset(l, -3);
        }
    }

    /// <summary>
    /// Pushes a table from member name to its position in the list, counted from 0. Lua hands that
    /// number back to the get and set callbacks, so the list's order must not change once the table
    /// is made. Index 0 works as a hit because the Lua side tests for nil, and 0 is not false in
    /// Lua.
    /// </summary>
    private static void PushProps(IntPtr l, List<Accessor> members)
    {
        lua_createtable(l, 0, members.Count);
        for (var i = 0; i < members.Count; i++)
        {
            LuaMarshal.PushString(l, members[i].Name);
            lua_pushinteger(l, i);
            lua_rawset(l, -3);
        }
    }

    /// <summary>
    /// Pushes exactly one value, a C closure or nil, so callers can count it as one argument
    /// whether or not the group exists.
    /// </summary>
    internal static void PushGroupFunction(IntPtr l, MethodGroup? g)
    {
        if (g is null)
        {
            lua_pushnil(l);
            return;
        }
        // One callback serves all method groups; the group's Id, popped here into the closure as
        // its single upvalue, tells it which one was called. No managed reference is handed to
        // Lua.
        lua_pushinteger(l, g.Id);
        lua_pushcclosure(l, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&LuaCallbacks.CallMethod, 1);
    }
}
