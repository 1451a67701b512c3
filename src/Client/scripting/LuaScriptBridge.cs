using System.Globalization;
using Client.Core;
using Engine.Lua;
using Engine.Scene;

namespace Client.Scripting;

/// <summary>
/// The script bridge over the one Lua environment: call-by-name questions go to the module of
/// <see cref="GameDataLoad"/>, global calls to <see cref="LuaComponent"/>, texts to
/// <see cref="LanguageMnager"/> and <see cref="LuaColorManager"/>, events to
/// <see cref="EventConnLua"/>, received messages and the connection's questions to
/// <see cref="LuaNetSink"/>. Off the main thread every member gives the neutral answer and Lua is
/// not touched.
/// </summary>
public class LuaScriptBridge : IScriptBridge
{
    public const string HandleHttpMessageFunc = "HandleHttpMessage";
    public const string GetHttpPostParamsFunc = "GetHttpPostParams";
    public const string OnSugestBackMsgSdkFunc = "OnSugestBackMsgSdk";
    public const string GetNotificationFunc = "getNotification";

    public static readonly LuaScriptBridge Instance = new();

    /// <summary>Tests derive from it to watch a few calls while the rest stay real.</summary>
    protected LuaScriptBridge() { }

    public virtual DataPacket? Query(string funcName, Action<DataPacket>? fill = null)
    {
        if (!SceneGraph.IsMainThread) return null;
        var args = GameDataLoad.Data;
        PacketCells.Fresh(args);
        fill?.Invoke(args);
        return GameDataLoad.Instance.GetDataForLua(funcName);
    }

    public virtual object?[]? CallGlobal(string name, params object?[] args) =>
        SceneGraph.IsMainThread ? LuaScriptTable.Wrap(LuaComponent.CallGlobalLuaFunction(name, args)) : null;

    public virtual string LanguageText(int id) => LanguageMnager.Get(id);

    public virtual string AddColor(string text, int colorIndex) =>
        SceneGraph.IsMainThread ? LuaColorManager.StringAddColor(text, colorIndex) : text;

    public virtual void SendEvent(int id)
    {
        if (SceneGraph.IsMainThread) EventConnLua.Instance.SendEvent(id);
    }

    public virtual void SendEvent(int id, Action<DataPacket> fill)
    {
        if (!SceneGraph.IsMainThread) return;
        var bus = EventConnLua.Instance;
        fill(bus.PopDataPacket());
        bus.SendEvent(id);
    }

    // The connection's questions wait for the environment: before anything has made it (the
    // scripts are not loaded yet) they answer "no answer" instead of loading modules.
    public virtual void GetData(int key)
    {
        if (LuaState.IsMade) LuaNetSink.Instance.GetData(key);
    }

    public virtual int GetBackgroundTimeoutCount() => LuaState.IsMade ? LuaNetSink.Instance.GetBackgroundTimeoutCount() : 0;

    public virtual IReadOnlyList<string?>? GetEncryptKeyTable() => LuaState.IsMade ? LuaNetSink.Instance.GetEncryptKeyTable() : null;

    /// <summary>The scripts take replies once the server time is handed to them.</summary>
    public virtual bool TakesHttpReplies => SceneGraph.IsMainThread && TimeMgr.Instance.OpenLuaUpdate;

    public virtual void HandleHttpMessage(int type, string text) =>
        Query(HandleHttpMessageFunc, p => p.SetInt(type).SetString(text));

    public virtual void HandleHttpMessage(int type, string text, int code) =>
        Query(HandleHttpMessageFunc, p => p.SetInt(type).SetString(text).SetInt(code));

    /// <summary>The state's own count, read only once something has made it (never made here) and on the main thread.</summary>
    public virtual long LuaMemoryKb() => SceneGraph.IsMainThread && LuaState.IsMade ? LuaState.Main.MemoryKb : 0;

    /// <summary>Calls a Lua function; an error in it is the caller's, as any call into Lua is.</summary>
    public virtual bool CallFunction(object? function)
    {
        if (function is not LuaFunction f || !SceneGraph.IsMainThread) return false;
        f.Call();
        return true;
    }

    public virtual string? GetHttpPostParams(int type, string param) =>
        Query(GetHttpPostParamsFunc, p => p.SetInt(type).SetString(param))?.GetString(0);

    public virtual void OnSugestBackMsgSdk(string rtv) => Query(OnSugestBackMsgSdkFunc, p => p.SetString(rtv));

    /// <summary>The first int of the answer is the notice kind, its second value (as text) the text.</summary>
    public virtual (int Kind, string Text)? GetNotification(int code)
    {
        var answer = Query(GetNotificationFunc, p => p.SetInt(code));
        if (answer is null || answer.Count < 2) return null;
        var text = answer.GetObject(1) switch
        {
            null => "",
            string s => s,
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            var o => o.ToString() ?? "",
        };
        return (answer.GetInt(0), text);
    }

    /// <summary>
    /// A field of the scripts' global table "GameConfig" as a number: null when the table does not
    /// exist (nor off the main thread, nor before the environment is made), 0 for a field that is
    /// missing or not a number.
    /// </summary>
    public static double? GameConfigField(string key)
    {
        if (!SceneGraph.IsMainThread || !LuaState.IsMade) return null;
        if (LuaState.Main.GetGlobal("GameConfig") is not LuaTable table) return null;
        using var _ = table;
        return table.Get(key) switch
        {
            double d => d,
            long l => l,
            int i => i,
            _ => 0,
        };
    }

    /// <summary>The scripts give no id table: the ids come from the table the start-up loads.</summary>
    public virtual IEnumerable<KeyValuePair<string, short>>? FuncIds() => null;
}
