using System.Security.Cryptography;
using System.Text;
using Engine.Diagnostics;
using Engine.Scene;

namespace Engine.Platform;

/// <summary>The call forms of the platform SDK: methods by name with no argument, one text, or one JSON text; with a text, byte or truth answer.</summary>
public enum SdkCallForm { Set, SetValue, Get, GetValue, Send, Bytes, Bool }

/// <summary>
/// The platform's login-and-payment SDK as the engine offers it: calls by method name in the call
/// forms, and answers delivered later by calling a named operation with one text on the scene
/// object of a given name (<see cref="PlatformSdk.Deliver"/>).
/// </summary>
public interface IPlatformSdkHost
{
    void Set(string method);
    void Set(string method, string value);
    string Get(string method);
    string Get(string method, string value);
    void Send(string method, string json);
    byte[] GetBytes(string method);
    bool GetBool(string method, string value);
}

/// <summary>
/// The platform SDK of the running host, and the delivery of its answers: an answer is queued and
/// handed, on the main thread at the start of a later frame than the one that queued it, to the
/// named operation of every component of the scene object of that name (none: dropped, logged).
/// </summary>
public static class PlatformSdk
{
    private static readonly List<(int Frame, string Object, string Operation, string Text)> s_queue = new();
    private static int s_count;

    /// <summary>The host's SDK, or null when the platform has none.</summary>
    public static IPlatformSdkHost? Host { get; set; }

    /// <summary>Answers queued and not yet delivered.</summary>
    public static int Pending
    {
        get
        {
            lock (s_queue) return s_queue.Count;
        }
    }

    /// <summary>Queues an answer for a later frame; callable from any thread.</summary>
    public static void Deliver(string objectName, string operation, string text)
    {
        lock (s_queue)
        {
            s_queue.Add((Timing.Time.FrameCount, objectName, operation, text));
            s_count = s_queue.Count;
        }
    }

    /// <summary>Delivers the answers queued before this frame, oldest first; answers queued while delivering wait for the next frame.</summary>
    internal static void Pump()
    {
        // An idle frame (nothing queued) takes no lock and allocates nothing.
        if (Volatile.Read(ref s_count) == 0) return;
        DeliverDue();
    }

    private static void DeliverDue()
    {
        List<(int Frame, string Object, string Operation, string Text)> due;
        var now = Timing.Time.FrameCount;
        lock (s_queue)
        {
            due = s_queue.Where(m => m.Frame < now).ToList();
            s_queue.RemoveAll(m => m.Frame < now);
            s_count = s_queue.Count;
        }
        foreach (var (_, name, operation, text) in due)
        {
            var go = GameObject.Find(name);
            if (go is null)
            {
                EngineLog.Warning($"platform SDK answer dropped: no object \"{name}\" for {operation}");
                continue;
            }
            go.SendMessage(operation, text);
        }
    }

    internal static void Reset()
    {
        lock (s_queue)
        {
            s_queue.Clear();
            s_count = 0;
        }
        Host = null;
    }
}

/// <summary>
/// A simulated login-and-payment SDK for the desktop: it journals every call (method, form,
/// argument), never answers inside a call, and queues its answers (JSON texts) for
/// "OnMsgFromSDKQOVProxy" of "SDKProxyManager" on a later frame. Its settings give the channel
/// values, the user and the outcome per call kind; the injectors send any message, unprompted.
/// </summary>
public sealed class SimulatedSdk : IPlatformSdkHost
{
    public const string Receiver = "SDKProxyManager";
    public const string Operation = "OnMsgFromSDKQOVProxy";

    /// <summary>One call into the SDK.</summary>
    public readonly record struct Call(string Method, SdkCallForm Form, string? Argument);

    private readonly List<Call> _journal = new();

    public int ChannelId { get; set; } = 1001;
    public string ChannelSign { get; set; } = "desktop";
    public string FullChannelId { get; set; } = "qov_desktop";
    public string UserId { get; set; } = "desktop-user";
    public string UserName { get; set; } = "DesktopPlayer";

    /// <summary>When set, the "login" answer carries this "token" member (which the client ignores).</summary>
    public string? Token { get; set; }

    /// <summary>The "code" of the answers by method ("success" unless set): "LoginRequest", "LogoutRequest", "ExitRequest", "HandRequest", "FreePurchase".</summary>
    public Dictionary<string, string> Outcomes { get; } = new(StringComparer.Ordinal);

