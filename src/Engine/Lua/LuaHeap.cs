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

        public int Reserved;
    }

    public static Block* New(long limit)
    {
        var b = (Block*)NativeMemory.AllocZeroed((nuint)sizeof(Block));
        b->Limit = limit;
        return b;
    }

    public static void Free(Block* b) => NativeMemory.Free(b);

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
        if (p != null) h->Used += grow;
        return p;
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
