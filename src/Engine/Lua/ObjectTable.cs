using System.Runtime.InteropServices;
using static Engine.Lua.LuaNative;

namespace Engine.Lua;

/// <summary>
/// The objects that scripts hold. Each object gets a handle; its one userdata (a small block
/// holding the handle) is kept in a registry table with weak values, so pushing the same
/// object again yields the same Lua value for as long as Lua keeps it, and the .NET side
/// holds the object only while a userdata for it exists. The userdata have no finaliser: the
/// state's allocator notes each of them as Lua frees it (see <see cref="LuaHeap"/>), and the
/// next push (or the state's tick) frees those handles for reuse, so nothing walks all handles
/// after a collection. Where the allocator cannot tell (the probe of the block layout failed, or
/// a note was lost for want of memory) a sentinel's finaliser tells the table when a collection
/// has ended, and the handles whose weak entries are gone are freed by one pass over them. A
/// generation number in each block makes a userdata that outlived its handle read as no object,
/// rather than as whatever object took the handle over.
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
    internal const ulong MagicValue = 0xB1D0_C0DE_5C41_7A01;

    private readonly LuaState _state;
    private readonly LuaHeap.Block* _heap;
    private readonly int _cacheRef;
    private object?[] _objects = new object?[64];
    private int[] _generations = new int[64];
    private int[] _free = new int[64];
    private int _freeCount;
    private int _next = 1;
    private readonly Dictionary<object, int> _handles = new(ReferenceEqualityComparer.Instance);
    private bool _cycleEnded;

    public ObjectTable(LuaState state, IntPtr L, LuaHeap.Block* heap)
    {
        _state = state;
        _heap = heap;
        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 1);
        LuaMarshal.PushString(L, "__mode");
        LuaMarshal.PushString(L, "v");
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        _cacheRef = luaL_ref(L, RegistryIndex);
        ProbeLayout(L);
    }

    /// <summary>Makes one userdata of the table's size and learns from the allocator where its
    /// bytes sit in Lua's block and what type byte the block carries, so that frees of the table's
    /// userdata can be noted. Anything unexpected leaves the layout unknown (the table then sweeps).</summary>
    private void ProbeLayout(IntPtr L)
    {
        _heap->Probe = 1;
        var b = (byte*)lua_newuserdatauv(L, (nuint)sizeof(Block), 0);
        var block = _heap->Probed;
        _heap->Probe = 0;
        new Span<byte>(b, sizeof(Block)).Clear();
        Pop(L, 1);
        var offset = block == null ? -1 : b - block;
        if (offset < 2 * sizeof(void*) || offset > 128) return;
        _heap->UserDataOffset = (int)offset;
        _heap->UserDataTag = block[sizeof(void*)];
        _heap->UserDataSize = offset + sizeof(Block);
    }

    /// <summary>Objects that Lua currently holds a userdata for.</summary>
    public int Count => _handles.Count;

    /// <summary>Handles made so far (freed ones are reused before a new one is made).</summary>
    internal int HandlesMade => _next - 1;

    /// <summary>Whether the allocator notes the frees of the table's userdata (the layout probe worked).</summary>
    internal bool NotesFrees => _heap->UserDataSize != 0;

    /// <summary>Tests only: frees are no longer noted by the allocator; the table sweeps after each collection.</summary>
    internal void UseSweepForTests() => _heap->UserDataSize = 0;

    public void Push(IntPtr L, object o)
    {
        if (_heap->FreedCount != 0) ReleaseFreed();
        if (_cycleEnded) SweepIfDue(L);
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
        if (!_state.HasMetatable(binding))
        {
            // Made before the handle, so that a type Lua cannot take leaves nothing behind.
            _state.PushMetatable(L, binding);
            Pop(L, 1);
        }
        h = Allocate(o);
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

    /// <summary>Frees the handles of the userdata that Lua freed since the last look, and sweeps
    /// when a collection has ended and the allocator could not note every free.</summary>
    public void SweepIfDue(IntPtr L)
    {
        if (_heap->FreedCount != 0) ReleaseFreed();
        if (!_cycleEnded) return;
        _cycleEnded = false;
        if (_heap->UserDataSize == 0 || _heap->FreedLost != 0) Sweep(L);
    }

    /// <summary>Frees the handles the allocator noted, each only while it still belongs to the
    /// userdata that was freed (same generation): a handle whose object was pushed again since
    /// has a newer userdata.</summary>
    private void ReleaseFreed()
    {
        var freed = _heap->Freed;
        var n = _heap->FreedCount;
        _heap->FreedCount = 0;
        for (var i = 0; i < n; i++)
        {
            var h = (int)(freed[i] >> 32);
            var generation = (int)freed[i];
            if (h > 0 && h < _next && _generations[h] == generation && _objects[h] is not null) Release(h);
        }
    }

    /// <summary>After a collection: frees the handles whose userdata Lua has collected (their
    /// entries in the weak table are gone). Only raw reads of the binding's own table.</summary>
    public void Sweep(IntPtr L)
    {
        _cycleEnded = false;
        _heap->FreedLost = 0;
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
        if (_freeCount > 0) h = _free[--_freeCount];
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
        if (_freeCount == _free.Length) Array.Resize(ref _free, _free.Length * 2);
        _free[_freeCount++] = h;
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
