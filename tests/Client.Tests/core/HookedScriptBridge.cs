using Client.Core;

namespace Client.Tests.Core;

/// <summary>A script bridge whose answers a test sets member by member; an unset member gives the neutral answer.</summary>
internal sealed class HookedScriptBridge : NeutralScriptBridge
{
    /// <summary>(function name, the filled argument packet) → the answer.</summary>
    public Func<string, DataPacket, DataPacket?>? OnQuery;
    public Func<string, object?[], object?[]?>? OnCallGlobal;
    public Func<int, string>? OnLanguageText;
    public Func<string, int, string>? OnAddColor;
    public Func<IEnumerable<KeyValuePair<string, short>>?>? OnFuncIds;
    public Func<long>? OnLuaMemoryKb;

    /// <summary>The installed hooked bridge, installing a fresh one when another bridge is in place.</summary>
    public static HookedScriptBridge Installed()
    {
        if (ScriptBridge.Current is HookedScriptBridge b) return b;
        b = new HookedScriptBridge();
        ScriptBridge.Install(b);
        return b;
    }

    public override DataPacket? Query(string funcName, Action<DataPacket>? fill = null)
    {
        if (OnQuery is null) return null;
        var args = new DataPacket();
        fill?.Invoke(args);
        return OnQuery(funcName, args);
    }

    public override object?[]? CallGlobal(string name, params object?[] args) => OnCallGlobal?.Invoke(name, args);

    public override string LanguageText(int id) => OnLanguageText?.Invoke(id) ?? "";

    public override string AddColor(string text, int colorIndex) => OnAddColor?.Invoke(text, colorIndex) ?? text;

    public override IEnumerable<KeyValuePair<string, short>>? FuncIds() => OnFuncIds?.Invoke();

    public override long LuaMemoryKb() => OnLuaMemoryKb?.Invoke() ?? 0;
}
