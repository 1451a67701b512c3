namespace Client.Core;

/// <summary>
/// Everything the lower layers (core, resources, net) ask of the scripts, in one interface. The
/// scripting folder implements it over the Lua environment; the composition root installs that
/// implementation in <see cref="ScriptBridge.Current"/> once, at start-up. Until then, and off the
/// main thread (where Lua is never touched), every member gives its neutral answer: no packet,
/// no results, an empty text, the text unchanged, nothing sent.
/// </summary>
public interface IScriptBridge
{
    /// <summary>Asks the call-by-name module for <paramref name="funcName"/>: the shared argument
    /// packet is emptied, filled by <paramref name="fill"/>, and the function's answer returned
    /// (null when the module lacks the function or gives nothing back).</summary>
    DataPacket? Query(string funcName, Action<DataPacket>? fill = null);

    /// <summary>Calls a global Lua function: its results (tables as <see cref="IScriptTable"/>), or null when it is missing.</summary>
    object?[]? CallGlobal(string name, params object?[] args);

    /// <summary>The text of a numeric language id ("LanguageMnager"."Get"); empty while the scripts supply none.</summary>
    string LanguageText(int id);

    /// <summary>A text wrapped in the colour of a colour index ("ColorManager"."StringAddColor"); unchanged while the scripts supply none.</summary>
    string AddColor(string text, int colorIndex);

    /// <summary>Sends <paramref name="id"/> on the event bus shared with the scripts, with the packet popped for this send (if any).</summary>
    void SendEvent(int id);

    /// <summary>Pops the bus's packet for the next send, lets <paramref name="fill"/> write it, and sends <paramref name="id"/> with it.</summary>
    void SendEvent(int id, Action<DataPacket> fill);

    /// <summary>Hands a received message to the script function "GetData" with its key; the script reads the packet through the network helpers.</summary>
    void GetData(int key);

    /// <summary>"GetBackgroundTimeoutCount": the allowed seconds in the background, or 0 for no answer.</summary>
    int GetBackgroundTimeoutCount();

    /// <summary>The connection key table from "GetEncryptKeyCount" and "GetEncryptKey" (entry i at index i − 1), or null for no answer.</summary>
    IReadOnlyList<string?>? GetEncryptKeyTable();

    /// <summary>Whether the scripts are up and take HTTP replies (the server-time hand-over to the scripts is on).</summary>
    bool TakesHttpReplies { get; }

    /// <summary>"HandleHttpMessage" with (int type, text).</summary>
    void HandleHttpMessage(int type, string text);

    /// <summary>"HandleHttpMessage" with (int type, text, int code): a failed form post sends (type, "", -1).</summary>
    void HandleHttpMessage(int type, string text, int code);

    /// <summary>"GetHttpPostParams" with (int type, text): the path of a script-defined request type, or null.</summary>
    string? GetHttpPostParams(int type, string param);

    /// <summary>"OnSugestBackMsgSdk" with the feedback upload's reply or error text.</summary>
    void OnSugestBackMsgSdk(string rtv);

    /// <summary>"getNotification": the notice kind and text of a server error code, or null when the scripts do not know it.</summary>
    (int Kind, string Text)? GetNotification(int code);

    /// <summary>The whole property-key → id table for <see cref="FuncIDMgr"/>, or null while the scripts supply none.</summary>
    IEnumerable<KeyValuePair<string, short>>? FuncIds();

    /// <summary>The memory the Lua environment holds, in kB; 0 while there is none (the figures of the debug overlay and the resource diagnostics).</summary>
    long LuaMemoryKb();

    /// <summary>Calls a script function object without arguments; false (nothing called) when the object is no script function.</summary>
    bool CallFunction(object? function);
}

/// <summary>A Lua table as the core sees it: functions called by name when the table has them.</summary>
public interface IScriptTable
{
    /// <summary>Calls the table's function <paramref name="name"/>; false (and nothing called) when it has none.</summary>
    bool CallIfPresent(string name, params object?[] args);
}

/// <summary>
/// The bridge that answers "nothing" to every question. Its members are virtual, so a test can
/// watch or answer just the calls it cares about.
/// </summary>
public class NeutralScriptBridge : IScriptBridge
{
    public virtual DataPacket? Query(string funcName, Action<DataPacket>? fill = null) => null;
    public virtual object?[]? CallGlobal(string name, params object?[] args) => null;
    public virtual string LanguageText(int id) => "";
    public virtual string AddColor(string text, int colorIndex) => text;
    public virtual void SendEvent(int id) { }
    public virtual void SendEvent(int id, Action<DataPacket> fill) { }
    public virtual void GetData(int key) { }
    public virtual int GetBackgroundTimeoutCount() => 0;
    public virtual IReadOnlyList<string?>? GetEncryptKeyTable() => null;
    public virtual bool TakesHttpReplies => false;
    public virtual void HandleHttpMessage(int type, string text) { }
    public virtual void HandleHttpMessage(int type, string text, int code) { }
    public virtual string? GetHttpPostParams(int type, string param) => null;
    public virtual void OnSugestBackMsgSdk(string rtv) { }
    public virtual (int Kind, string Text)? GetNotification(int code) => null;
    public virtual IEnumerable<KeyValuePair<string, short>>? FuncIds() => null;
    public virtual long LuaMemoryKb() => 0;
    public virtual bool CallFunction(object? function) => false;
}

/// <summary>Holder of the installed script bridge.</summary>
public static class ScriptBridge
{
    static ScriptBridge() => StaticState.Register(typeof(ScriptBridge));

    public static readonly IScriptBridge Neutral = new NeutralScriptBridge();

    private static volatile IScriptBridge s_current = Neutral;

    /// <summary>The installed bridge; <see cref="Neutral"/> until the composition root installs one.</summary>
    public static IScriptBridge Current => s_current;

    public static void Install(IScriptBridge bridge) => s_current = bridge ?? throw new ArgumentNullException(nameof(bridge));

    /// <summary>Back to the neutral bridge (a fresh client in tests).</summary>
    public static void Reset() => s_current = Neutral;

    /// <summary>Asks the call-by-name module through the installed bridge.</summary>
    public static DataPacket? Query(string funcName, Action<DataPacket>? fill = null) => s_current.Query(funcName, fill);

    /// <summary>The language text of <paramref name="id"/> through the installed bridge ("" when none).</summary>
    public static string Language(int id) => s_current.LanguageText(id) ?? "";

    /// <summary>The Lua environment's memory in kB through the installed bridge (0 while there is none).</summary>
    public static long LuaMemoryKb() => s_current.LuaMemoryKb();
}
