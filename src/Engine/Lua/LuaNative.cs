using System.Runtime.InteropServices;

namespace Engine.Lua;

/// <summary>
/// The few entry points of the Lua 5.4 library (the one KeraLua ships) that the binding calls
/// directly: function pointers for our own C functions and allocation-free pushes and reads.
/// Only the binding uses these; nothing here may be called where a Lua error could escape,
/// so every function that can raise is only ever used inside a protected call or on tables
/// that have no metatables.
/// The functions marked <see cref="SuppressGCTransitionAttribute"/> are the ones that neither
/// allocate (so cannot start a collection that runs a finaliser calling back into .NET) nor
/// run metamethods: stack moves, type tests, reads of numbers, pushes of non-collectable
/// values and raw integer-keyed reads. Everything else takes the normal transition.
/// </summary>
internal static unsafe class LuaNative
{
    private const string Lib = "lua54";

    public const int RegistryIndex = -1000000 - 1000;
    public const int RidxMainThread = 1;
    public const int RidxGlobals = 2;
    public const int MultRet = -1;

    public const int TNone = -1, TNil = 0, TBoolean = 1, TLightUserData = 2, TNumber = 3, TString = 4,
        TTable = 5, TFunction = 6, TUserData = 7, TThread = 8;

    public const int Ok = 0;

    public const int GcCollect = 2, GcCount = 3;

    public const int MaskCount = 1 << 3;

    public static int UpvalueIndex(int i) => RegistryIndex - i;

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_gettop(IntPtr L);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_settop(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_absindex(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_rotate(IntPtr L, int idx, int n);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_pushvalue(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_checkstack(IntPtr L, int n);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_type(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_isinteger(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern double lua_tonumberx(IntPtr L, int idx, int* isnum);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern long lua_tointegerx(IntPtr L, int idx, int* isnum);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_toboolean(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern byte* lua_tolstring(IntPtr L, int idx, nuint* len);
    /// <summary><see cref="lua_tolstring"/> for a value that is a string already: nothing is converted, so nothing allocates.</summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl, EntryPoint = "lua_tolstring"), SuppressGCTransition] public static extern byte* lua_tostringbytes(IntPtr L, int idx, nuint* len);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void* lua_touserdata(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern IntPtr lua_tothread(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern ulong lua_rawlen(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_rawequal(IntPtr L, int a, int b);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_pushnil(IntPtr L);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_pushnumber(IntPtr L, double n);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_pushinteger(IntPtr L, long n);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern byte* lua_pushlstring(IntPtr L, byte* s, nuint len);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_pushcclosure(IntPtr L, IntPtr fn, int n);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_pushboolean(IntPtr L, int b);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_pushlightuserdata(IntPtr L, IntPtr p);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_rawget(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_rawgeti(IntPtr L, int idx, long n);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_createtable(IntPtr L, int narr, int nrec);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void* lua_newuserdatauv(IntPtr L, nuint size, int nuvalue);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_getmetatable(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_rawset(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_rawseti(IntPtr L, int idx, long n);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_setmetatable(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_next(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern byte* lua_setupvalue(IntPtr L, int funcindex, int n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern IntPtr lua_newstate(IntPtr allocator, void* ud);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void luaL_openlibs(IntPtr L);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_close(IntPtr L);
    /// <summary>Declared with one int after <paramref name="what"/>, as the binding only uses the
    /// options that read none (collect, count).</summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_gc(IntPtr L, int what, int data);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_sethook(IntPtr L, IntPtr hook, int mask, int count);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_setwarnf(IntPtr L, IntPtr f, IntPtr ud);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_pcallk(IntPtr L, int nargs, int nresults, int msgh, IntPtr ctx, IntPtr k);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int luaL_loadbufferx(IntPtr L, byte* buff, nuint sz, byte* name, byte* mode);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int luaL_ref(IntPtr L, int t);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void luaL_unref(IntPtr L, int t, int r);

    public static void Pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    public static void Insert(IntPtr L, int idx) => lua_rotate(L, idx, 1);

    public static int PCall(IntPtr L, int nargs, int nresults, int msgh) => lua_pcallk(L, nargs, nresults, msgh, IntPtr.Zero, IntPtr.Zero);
}
