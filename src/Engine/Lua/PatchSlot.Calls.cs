using static Engine.Lua.LuaNative;

namespace Engine.Lua;

/// <summary>The typed calls of a patch slot into its Lua replacement: the object first
/// (null for a static method), then the arguments. TryCall answers false when the
/// replacement failed (logged), so the method can fall back to its own body.</summary>
public sealed partial class PatchSlot
{
    /// <summary>An argument that cannot go to Lua (a type that is not exposed): logged, and the
    /// method runs as written.</summary>
    private bool Refuse(Exception e)
    {
        Diagnostics.EngineLog.Error($"patch of {ClassName}.{Key} cannot be called: {e.Message}");
        return false;
    }

    public bool TryCall(object? self)
    {
        var fn = Replacement;
        if (fn is null) return false;
        var s = fn.State;
        var top = s.BeginRef(fn.Ref, out var l);
        try
        {
            LuaMarshal.PushObject(l, self);
            return s.End(l, top, 1, 0);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            return Refuse(e);
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    public bool TryCall<TR>(object? self, out TR result)
    {
        var fn = Replacement;
        if (fn is null)
        {
            result = default!;
            return false;
        }
        var s = fn.State;
        var top = s.BeginRef(fn.Ref, out var l);
        try
        {
            LuaMarshal.PushObject(l, self);
            if (s.End(l, top, 1, 1)) return s.TryRead(l, -1, out result);
            result = default!;
            return false;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            result = default!;
            return Refuse(e);
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    /// <summary>The replacement's result; the type's default when it failed (logged).</summary>
    public TR Call<TR>(object? self) => TryCall(self, out TR r) ? r : default!;

    public bool TryCall<T1>(object? self, T1 a1)
    {
        var fn = Replacement;
        if (fn is null) return false;
        var s = fn.State;
        var top = s.BeginRef(fn.Ref, out var l);
        try
        {
            LuaMarshal.PushObject(l, self);
            LuaMarshal.Push(l, a1);
            return s.End(l, top, 2, 0);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            return Refuse(e);
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    public bool TryCall<T1, TR>(object? self, T1 a1, out TR result)
    {
        var fn = Replacement;
        if (fn is null)
        {
            result = default!;
            return false;
        }
        var s = fn.State;
        var top = s.BeginRef(fn.Ref, out var l);
        try
        {
            LuaMarshal.PushObject(l, self);
            LuaMarshal.Push(l, a1);
            if (s.End(l, top, 2, 1)) return s.TryRead(l, -1, out result);
            result = default!;
            return false;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            result = default!;
            return Refuse(e);
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    /// <summary>The replacement's result; the type's default when it failed (logged).</summary>
    public TR Call<T1, TR>(object? self, T1 a1) => TryCall(self, a1, out TR r) ? r : default!;

    public bool TryCall<T1, T2>(object? self, T1 a1, T2 a2)
    {
        var fn = Replacement;
        if (fn is null) return false;
        var s = fn.State;
        var top = s.BeginRef(fn.Ref, out var l);
        try
        {
            LuaMarshal.PushObject(l, self);
            LuaMarshal.Push(l, a1);
            LuaMarshal.Push(l, a2);
            return s.End(l, top, 3, 0);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            return Refuse(e);
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    public bool TryCall<T1, T2, TR>(object? self, T1 a1, T2 a2, out TR result)
    {
        var fn = Replacement;
        if (fn is null)
        {
            result = default!;
            return false;
        }
        var s = fn.State;
        var top = s.BeginRef(fn.Ref, out var l);
        try
        {
            LuaMarshal.PushObject(l, self);
            LuaMarshal.Push(l, a1);
            LuaMarshal.Push(l, a2);
            if (s.End(l, top, 3, 1)) return s.TryRead(l, -1, out result);
            result = default!;
            return false;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            result = default!;
            return Refuse(e);
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    /// <summary>The replacement's result; the type's default when it failed (logged).</summary>
    public TR Call<T1, T2, TR>(object? self, T1 a1, T2 a2) => TryCall(self, a1, a2, out TR r) ? r : default!;

    public bool TryCall<T1, T2, T3>(object? self, T1 a1, T2 a2, T3 a3)
    {
        var fn = Replacement;
        if (fn is null) return false;
        var s = fn.State;
        var top = s.BeginRef(fn.Ref, out var l);
        try
        {
            LuaMarshal.PushObject(l, self);
            LuaMarshal.Push(l, a1);
            LuaMarshal.Push(l, a2);
            LuaMarshal.Push(l, a3);
            return s.End(l, top, 4, 0);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            return Refuse(e);
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    public bool TryCall<T1, T2, T3, TR>(object? self, T1 a1, T2 a2, T3 a3, out TR result)
    {
        var fn = Replacement;
        if (fn is null)
        {
            result = default!;
            return false;
        }
        var s = fn.State;
        var top = s.BeginRef(fn.Ref, out var l);
        try
        {
            LuaMarshal.PushObject(l, self);
            LuaMarshal.Push(l, a1);
            LuaMarshal.Push(l, a2);
            LuaMarshal.Push(l, a3);
            if (s.End(l, top, 4, 1)) return s.TryRead(l, -1, out result);
            result = default!;
            return false;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            result = default!;
            return Refuse(e);
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    /// <summary>The replacement's result; the type's default when it failed (logged).</summary>
    public TR Call<T1, T2, T3, TR>(object? self, T1 a1, T2 a2, T3 a3) => TryCall(self, a1, a2, a3, out TR r) ? r : default!;

    public bool TryCall<T1, T2, T3, T4>(object? self, T1 a1, T2 a2, T3 a3, T4 a4)
    {
        var fn = Replacement;
        if (fn is null) return false;
        var s = fn.State;
        var top = s.BeginRef(fn.Ref, out var l);
        try
        {
            LuaMarshal.PushObject(l, self);
            LuaMarshal.Push(l, a1);
            LuaMarshal.Push(l, a2);
            LuaMarshal.Push(l, a3);
            LuaMarshal.Push(l, a4);
            return s.End(l, top, 5, 0);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            return Refuse(e);
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    public bool TryCall<T1, T2, T3, T4, TR>(object? self, T1 a1, T2 a2, T3 a3, T4 a4, out TR result)
    {
        var fn = Replacement;
        if (fn is null)
        {
            result = default!;
            return false;
        }
        var s = fn.State;
        var top = s.BeginRef(fn.Ref, out var l);
        try
        {
            LuaMarshal.PushObject(l, self);
            LuaMarshal.Push(l, a1);
            LuaMarshal.Push(l, a2);
            LuaMarshal.Push(l, a3);
            LuaMarshal.Push(l, a4);
            if (s.End(l, top, 5, 1)) return s.TryRead(l, -1, out result);
            result = default!;
            return false;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            result = default!;
            return Refuse(e);
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    /// <summary>The replacement's result; the type's default when it failed (logged).</summary>
    public TR Call<T1, T2, T3, T4, TR>(object? self, T1 a1, T2 a2, T3 a3, T4 a4) => TryCall(self, a1, a2, a3, a4, out TR r) ? r : default!;
}
