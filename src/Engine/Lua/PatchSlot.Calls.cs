using static Engine.Lua.LuaNative;

namespace Engine.Lua;

/// <summary>The typed calls of a patch slot into its Lua replacement: the object first
/// (null for a static method), then the arguments. TryCall answers false when the
/// replacement failed (logged), so the method can fall back to its own body. The forms with
/// one to four arguments are generated from the templates here (<see cref="GenerateAritiesAttribute"/>).</summary>
public sealed partial class PatchSlot
{
    /// <summary>An argument that cannot go to Lua (a type that is not exposed): logged, and the
    /// method runs as written.</summary>
    private bool Refuse(Exception e)
    {
        Diagnostics.EngineLog.Error($"patch of {ClassName}.{Key} cannot be called: {e.Message}");
        return false;
    }

    [GenerateArities(4)]
    public bool TryCall(object? self)
    {
        var fn = Replacement;
        if (fn is null) return false;
        var s = fn.State;
        var top = s.BeginRef(fn.Ref, out var l);
        try
        {
            LuaMarshal.PushObject(l, self);
            Arity.Push(l);
            return s.End(l, top, 1 + Arity.Count, 0);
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

    [GenerateArities(4)]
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
            Arity.Push(l);
            if (s.End(l, top, 1 + Arity.Count, 1)) return s.TryRead(l, -1, out result);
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
    [GenerateArities(4)]
    public TR Call<TR>(object? self) => TryCall(self, out TR r) ? r : default!;
}
