using Client.Core;
using Engine.Lua;

namespace Client.Scripting;

/// <summary>
/// Asks the Lua side by function name: the caller fills <see cref="Data"/>, names a function of the
/// Lua module "LuaLogic/Manager/other_data/GameDataLoad.lua", and reads the packet it returns.
/// </summary>
/// <remarks>
/// <para>Every call owns its argument packet. <see cref="Data"/> gives the packet of the next call
/// (a fresh one once the previous call has taken its own); <see cref="GetDataForLua(string)"/>
/// takes it, so a call made from inside the Lua function (a nested call) fills and passes another
/// packet and cannot clear the arguments of the call around it. A packet returned as a result
/// stays as it is until a later call finishes, which is after its caller has read it.</para>
/// <para>A name the module lacks logs "调用的GameDataLoad函数不存在:{0}" and answers null; an answer that
/// is not a packet logs "参数不是数据包形式" and answers null; a Lua error is logged with its
/// traceback and answers null. Main thread only.</para>
/// </remarks>
public sealed class GameDataLoad : Singleton<GameDataLoad>
{
    public const string LUA_FILE_PATH = "LuaLogic/Manager/other_data/GameDataLoad.lua";
    public const int FUNC_LIST_LIMIT = 15;
    public const int INVOKE_INTO_LIMIT = 0;

    /// <summary>A module function as the system holds it: takes the argument packet, returns the answer.</summary>
    public delegate DataPacket? GetLuaDataFunc(DataPacket? data);

    /// <summary>The argument packets of the process (kept in a singleton so a fresh client starts without any).</summary>
    private sealed class Packets : Singleton<Packets>
    {
        // The argument packet of the next call, once something has read Data; null otherwise.
        public DataPacket? pending;
        // Packets free for the next call's arguments.
        public readonly Stack<DataPacket> free = new();
        // An argument packet that came back as a call's result; recycled when the next call finishes.
        public DataPacket? heldResult;
        // Argument packets of the calls under way, so none is handed out twice.
        public readonly HashSet<DataPacket> inFlight = new(ReferenceEqualityComparer.Instance);
    }

    private LuaTable? mGameDataLoadTab;
    private readonly Dictionary<string, LuaFunction> mCacheFunc = new(StringComparer.Ordinal);
    private readonly Dictionary<string, short> mFuncAmount = new(StringComparer.Ordinal);

    /// <summary>The argument packet of the next call: the first read after a call starts a fresh list, later reads append to it.</summary>
    public static DataPacket Data
    {
        get
        {
            var k = Packets.Instance;
            if (k.pending is not null) return k.pending;
            var p = k.free.Count > 0 ? k.free.Pop() : new DataPacket();
            p.Clear();
            k.pending = p;
            return p;
        }
    }

    /// <summary>The module table, loaded on first use.</summary>
    public LuaTable GameDataLoadTab
    {
        get
        {
            if (mGameDataLoadTab is null) GetGameDataLoadLuaTable();
            return mGameDataLoadTab!;
        }
        set => mGameDataLoadTab = value;
    }

    /// <summary>Runs the module file into a new module table.</summary>
    public bool GetGameDataLoadLuaTable()
    {
        mGameDataLoadTab = LuaComponent.BeforeDoString();
        LuaComponent.DoLuaContext(mGameDataLoadTab, LUA_FILE_PATH);
        return true;
    }

    /// <summary>The module function <paramref name="name"/>, held once found; null while the module lacks it.</summary>
    public LuaFunction? GetFunc(string name)
    {
        if (mCacheFunc.TryGetValue(name, out var f)) return f;
        if (GameDataLoadTab.Get(name) is not LuaFunction found) return null;
        mCacheFunc[name] = found;
        return found;
    }

    /// <summary>The module function as a typed callback (null while the module lacks it).</summary>
    public GetLuaDataFunc? GetTypedFunc(string name) => GetFunc(name)?.AsDelegate<GetLuaDataFunc>();

    public DataPacket? GetDataForLua(string funcName) => GetDataForLua(funcName, null);

    /// <summary>Calls <paramref name="funcName"/> of the module (or, failing that, of <paramref name="tab"/>) with this call's arguments.</summary>
    public DataPacket? GetDataForLua(string funcName, LuaTable? tab)
    {
        var k = Packets.Instance;
        var args = k.pending;
        k.pending = null;
        if (args is not null) k.inFlight.Add(args);
        DataPacket? result = null;
        try
        {
            tab ??= GameDataLoadTab;
            var f = GetFunc(funcName);
            if (f is not null)
            {
                if (f.TryCall<DataPacket?, object?>(args, out var r)) result = AsPacket(r, complain: r is not null);
            }
            else if (tab.Get(funcName) is LuaFunction other)
            {
                using (other)
                    if (other.TryCall<DataPacket?, object?>(args, out var r)) result = AsPacket(r, complain: true);
            }
            else
            {
                Debuger.LogErrorFormat("调用的GameDataLoad函数不存在:{0}", funcName);
            }
        }
        finally
        {
            Finish(args, result);
        }
        return result;
    }

    private static DataPacket? AsPacket(object? r, bool complain)
    {
        if (r is DataPacket p) return p;
        if (complain) Debuger.LogError("参数不是数据包形式");
        return null;
    }

    private static void Finish(DataPacket? args, DataPacket? result)
    {
        var k = Packets.Instance;
        if (args is not null) k.inFlight.Remove(args);
        var held = k.heldResult;
        if (held is not null && !ReferenceEquals(held, result) && !k.inFlight.Contains(held)) Free(k, held);
        k.heldResult = null;
        if (args is null) return;
        if (ReferenceEquals(args, result)) k.heldResult = args;
        else Free(k, args);
    }

    private static void Free(Packets k, DataPacket p)
    {
        if (k.free.Count < 16) k.free.Push(p);
    }

    // ---- usage counts (for the scripts) ----

    public int RefreshFuncAmount(string name)
    {
        if (mFuncAmount.Count > FUNC_LIST_LIMIT)
        {
            var last = GetLastFunc();
            if (last.Length > 0) RemoveFunc(last);
        }
        mFuncAmount.TryGetValue(name, out var n);
        n = unchecked((short)(n + 1));
        mFuncAmount[name] = n;
        return n;
    }

    public string GetLastFunc()
    {
        var best = "";
        short min = short.MaxValue;
        foreach (var (k, v) in mFuncAmount)
        {
            if (v < min)
            {
                min = v;
                best = k;
            }
        }
        return best;
    }

    public void RemoveFunc(string name)
    {
        if (mCacheFunc.Remove(name, out var f)) f.Dispose();
        mFuncAmount.Remove(name);
    }
}