    /// <summary>The exit answer's event: "exitrequest" (the game's own quit dialog) unless set to "exit".</summary>
    public string ExitEvent { get; set; } = "exitrequest";

    /// <summary>The bytes "GetLogoByte" answers (empty when none are set).</summary>
    public byte[] Logo { get; set; } = [];

    /// <summary>Files "OnInstallApk" found and recorded as installed.</summary>
    public List<string> Installed { get; } = new();

    /// <summary>Every call so far, oldest first.</summary>
    public IReadOnlyList<Call> Journal
    {
        get
        {
            lock (_journal) return _journal.ToArray();
        }
    }

    private void Note(string method, SdkCallForm form, string? argument)
    {
        lock (_journal) _journal.Add(new Call(method, form, argument));
    }

    private string Code(string method) => Outcomes.TryGetValue(method, out var c) ? c : "success";

    /// <summary>Sends a message as the SDK would, unprompted (any text, also malformed).</summary>
    public void Inject(string text) => PlatformSdk.Deliver(Receiver, Operation, text);

    private static string Json(params (string Key, object? Value)[] members)
    {
        var o = new System.Text.Json.Nodes.JsonObject();
        foreach (var (k, v) in members)
            o[k] = v switch
            {
                null => null,
                int i => System.Text.Json.Nodes.JsonValue.Create(i),
                bool b => System.Text.Json.Nodes.JsonValue.Create(b),
                _ => System.Text.Json.Nodes.JsonValue.Create(v.ToString()),
            };
        return o.ToJsonString();
    }

    private void Answer(string method)
    {
        switch (method)
        {
            case "OnChannelId":
                Inject(Json(("eventName", "channel"), ("channelId", ChannelId.ToString(System.Globalization.CultureInfo.InvariantCulture)),
                    ("channelSign", ChannelSign), ("fullChannelId", FullChannelId), ("deviceId", DeviceId())));
                break;
            case "LoginRequest":
                Inject(Token is null
                    ? Json(("eventName", "login"), ("code", Code(method)), ("uid", UserId), ("userName", UserName))
                    : Json(("eventName", "login"), ("code", Code(method)), ("uid", UserId), ("userName", UserName), ("token", Token)));
                break;
            case "LogoutRequest":
                Inject(Json(("eventName", "logout"), ("code", Code(method))));
                break;
            case "ExitRequest":
                Inject(Json(("eventName", ExitEvent), ("code", Code(method))));
                break;
            case "HandRequest" or "FreePurchase":
                Inject(Json(("eventName", "handrequest"), ("code", Code(method))));
                break;
        }
    }

    /// <summary>A stable device id: a hash of the machine's id (its name where the system has no machine id).</summary>
    public static string DeviceId()
    {
        string seed;
        try
        {
            seed = File.Exists("/etc/machine-id") ? File.ReadAllText("/etc/machine-id").Trim() : Environment.MachineName;
        }
        catch (IOException)
        {
            seed = Environment.MachineName;
        }
        catch (UnauthorizedAccessException)
        {
            seed = Environment.MachineName;
        }
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("dap-sdk:" + seed)))[..32];
    }

    public void Set(string method)
    {
        Note(method, SdkCallForm.Set, null);
        Answer(method);
    }

    public void Set(string method, string value)
    {
        Note(method, SdkCallForm.SetValue, value);
        if (method == "OnInstallApk")
        {
            if (File.Exists(value)) Installed.Add(value);
            else EngineLog.Warning("simulated SDK: no package to install at " + value);
            return;
        }
        Answer(method);
    }

    public string Get(string method)
    {
        Note(method, SdkCallForm.Get, null);
        return method switch
        {
            "OnGetDeviceID" => DeviceId(),
            "OnMonitorBatteryState" => "100",
            _ => "",
        };
    }

    public string Get(string method, string value)
    {
        Note(method, SdkCallForm.GetValue, value);
        return "";
    }

    public void Send(string method, string json)
    {
        Note(method, SdkCallForm.Send, json);
        Answer(method);
    }

    public byte[] GetBytes(string method)
    {
        Note(method, SdkCallForm.Bytes, null);
        return method == "GetLogoByte" ? Logo : [];
    }

    public bool GetBool(string method, string value)
    {
        Note(method, SdkCallForm.Bool, value);
        return true;
    }
}
