using System.Buffers;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using static Engine.Lua.LuaNative;

namespace Engine.Lua;

/// <summary>
/// Moves values between .NET and the Lua stack. Lua integers and .NET integral types map to
/// each other (a Lua integer read as <c>object</c> is a <c>long</c>), Lua floats and .NET
/// <c>float</c>/<c>double</c> map to each other (read as <c>object</c>: a <c>double</c>), so
/// the two number kinds never blur. Strings are UTF-8 on the Lua side.
/// </summary>
internal static unsafe class LuaMarshal
{
    private const int StackStringBytes = 512;

    // ---- pushes ------------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push<T>(IntPtr L, T value)
    {
        if (typeof(T) == typeof(int)) lua_pushinteger(L, Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(long)) lua_pushinteger(L, Unsafe.As<T, long>(ref value));
        else if (typeof(T) == typeof(double)) lua_pushnumber(L, Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(float)) lua_pushnumber(L, Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(bool)) lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        else if (typeof(T) == typeof(string)) PushString(L, Unsafe.As<T, string?>(ref value));
        else PushObject(L, value);
    }

    public static void PushInt32(IntPtr L, int v) => lua_pushinteger(L, v);
    public static void PushInt64(IntPtr L, long v) => lua_pushinteger(L, v);
    public static void PushDouble(IntPtr L, double v) => lua_pushnumber(L, v);
    public static void PushSingle(IntPtr L, float v) => lua_pushnumber(L, v);
    public static void PushBoolean(IntPtr L, bool v) => lua_pushboolean(L, v ? 1 : 0);

