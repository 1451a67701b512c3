using Client.Core;

namespace Client.UI;

/// <summary>
/// Client-side GM functions by command name, for the console's "!" lines: the action registered
/// under the name sees the words as typed ("!move", "1", "2"); the scripts then get them with the
/// name in front ("move", "1", "2") through "ExtFacade"."OnClientGmFunc".
/// </summary>
[ScriptVisible]
public static class ClientGMFunc
{
    static ClientGMFunc() => StaticState.Register(typeof(ClientGMFunc));

    public static readonly Dictionary<string, Action<object?[]>> mFuncList = new(StringComparer.Ordinal);

    public static void CallFunc(object?[]? words)
    {
        if (words is not { Length: > 0 }) return;
        var first = Convert.ToString(words[0], System.Globalization.CultureInfo.InvariantCulture) ?? "";
        var name = first.Length > 0 ? first[1..] : "";
        if (mFuncList.TryGetValue(name, out var action)) action(words);
        words[0] = name;
        Client.Scripting.ExtFacade.OnClientGmFunc(words);
    }
}
