using System.Runtime.InteropServices;
using static Engine.Lua.LuaNative;

namespace Engine.Lua;

/// <summary>
/// The objects that scripts hold. Each object gets a handle; its one userdata (a small block
/// holding the handle) is kept in a registry table with weak values, so pushing the same
/// object again yields the same Lua value for as long as Lua keeps it, and the .NET side
/// holds the object only while a userdata for it exists. The userdata have no finaliser:
/// Lua clears a dead one's entry in the weak table and frees it in the same collection, and a
/// sentinel's finaliser tells the table when a collection has ended, after which the next
/// push (or the state's tick) frees the handles whose entries are gone. A generation number
/// in each block makes a userdata that outlived its handle (one a script's own finaliser
/// brought back) read as no object, rather than as whatever object took the handle over.
/// </summary>
internal sealed unsafe class ObjectTable
{
    [StructLayout(LayoutKind.Sequential)]
    internal struct Block
    {
        public int Handle;
        public int Generation;
        public int Binding;
        public int Reserved;
        public ulong Magic;
    }

    /// <summary>Not a valid user-space address, so no other userdata's bytes can match.</summary>
    private const ulong MagicValue = 0xB1D0_C0DE_5C41_7A01;

    private readonly LuaState _state;
    private readonly int _cacheRef;
    private object?[] _objects = new object?[64];
    private int[] _generations = new int[64];
    private readonly Stack<int> _free = new();
    private int _next = 1;
    private readonly Dictionary<object, int> _handles = new(ReferenceEqualityComparer.Instance);
    private bool _cycleEnded;

    public ObjectTable(LuaState state, IntPtr L)
    {
        _state = state;
        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 1);
        LuaMarshal.PushString(L, "__mode");
        LuaMarshal.PushString(L, "v");
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        _cacheRef = luaL_ref(L, RegistryIndex);
    }

    /// <summary>Objects that Lua currently holds a userdata for.</summary>
    public int Count => _handles.Count;

    public void Push(IntPtr L, object o)
    {
        if (_cycleEnded) Sweep(L);
        if (_handles.TryGetValue(o, out var h))
        {
            lua_rawgeti(L, RegistryIndex, _cacheRef);
            if (lua_rawgeti(L, -1, h) == TUserData)
            {
                lua_rotate(L, -2, -1);
                Pop(L, 1);
                return;
            }
            Pop(L, 2);
            // The old userdata is gone (its handle not yet freed): a new one takes over.
            _generations[h]++;
            NewUserData(L, h, LuaTypes.BindingFor(o));
            return;
        }
        var binding = LuaTypes.BindingFor(o);
        h = Allocate(o);
        try
        {
            _state.PushMetatable(L, binding);
        }
        catch
        {
            Release(h);
            throw;
        }
        Pop(L, 1);
        NewUserData(L, h, binding);
    }

    private void NewUserData(IntPtr L, int h, TypeBinding binding)
    {
        var b = (Block*)lua_newuserdatauv(L, (nuint)sizeof(Block), 0);
        b->Handle = h;
        b->Generation = _generations[h];
        b->Binding = binding.Id;
        b->Reserved = 0;
        b->Magic = MagicValue;
        _state.PushMetatable(L, binding);
        lua_setmetatable(L, -2);
        lua_rawgeti(L, RegistryIndex, _cacheRef);
        lua_pushvalue(L, -2);
        lua_rawseti(L, -2, h);
        Pop(L, 1);
    }

    /// <summary>A collection of the state has ended (the sentinel's finaliser); never fails.</summary>
    public void CycleEnded() => _cycleEnded = true;

    /// <summary>Sweeps when a collection has ended since the last sweep.</summary>
    public void SweepIfDue(IntPtr L)
    {
        if (_cycleEnded) Sweep(L);
    }

    /// <summary>After a collection: frees the handles whose userdata Lua has collected (their
    /// entries in the weak table are gone). Only raw reads of the binding's own table.</summary>
    public void Sweep(IntPtr L)
    {
        _cycleEnded = false;
        if (_handles.Count == 0) return;
        lua_rawgeti(L, RegistryIndex, _cacheRef);
        for (var h = 1; h < _next; h++)
        {
            if (_objects[h] is null) continue;
            if (lua_rawgeti(L, -1, h) == TNil) Release(h);
            Pop(L, 1);
        }
        Pop(L, 1);
    }

    private int Allocate(object o)
    {
        int h;
        if (_free.Count > 0) h = _free.Pop();
        else
        {
            h = _next++;
            if (h >= _objects.Length)
            {
                Array.Resize(ref _objects, _objects.Length * 2);
                Array.Resize(ref _generations, _generations.Length * 2);
            }
        }
        _objects[h] = o;
        _generations[h]++;
        _handles[o] = h;
        return h;
    }

    private void Release(int h)
    {
        var o = _objects[h];
        if (o is not null) _handles.Remove(o);
        _objects[h] = null;
        _free.Push(h);
    }

    /// <summary>The block of one of our userdata at <paramref name="idx"/>, or null.</summary>
    public static Block* BlockAt(IntPtr L, int idx)
    {
        // Null for anything but a userdata; a light userdata has no length.
        var b = (Block*)lua_touserdata(L, idx);
        if (b == null || lua_rawlen(L, idx) != (ulong)sizeof(Block)) return null;
        return b->Magic == MagicValue ? b : null;
    }

    public bool TryGet(IntPtr L, int idx, out object? o)
    {
        var b = BlockAt(L, idx);
        if (b == null || b->Handle <= 0 || b->Handle >= _objects.Length || _generations[b->Handle] != b->Generation)
        {
            o = null;
            return false;
        }
        o = _objects[b->Handle];
        return o is not null;
    }
}