    public static void PushString(IntPtr L, string? s)
    {
        if (s is null)
        {
            lua_pushnil(L);
            return;
        }
        var max = Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= StackStringBytes)
        {
            var buf = stackalloc byte[max];
            var n = Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            lua_pushlstring(L, buf, (nuint)n);
            return;
        }
        var rented = ArrayPool<byte>.Shared.Rent(max);
        try
        {
            var n = Encoding.UTF8.GetBytes(s, rented);
            fixed (byte* p = rented) lua_pushlstring(L, p, (nuint)n);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>Pushes any value: primitives as Lua values, references to Lua values as
    /// themselves, arrays as new tables, delegates as callable userdata, and objects of
    /// registered types as their one userdata. Anything else is refused.</summary>
    public static void PushObject(IntPtr L, object? o)
    {
        switch (o)
        {
            case null: lua_pushnil(L); return;
            case string s: PushString(L, s); return;
            case bool b: lua_pushboolean(L, b ? 1 : 0); return;
            case int i: lua_pushinteger(L, i); return;
            case long l: lua_pushinteger(L, l); return;
            case double d: lua_pushnumber(L, d); return;
            case float f: lua_pushnumber(L, f); return;
            case short v: lua_pushinteger(L, v); return;
            case ushort v: lua_pushinteger(L, v); return;
            case byte v: lua_pushinteger(L, v); return;
            case sbyte v: lua_pushinteger(L, v); return;
            case uint v: lua_pushinteger(L, v); return;
            case ulong v: lua_pushinteger(L, unchecked((long)v)); return;
            case char c: lua_pushinteger(L, c); return;
            case decimal m: lua_pushnumber(L, (double)m); return;
            case Enum e: lua_pushinteger(L, Convert.ToInt64(e, CultureInfo.InvariantCulture)); return;
            case LuaRef r: r.PushTo(L); return;
            case byte[] bytes: PushBytes(L, bytes); return;
            case Array a: PushArray(L, a); return;
            case Delegate d when LuaState.Live.Delegates.TryOrigin(d, out var fn): fn!.PushTo(L); return;
        }
        LuaState.Live.Objects.Push(L, o);
    }

    /// <summary>Pushes an object of a class that <see cref="PushObject"/> would push as its
    /// userdata anyway (or nil): the invokers' road for such results.</summary>
    public static void PushInstance(IntPtr L, object? o)
    {
        if (o is null) lua_pushnil(L);
        else LuaState.Live.Objects.Push(L, o);
    }

    /// <summary>A byte array goes to Lua as a string of those bytes (Lua strings are byte strings).</summary>
    public static void PushBytes(IntPtr L, byte[] bytes)
    {
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    public static byte[] ReadBytes(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != TString) throw Mismatch(L, idx, "string");
        nuint len;
        var p = lua_tolstring(L, idx, &len);
        return new ReadOnlySpan<byte>(p, checked((int)len)).ToArray();
    }

    private static void PushArray(IntPtr L, Array a)
    {
        lua_checkstack(L, 3);
        lua_createtable(L, a.Length, 0);
        for (var i = 0; i < a.Length; i++)
        {
            PushObject(L, a.GetValue(i));
            lua_rawseti(L, -2, i + 1);
        }
    }

    // ---- reads -------------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Read<T>(IntPtr L, int idx)
    {
        if (typeof(T) == typeof(int)) { var v = ReadInt32(L, idx); return Unsafe.As<int, T>(ref v); }
        if (typeof(T) == typeof(long)) { var v = ReadInt64(L, idx); return Unsafe.As<long, T>(ref v); }
        if (typeof(T) == typeof(double)) { var v = ReadDouble(L, idx); return Unsafe.As<double, T>(ref v); }
        if (typeof(T) == typeof(float)) { var v = ReadSingle(L, idx); return Unsafe.As<float, T>(ref v); }
        if (typeof(T) == typeof(bool)) { var v = ReadBoolean(L, idx); return Unsafe.As<bool, T>(ref v); }
        if (typeof(T) == typeof(string)) { var v = ReadString(L, idx); return Unsafe.As<string?, T>(ref v); }
        return (T)ReadObject(L, idx, typeof(T))!;
    }

    public static long ReadInt64(IntPtr L, int idx)
    {
        int ok;
        var v = lua_tointegerx(L, idx, &ok);
        if (ok == 0) throw Mismatch(L, idx, "integer");
        return v;
    }

    public static int ReadInt32(IntPtr L, int idx)
    {
        var v = ReadInt64(L, idx);
        if (v < int.MinValue || v > int.MaxValue) throw new ArgumentException($"argument #{idx}: {v} does not fit a 32-bit integer");
        return (int)v;
    }

    public static double ReadDouble(IntPtr L, int idx)
    {
        int ok;
        var v = lua_tonumberx(L, idx, &ok);
        if (ok == 0) throw Mismatch(L, idx, "number");
        return v;
    }

    public static float ReadSingle(IntPtr L, int idx) => (float)ReadDouble(L, idx);

    /// <summary>Lua truth: everything but nil and false is true.</summary>
    public static bool ReadBoolean(IntPtr L, int idx) => lua_toboolean(L, idx) != 0;

    public static string? ReadString(IntPtr L, int idx)
    {
        var t = lua_type(L, idx);
        if (t == TNil || t == TNone) return null;
        if (t != TString && t != TNumber) throw Mismatch(L, idx, "string");
        nuint len;
        var p = lua_tolstring(L, idx, &len);
        var n = checked((int)len);
        if (n == 0) return string.Empty;
        if (n > RecentStringBytes) return Encoding.UTF8.GetString(p, n);
        // A string read before (an item's name, a coloured label the scripts build the same way
        // each time) is that same .NET string: looked up by its bytes and kept only when they match.
        var hash = Hash(p, n);
        ref var slot = ref s_recentStrings[(int)(hash >> 56) & (RecentStringSlots - 1)];
        var seen = slot;
        if (seen.Hash != hash)
        {
            // Seen once: only its hash is noted, so strings read once each are not kept alive.
            slot = new RecentString(hash, null);
            return Encoding.UTF8.GetString(p, n);
        }
        var bytes = new ReadOnlySpan<byte>(p, n);
        if (seen.Kept is { } kept && bytes.SequenceEqual(kept.Bytes)) return kept.Text;
        var made = Encoding.UTF8.GetString(p, n);
        slot = new RecentString(hash, new KeptString(bytes.ToArray(), made));
        return made;
    }

    // Recently read strings of up to RecentStringBytes bytes, one per slot chosen by a hash of
    // their bytes; a string is kept from its second read in a row in its slot, with its bytes. The
    // hash only turns other strings away quickly: a kept string is answered only when its own
    // bytes match, so a slot half rewritten meanwhile (by a reader on another thread) can only
    // miss, never answer wrongly.
    private const int RecentStringBytes = 128;
    private const int RecentStringSlots = 256;

    private sealed class KeptString(byte[] bytes, string text)
    {
        public readonly byte[] Bytes = bytes;
        public readonly string Text = text;
    }

    private readonly record struct RecentString(ulong Hash, KeptString? Kept);

    private static readonly RecentString[] s_recentStrings = new RecentString[RecentStringSlots];

    private static ulong Hash(byte* p, int n)
    {
        var h = (ulong)n * 0x9E3779B97F4A7C15UL;
        ulong last = 0;
        if (n >= 8)
        {
            for (var i = 0; i + 8 < n; i += 8)
                h = BitOperations.RotateLeft(h ^ Unsafe.ReadUnaligned<ulong>(p + i), 27) * 0x100000001B3UL;
            last = Unsafe.ReadUnaligned<ulong>(p + n - 8);
        }
        else
        {
            for (var k = 0; k < n; k++) last = (last << 8) | p[k];
        }
        h = (h ^ last) * 0xBF58476D1CE4E5B9UL;
        h ^= h >> 31;
        return h * 0x94D049BB133111EBUL;
    }

    /// <summary>
    /// Reads the value at <paramref name="idx"/> as the reference type <typeparamref name="T"/>: one
    /// of our userdata holding a <typeparamref name="T"/> is taken with a typed cast; anything else
    /// goes the way of <see cref="ReadObject"/> (nil, tables, functions, its errors).
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)] // called from the compiled delegates (see InvokerCompiler)
    public static T? ReadInstance<T>(IntPtr L, int idx) where T : class
    {
        if (LuaState.Live.Objects.TryGet(L, idx, out var o) && o is T typed) return typed;
        return (T?)ReadObject(L, idx, typeof(T));
    }

    /// <summary>Reads the value at <paramref name="idx"/> as <paramref name="target"/>.</summary>
    public static object? ReadObject(IntPtr L, int idx, Type target)
    {
        var t = lua_type(L, idx);
        if (target == typeof(object)) return ReadNatural(L, idx, t);
        if (t == TNil || t == TNone)
        {
            if (target.IsValueType && Nullable.GetUnderlyingType(target) is null)
                throw Mismatch(L, idx, TypeName(target));
            return null;
        }
        var under = Nullable.GetUnderlyingType(target) ?? target;
        if (under.IsEnum) return Enum.ToObject(under, ReadInt64(L, idx));
        switch (Type.GetTypeCode(under))
        {
            case TypeCode.Boolean: return ReadBoolean(L, idx);
            case TypeCode.String: return ReadString(L, idx);
            case TypeCode.Int32: return ReadInt32(L, idx);
            case TypeCode.Int64: return ReadInt64(L, idx);
            case TypeCode.Double: return ReadDouble(L, idx);
            case TypeCode.Single: return ReadSingle(L, idx);
            case TypeCode.Int16: return checked((short)ReadInt64(L, idx));
            case TypeCode.UInt16: return checked((ushort)ReadInt64(L, idx));
            case TypeCode.Byte: return checked((byte)ReadInt64(L, idx));
            case TypeCode.SByte: return checked((sbyte)ReadInt64(L, idx));
            case TypeCode.UInt32: return checked((uint)ReadInt64(L, idx));
            case TypeCode.UInt64: return unchecked((ulong)ReadInt64(L, idx));
            case TypeCode.Char: return checked((char)ReadInt64(L, idx));
            case TypeCode.Decimal: return (decimal)ReadDouble(L, idx);
        }
        if (target == typeof(LuaFunction))
        {
            if (t != TFunction) throw Mismatch(L, idx, "function");
            return LuaState.Live.NewFunctionRef(L, idx);
        }
        if (target == typeof(LuaTable))
        {
            if (t != TTable) throw Mismatch(L, idx, "table");
            return LuaState.Live.NewTableRef(L, idx);
        }
        if (t == TUserData && LuaState.Live.Objects.TryGet(L, idx, out var obj))
        {
            if (target.IsInstanceOfType(obj)) return obj;
            throw new ArgumentException($"argument #{idx}: expected {TypeName(target)}, got {TypeName(obj!.GetType())}");
        }
        if (typeof(Delegate).IsAssignableFrom(target))
        {
            if (t != TFunction) throw Mismatch(L, idx, "function");
            return LuaState.Live.Delegates.Get(L, idx, target);
        }
        if (target == typeof(byte[]) && t == TString) return ReadBytes(L, idx);
        if (target.IsArray && t == TTable) return ReadArray(L, idx, target.GetElementType()!);
        throw Mismatch(L, idx, TypeName(target));
    }

    private static object? ReadNatural(IntPtr L, int idx, int t)
    {
        switch (t)
        {
            case TNil:
            case TNone: return null;
            case TBoolean: return lua_toboolean(L, idx) != 0;
            case TNumber:
                if (lua_isinteger(L, idx) != 0) return lua_tointegerx(L, idx, null);
                return lua_tonumberx(L, idx, null);
            case TString: return ReadString(L, idx);
            case TTable: return LuaState.Live.NewTableRef(L, idx);
            case TFunction: return LuaState.Live.NewFunctionRef(L, idx);
            case TUserData:
                if (LuaState.Live.Objects.TryGet(L, idx, out var obj)) return obj;
                break;
        }
        throw new ArgumentException($"argument #{idx}: a Lua {LuaTypeName(t)} has no .NET form");
    }

    /// <summary>The longest array a table may become, so a stray key like 1e9 cannot ask for gigabytes.</summary>
    public const int MaxArrayLength = 1 << 20;

    private static Array ReadArray(IntPtr L, int idx, Type element)
    {
        idx = lua_absindex(L, idx);
        var n = ArrayLength(L, idx);
        var a = Array.CreateInstance(element, n);
        lua_checkstack(L, 2);
        for (var i = 0; i < n; i++)
        {
            lua_rawgeti(L, idx, i + 1);
            try
            {
                a.SetValue(ReadObject(L, -1, element), i);
            }
            finally
            {
                Pop(L, 1);
            }
        }
        return a;
    }

    /// <summary>
    /// How many slots a table holds as an array, worked out once: its integer field "n" when it has
    /// one (the length <c>table.pack</c> records), else its largest positive integer key. The border
    /// <c>lua_rawlen</c> gives is any one of several in a table with nil holes, so it is not used:
    /// <c>{1, nil, 3}</c> is three slots with a null in the middle, and a packed <c>{n = 14}</c> is
    /// fourteen nulls. Only raw reads and <c>lua_next</c> over the unchanged table: nothing can raise.
    /// </summary>
    private static int ArrayLength(IntPtr L, int idx)
    {
        lua_checkstack(L, 3);
        PushString(L, "n");
        var t = lua_rawget(L, idx);
        long n = -1;
        if (t == TNumber && lua_isinteger(L, -1) != 0) n = lua_tointegerx(L, -1, null);
        Pop(L, 1);
        if (n < 0)
        {
            n = 0;
            lua_pushnil(L);
            while (lua_next(L, idx) != 0)
            {
                // key at -2, value at -1
                if (lua_type(L, -2) == TNumber && lua_isinteger(L, -2) != 0)
                {
                    var k = lua_tointegerx(L, -2, null);
                    if (k > n) n = k;
                }
                Pop(L, 1);
            }
        }
        if (n > MaxArrayLength) throw new ArgumentException($"a table of {n} slots is too long for an array (at most {MaxArrayLength})");
        return (int)n;
    }

    public static ArgumentException Mismatch(IntPtr L, int idx, string expected) =>
        new($"argument #{idx}: expected {expected}, got {LuaTypeName(lua_type(L, idx))}");

    public static string LuaTypeName(int t) => t switch
    {
        TNone => "no value",
        TNil => "nil",
        TBoolean => "boolean",
        TLightUserData => "light userdata",
        TNumber => "number",
        TString => "string",
        TTable => "table",
        TFunction => "function",
        TUserData => "userdata",
        TThread => "thread",
        _ => "?",
    };

    public static string TypeName(Type t) => t == typeof(int) ? "int" : t == typeof(long) ? "long"
        : t == typeof(string) ? "string" : t == typeof(bool) ? "bool" : t == typeof(double) ? "double"
        : t == typeof(float) ? "float" : t.Name;
}
