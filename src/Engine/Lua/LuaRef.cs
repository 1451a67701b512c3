using static Engine.Lua.LuaNative;

namespace Engine.Lua;

/// <summary>
/// A .NET handle on a Lua value kept in the registry. Two handles on the same Lua value are
/// equal. A handle that is dropped without <see cref="Dispose"/> is released by the next
/// <see cref="LuaState.Tick"/> on the main thread (finalisers never touch Lua).
/// </summary>
public abstract class LuaRef : IDisposable, IEquatable<LuaRef>
{
    private int _ref;

    internal LuaRef(LuaState state, int reference, long identity)
    {
        State = state;
        _ref = reference;
        Identity = identity;
    }

    ~LuaRef()
    {
        if (_ref > 0) State.QueueRelease(_ref);
    }

    public LuaState State { get; }

    internal int Ref => _ref > 0 ? _ref : throw new ObjectDisposedException(GetType().Name);

    /// <summary>Stable for the life of the Lua value; equal values have equal identities.</summary>
    internal long Identity { get; }

    internal void PushTo(IntPtr L)
    {
        if (State != LuaState.Live) throw new InvalidOperationException("this Lua value belongs to a closed state");
        lua_rawgeti(L, RegistryIndex, Ref);
    }

    public void Dispose()
    {
        var r = _ref;
        if (r <= 0) return;
        _ref = 0;
        GC.SuppressFinalize(this);
        State.Release(r);
    }

    public bool Equals(LuaRef? other) => other is not null && other.State == State && other.Identity == Identity;

    public override bool Equals(object? obj) => obj is LuaRef r && Equals(r);

    public override int GetHashCode() => Identity.GetHashCode();
}
