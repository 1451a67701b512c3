using System.Globalization;
using System.Runtime.CompilerServices;
using Client.Core;
using Engine.Scene;

namespace Client.Scripting;

/// <summary>
/// The connection's way into the scripts: received messages go to the Lua global "GetData"
/// (held by <see cref="LuaComponent.GetData"/>); the background allowance and the key table come
/// from the call-by-name module ("GetBackgroundTimeoutCount", "GetEncryptKeyCount",
/// "GetEncryptKey").
/// </summary>
/// <remarks>
/// <para>Every query answers "no answer" (0 or null) when the scripts lack the function or give
/// nothing back, so the connection keeps its defaults; a missing function logs nothing. A Lua
/// error is logged with its traceback by the binding and the call answers "no answer"; nothing
/// thrown here reaches the dispatch. Lua is only touched on the main thread: elsewhere every call
/// answers "no answer" (and "GetData" is refused, logged).</para>
/// <para>Reached through <see cref="LuaScriptBridge"/>, the one script bridge.</para>
/// </remarks>
public sealed class LuaNetSink
{
    public const string BackgroundTimeoutFunc = "GetBackgroundTimeoutCount";
    public const string KeyCountFunc = "GetEncryptKeyCount";
    public const string KeyFunc = "GetEncryptKey";

    /// <summary>A key table longer than this is a script fault; it is refused and the settings' table stays in use.</summary>
    public const int MaxKeyCount = 65536;

    public static readonly LuaNetSink Instance = new();

    private LuaNetSink() { }

    public void GetData(int key)
    {
        if (!SceneGraph.IsMainThread)
        {
            Debuger.LogError("GetData " + key.ToString(CultureInfo.InvariantCulture) + " refused off the main thread");
            return;
        }
        // Every received message comes here. The held callback of the live environment cannot
        // throw on the main thread (an int crosses as is; a Lua error is logged by the binding),
        // so it is called outside a try block, which would cost it a fifth of its time.
        if (LuaComponent.HeldGetData() is { } held)
        {
            held(key);
            return;
        }
        PickUpAndCall(key);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void PickUpAndCall(int key)
    {
        try
        {
            // Until it is held, reading the environment picks up "GetData" once the scripts have defined it.
            _ = LuaComponent.luaEnv;
            LuaComponent.GetData?.Invoke(key);
        }
        catch (Exception e)
        {
            Debuger.LogError("GetData " + key.ToString(CultureInfo.InvariantCulture) + " failed: " + e);
        }
    }

    public int GetBackgroundTimeoutCount()
    {
        var answer = Ask(BackgroundTimeoutFunc, null);
        var n = answer is null ? 0 : PacketCells.GetInt(answer, 0);
        return n > 0 ? n : 0;
    }

    public IReadOnlyList<string?>? GetEncryptKeyTable()
    {
        var countAnswer = Ask(KeyCountFunc, null);
        if (countAnswer is null) return null;
        var count = PacketCells.GetInt(countAnswer, 0);
        if (count <= 0) return null;
        if (count > MaxKeyCount)
        {
            Debuger.LogError("key table: " + KeyCountFunc + " gave " + count.ToString(CultureInfo.InvariantCulture) + " keys, more than " + MaxKeyCount.ToString(CultureInfo.InvariantCulture) + "; ignored");
            return null;
        }
        var table = new string?[count];
        for (var i = 1; i <= count; i++)
        {
            var n = i;
            var entry = Ask(KeyFunc, p => p.SetInt(n));
            table[i - 1] = entry?.GetString(0);
        }
        return table;
    }

    /// <summary>Asks the call-by-name module; null when off the main thread, when the module lacks the function, or for no answer.</summary>
    private static DataPacket? Ask(string name, Action<DataPacket>? fill)
    {
        if (!SceneGraph.IsMainThread) return null;
        try
        {
            var module = GameDataLoad.Instance;
            if (module.GetFunc(name) is null) return null;
            var args = GameDataLoad.Data;
            PacketCells.Fresh(args);
            fill?.Invoke(args);
            return module.GetDataForLua(name);
        }
        catch (Exception e)
        {
            Debuger.LogError(name + " failed: " + e.Message);
            return null;
        }
    }
}
