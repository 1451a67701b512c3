using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Lua;

/// <summary>
/// The memory of the Lua state. Lua makes every allocation through <see cref="Allocate"/>, which
/// keeps the bytes in use and refuses growth past the limit, so a script that asks for too much
/// gets Lua's own "not enough memory" error (after Lua's emergency collection), which is caught
/// and logged like any other, and the state stays usable.
/// </summary>
/// <remarks>
/// <para>Growth is refused only while Lua code runs. When the binding itself pushes a value or
/// makes a table (outside a protected call, or inside a .NET method that Lua called), a refusal
/// would make Lua raise where no protected call can catch it without unwinding .NET frames, so
/// those allocations are always granted. They are small and made by the system, not by scripts.</para>
/// <para>The allocator runs for every Lua allocation: a function pointer over native memory, with
/// no managed allocation and no lock.</para>
/// <para>A free also keeps the watchdog thread (see <c>LuaState.Watchdog.cs</c>) from walking a
/// call record while it is freed: the free marks itself, and waits only while that thread is
/// walking, which happens at most once per call that runs past its time limit.</para>
/// </remarks>
internal static unsafe class LuaHeap
{
    [StructLayout(LayoutKind.Sequential)]
    internal struct Block
    {
        /// <summary>Bytes that Lua holds.</summary>
        public long Used;

        /// <summary>Growth past this many bytes is refused while Lua code runs; 0: no limit.</summary>
        public long Limit;

        /// <summary>Allocations refused so far (diagnostics).</summary>
        public long Refusals;

        /// <summary>1 while Lua code runs (inside a protected call, not in a .NET method it called).</summary>
        public int LuaRunning;

        /// <summary>1 while the main thread is inside a free.</summary>
        public int Freeing;

        /// <summary>1 while the watchdog thread sets the main thread's hook (it walks the call records).</summary>
        public int Walking;

        /// <summary>1: the next new block's address goes to <see cref="Probed"/> (the object table
        /// learns where a userdata's bytes sit in its block).</summary>
        public int Probe;

        public byte* Probed;

        /// <summary>Size of the block of one of the object table's userdata; 0 while unknown (its
        /// frees then go unnoticed here, and the object table sweeps after each collection instead).</summary>
        public long UserDataSize;

        /// <summary>Where the userdata's bytes start in its block.</summary>
        public int UserDataOffset;

        /// <summary>The type byte of a userdata's block header.</summary>
        public int UserDataTag;

        /// <summary>The object table's userdata freed since it last looked: handle in the high 32
        /// bits, generation in the low ones.</summary>
        public long* Freed;

        public int FreedCount;

        public int FreedCapacity;

        /// <summary>1 when a free could not be noted (no memory to grow the list): the object table
        /// sweeps all its handles once.</summary>
        public int FreedLost;

        public int Reserved;
    }

    public static Block* New(long limit)
    {
        var b = (Block*)NativeMemory.AllocZeroed((nuint)sizeof(Block));
        b->Limit = limit;
        return b;
    }

    public static void Free(Block* b)
    {
        NativeMemory.Free(b->Freed);
        NativeMemory.Free(b);
    }

    /// <summary>The allocator, as Lua's <c>lua_Alloc</c>.</summary>
    public static IntPtr Function => (IntPtr)(delegate* unmanaged[Cdecl]<void*, void*, nuint, nuint, void*>)&Allocate;

    /// <summary>Lua's allocation function: frees when <paramref name="nsize"/> is 0, else
    /// allocates or resizes. For a new block <paramref name="ptr"/> is null and
    /// <paramref name="osize"/> names the kind of object, not a size.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void* Allocate(void* ud, void* ptr, nuint osize, nuint nsize)
    {
        var h = (Block*)ud;
        if (nsize == 0)
        {
            if (ptr != null)
            {
                if ((long)osize == h->UserDataSize) NoteFree(h, (byte*)ptr);
                Volatile.Write(ref h->Freeing, 1);
                if (Volatile.Read(ref h->Walking) != 0) WaitForWalk(h);
                NativeMemory.Free(ptr);
                Volatile.Write(ref h->Freeing, 0);
                h->Used -= (long)osize;
            }
            return null;
        }
        var old = ptr == null ? 0 : (long)osize;
        var grow = (long)nsize - old;
        if (grow > 0 && h->LuaRunning != 0 && h->Limit > 0 && h->Used + grow > h->Limit)
        {
            h->Refusals++;
            return null;
        }
        var p = Resize(ptr, nsize);
        if (p != null)
        {
            h->Used += grow;
            if (h->Probe != 0 && ptr == null)
            {
                h->Probed = (byte*)p;
                h->Probe = 0;
            }
        }
        return p;
    }

    /// <summary>A block of the object table's userdata size is freed: when it is one of its
    /// userdata (a userdata's type byte after the header's link, the table's magic value), its
    /// handle and generation are noted for the table, which frees the handle at its next push or
    /// tick. Strings and tables of the same size carry another type byte, so a script's bytes
    /// cannot pass for one.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void NoteFree(Block* h, byte* block)
    {
        if (block[sizeof(void*)] != h->UserDataTag) return;
        var ud = (ObjectTable.Block*)(block + h->UserDataOffset);
        if (ud->Magic != ObjectTable.MagicValue) return;
        if (h->FreedCount == h->FreedCapacity)
        {
            var capacity = Math.Max(256, h->FreedCapacity * 2);
            var grown = (long*)Resize(h->Freed, (nuint)capacity * sizeof(long));
            if (grown == null)
            {
                h->FreedLost = 1;
                return;
            }
            h->Freed = grown;
            h->FreedCapacity = capacity;
        }
        h->Freed[h->FreedCount++] = ((long)ud->Handle << 32) | (uint)ud->Generation;
    }

    /// <summary>The main thread's side of the handshake: let the walk finish, then mark the free
    /// again, this time behind a full fence.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void WaitForWalk(Block* h)
    {
        do
        {
            Volatile.Write(ref h->Freeing, 0);
            var spin = new SpinWait();
            while (Volatile.Read(ref h->Walking) != 0) spin.SpinOnce();
            Volatile.Write(ref h->Freeing, 1);
            Interlocked.MemoryBarrier();
        }
        while (Volatile.Read(ref h->Walking) != 0);
    }

    /// <summary>The watchdog thread's side: runs <paramref name="walk"/> while no free can run.
    /// The main thread's fast path has no fence of its own; the process-wide barrier stands in for it.</summary>
    public static void WhileNoFree(Block* h, Action walk)
    {
        Volatile.Write(ref h->Walking, 1);
        try
        {
            Interlocked.MemoryBarrierProcessWide();
            var spin = new SpinWait();
            while (Volatile.Read(ref h->Freeing) != 0) spin.SpinOnce();
            walk();
        }
        finally
        {
            Volatile.Write(ref h->Walking, 0);
        }
    }

    /// <summary>Lua copes with null (it collects and tries again, then raises its memory error);
    /// an exception must never leave the allocator.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void* Resize(void* ptr, nuint size)
    {
        try
        {
            return NativeMemory.Realloc(ptr, size);
        }
        catch (OutOfMemoryException)
        {
            return null;
        }
    }
}
