using System.Globalization;
using Client.Core;

namespace Client.Net.Http;

/// <summary>
/// One account-service request: its type, the path that the type gives, and its pairs in push
/// order. Made for one send.
/// </summary>
public sealed class HttpMessage
{
    public readonly int etype;
    public readonly string apiPath = "";

    private readonly List<KeyValuePair<string, object?>> mValueDic = new();
    private readonly HashSet<string> _keys = new(StringComparer.Ordinal);

    /// <param name="type">The request type.</param>
    /// <param name="param">param[0]: the query of the query types (already escaped by its builder), the path end of type 1, the parameter of the script-defined types.</param>
    public HttpMessage(int type, params object?[] param)
    {
        etype = type;
        var p = param.Length > 0 ? Text(param[0]) : "";
        apiPath = PathFor(type, p, HttpManager.IsIPhone());
    }

    /// <summary>The path of a request type; script-defined types ask the scripts, and get "" while the scripts are not up.</summary>
    public static string PathFor(int type, string param, bool iphone) => type switch
    {
        1 => (iphone ? "/do/dologin/" : "/api/login/") + Uri.EscapeDataString(param),
        2 => "/api/data/update",
        3 => iphone ? "/do/pf/slst" : "/api/platform/svrlist",
        4 => iphone ? "/do/pf/hisvrlst" : "/api/platform/hisrotysvrlist",
        5 => "/api/workorder/askquestion",
        6 => (iphone ? "/api/data/cvbc?" : "/api/data/checkVersionByClient?") + param,
        7 => (iphone ? "/do/pf/channelGameVersion?" : "/api/platform/channelGameVersion?") + param,
        8 => "/api/appstatics/pushdata",
        9 => (iphone ? "/do/pf/updateVersionReward?" : "/api/platform/updateVersionReward?") + param,
        10 => (iphone ? "/do/pf/pswitching?" : "/api/platform/pswitching?") + param,
        11 => "/api/account/getFCM?" + param,
        12 => "/api/data/init?" + param,
        14 => "/payment/callback/wylemart",
        _ => ScriptPath(type, param),
    };

    private static string ScriptPath(int type, string param)
    {
        var bridge = ScriptBridge.Current;
        if (!bridge.TakesHttpReplies) return "";
        return bridge.GetHttpPostParams(type, param) ?? "";
    }

    /// <summary>Adds a pair and returns key + the value's text for the signature. A key pushed twice is an error.</summary>
    public string PushValue(string key, object? value)
    {
        if (!_keys.Add(key)) throw new ArgumentException("key pushed twice: " + key, nameof(key));
        mValueDic.Add(new KeyValuePair<string, object?>(key, value));
        return key + Text(value);
    }

    public IReadOnlyList<KeyValuePair<string, object?>> GetDic() => mValueDic;

    /// <summary>Posts to the account service (the base address + the path).</summary>
    public void SendMessage(string? s)
    {
        var baseUrl = HttpManager.GetAmsAdres();
        if (baseUrl.Length == 0)
        {
            HttpManager.Instance.Refuse(etype, apiPath, "account-service address is not configured");
            return;
        }
        SendChecked(baseUrl + apiPath, s);
    }

    /// <summary>Posts to url + the path.</summary>
    public void SendMessageByUrl(string url, string? s) => SendChecked(url + apiPath, s);

    /// <summary>Posts JSON to the log endpoint's host: the push-data path is taken out of the address.</summary>
    public void SendDataPushMessage(string url, string? s) =>
        HttpManager.Instance.POST(etype, DataPushAddress(url) + apiPath, mValueDic, s);

    /// <summary>Posts s as the form field "info" to the log endpoint's host.</summary>
    public void PostDataPushMessage(string url, string? s) =>
        HttpManager.Instance.POSTFORM(etype, DataPushAddress(url) + "/" + apiPath, s ?? "");

    private void SendChecked(string url, string? s)
    {
        if (!HttpAddressGuard.IsSafeServiceAddress(url, out var error))
        {
            HttpManager.Instance.Refuse(etype, url, error);
            return;
        }
        HttpManager.Instance.POST(etype, url, mValueDic, s);
    }

    private static string DataPushAddress(string url)
    {
        if (Engine.Platform.AppInfo.IsEditor) url = NetHooks.DefaultLogUrl();
        return (url ?? "").Replace("api/appstatics/pushdata", "", StringComparison.Ordinal);
    }

    /// <summary>The decimal or plain text of a value; "" for an absent one.</summary>
    public static string Text(object? value) => value switch
    {
        null => "",
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
