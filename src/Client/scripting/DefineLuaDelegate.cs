using System.Numerics;
using Client.Net;
using Engine.Lua;
using Engine.Mathx;
using Engine.Scene;

namespace Client.Scripting;

/// <summary>
/// The callback shapes through which the system calls functions of named Lua tables, and the
/// fetch of <c>_G[table][function]</c> as one of them. A shape's name reads Func + result + With +
/// parameters. Results are converted from what the script returns: a colour from a <c>Color</c>
/// object or a table of 3–4 channels ({r, g, b[, a]} or named r, g, b, a), a vector from a
/// <c>Vector2</c> object or {x, y}, a list of ints from a sequence; something that does not fit
/// gives the result type's default and a logged error. A Lua error is logged with its traceback
/// and gives the default too.
/// </summary>
public static class DefineLuaDelegate
{
    public delegate bool FuncBoolWithInt(int a);
    public delegate bool FuncBoolWithIntBool(int a, bool b);
    public delegate bool FuncBoolWithLong(long a);
    public delegate bool FuncBoolWithNone();
    public delegate bool FuncBoolWithString(string a);
    public delegate Color FuncColorWithInt(int a);
    public delegate int FuncIntWithInt(int a);
    public delegate int FuncIntWithInt2(int a, int b);
    public delegate int FuncIntWithLong(long a);
    public delegate int FuncIntWithNone();
    public delegate int FuncIntWithString(string a);
    public delegate List<int> FuncListIntWithListInt(List<int> a);
    public delegate long FuncLongWithInt(int a);
    public delegate long FuncLongWithNone();
    public delegate string FuncStringWithInt(int a);
    public delegate string FuncStringWithIntString(int a, string b);
    public delegate string FuncStringWithNone();
    public delegate string FuncStringWithStringInt(string a, int b);
    public delegate LuaTable FuncTableWithInt(int a);
    public delegate LuaTable FuncTableWithNone();
    public delegate LuaTable FuncTableWithTransform(Transform a);
    public delegate LuaTable FuncTableWithTransformBool(Transform a, bool b);
    public delegate Transform FuncTransWithTransBoolIntVector2(Transform a, bool b, int c, Vector2 d);
    public delegate Vector2 FuncVector2WithString(string a);
    public delegate void FuncWithBool(bool a);
    /// <summary>(message category, received message); the packet crosses as the same object the dispatch holds.</summary>
    public delegate void FuncWithByteMsgPacket(byte category, MsgPacket msg);
    public delegate void FuncWithGameObjectActionParam(GameObject go, Action<object?[]> callback, object?[] param);
    public delegate void FuncWithInt(int a);
    public delegate void FuncWithInt2(int a, int b);
    public delegate void FuncWithInt2Trans(int a, int b, Transform c);
    public delegate void FuncWithInt3(int a, int b, int c);
    public delegate void FuncWithIntLong(int a, long b);
    public delegate void FuncWithIntString(int a, string b);
    public delegate void FuncWithLong(long a);
    public delegate void FuncWithLong4(long a, long b, long c, long d);
    public delegate void FuncWithLongInt(long a, int b);
    public delegate void FuncWithNone();
    public delegate void FuncWithObjectsArray(object?[] a);
    public delegate void FuncWithTable(LuaTable a);
    public delegate void FuncWithTableListShort2(LuaTable a, short b, short c);
    public delegate string FuncWithTrans(Transform a);
    public delegate void FuncWithTransformObjectString2(Transform a, object? b, string c, string d);

    /// <summary>
    /// <paramref name="func"/> := the field <paramref name="funcName"/> of the global table
    /// <paramref name="tableName"/> as the shape <typeparamref name="T"/>; null when the table or the function is absent.
    /// </summary>
    public static void GetFunc<T>(string tableName, string funcName, out T? func) where T : Delegate
    {
        func = null;
        var env = LuaComponent.luaEnv;
        if (env.GetGlobal(tableName) is not LuaTable table) return;
        using (table)
        {
            if (table.Get(funcName) is not LuaFunction fn) return;
            func = Shape<T>(fn);
        }
    }

    /// <summary><paramref name="fn"/> as the shape <typeparamref name="T"/>, converting the results the binding cannot read by itself.</summary>
    public static T Shape<T>(LuaFunction fn) where T : Delegate
    {
        Delegate d;
        if (typeof(T) == typeof(FuncColorWithInt)) d = new FuncColorWithInt(a => LuaValues.ToColor(First(fn.CallRaw(a)), default));
        else if (typeof(T) == typeof(FuncVector2WithString)) d = new FuncVector2WithString(a => LuaValues.ToVector2(First(fn.CallRaw(a))));
        else if (typeof(T) == typeof(FuncListIntWithListInt)) d = new FuncListIntWithListInt(a => LuaValues.ToIntList(First(fn.CallRaw(a?.ToArray()))));
        else return fn.AsDelegate<T>();
        return (T)d;
    }

    private static object? First(object?[]? results) => results is { Length: > 0 } ? results[0] : null;
}
