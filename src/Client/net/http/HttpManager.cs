using Client.Core;
using Engine.Diagnostics;
using Engine.Scene;
using Engine.Storage;

namespace Client.Net.Http;

/// <summary>
/// The client's one HTTP client, on the root object "GameMain". Requests are sent on thread-pool
/// threads with an explicit time-out; each finished request is handed back under
/// <see cref="objLock"/> and finished on the main thread in the next per-frame drain, which then
/// hands every queued reply to the receiver objects ("HandleHttpMessage_Event") and then to the
/// callback chain, in queue order.
/// </summary>
/// <remarks>
/// Replies carry no request id: every receiver and callback sees every reply and keeps the types
/// it asked for. A reply whose type has been asked again since it was sent is dropped, so a
/// consumer never acts on an answer older than its newest question. Nothing is retried here.
/// </remarks>
public sealed partial class HttpManager : Behaviour
{
    static HttpManager() => StaticState.Register(typeof(HttpManager));

    public delegate void CallBack(HttpEvent msgEvent);

    public const string EventFuncName = "HandleHttpMessage_Event";
    public const string UpdateName = "HttpManager";
    public const int EVENT_SUGEST_SUCCESS = 20008;
    public const int EVENT_ANTIADDICT_DATA = 50435;

    private static HttpManager? _instance;
    private static readonly object objLock = new();
    private static IHttpTransport? s_transport;
    private static string? s_cachedAddress;

    private readonly List<HttpEvent> msgList = new();
    private readonly List<Finished> finished = new();
    private int _finishedCount;
    private int _inFlight;
    private readonly SemaphoreSlim _finishedSignal = new(0);
    private readonly List<GameObject> httpHandleList = new();
    private readonly List<CallBack> callback = new();
    private readonly Dictionary<int, long> _newestByType = new();
    private long _sequence;

    private sealed record Finished(HttpWebReply Reply, Action<HttpWebReply, bool> SecondStep, long Sequence, int? QueueType);

    /// <summary>The web request facility; a test or host may put its own in before the first request.</summary>
    [TestSeam("the HTTP client; tests fake the service")]
    public static IHttpTransport Transport
    {
        get => s_transport ??= HttpClientTransport.Shared;
        set => s_transport = value;
    }

    /// <summary>The one component; made on "GameMain" (made too when missing) on first use.</summary>
    public static HttpManager Instance
    {
        get
        {
            if (_instance.IsAlive()) return _instance;
            var go = GameObject.Find(EntryObject.Name);
            if (!go.IsAlive())
            {
                go = new GameObject(EntryObject.Name);
                EngineObject.DontDestroyOnLoad(go);
            }
            _instance = go.GetOrAddComponent<HttpManager>();
            return _instance;
        }
    }

    public static bool HasInstance => _instance.IsAlive();

    protected override void Awake()
    {
        if (!_instance.IsAlive()) _instance = this;
    }

    protected override void OnEnable() => Updater.Instance.AddUpdate(UpdateName, Drain);

    protected override void OnDisable() => Updater.Instance.RemoveUpdate(UpdateName, Drain);

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    public void Get(int type, string url) => GET(type, url);

    public void Post(int type, string url, IReadOnlyList<KeyValuePair<string, object?>>? post, string? s) => POST(type, url, post, s);

    public void PostForm(int type, string url, string str, string? s) => POSTFORM(type, url, str);

    public void HuringPointPostForm(string url, string str, string? s, int type) =>
        HURINGPOINTPOSTFORM(url, str, new BuryingPointRecord(type, 0, 1, str));

    public void PostFormInfo(string url, byte[] bytes)
    {
        EngineLog.Info("morvanGale3D===PostFormInfo=====>url===>" + HttpRedact.Url(url));
        WWWBYTEPOST(url, bytes);
    }

    public void PostFormInfo(string url, byte[] bytes, IReadOnlyDictionary<string, string> header)
    {
        EngineLog.Info("morvanGale3D===PostFormInfo=====>url===>" + HttpRedact.Url(url));
        WWWBYTEHEADERPOST(url, bytes, header);
    }

    public void PostFormInfo(string url, HttpForm form, Action<string>? active)
    {
        EngineLog.Info("morvanGale3D===PostFormInfo=====>url===>" + HttpRedact.Url(url));
        WWWFORMPOSTINFO(url, form, active);
    }

    internal void GET(int type, string url) =>
        Send(type, HttpRequestData.Get(url), (www, superseded) => Queue(type, www, superseded));

    internal void POST(int type, string url, IReadOnlyList<KeyValuePair<string, object?>>? post, string? s)
    {
        var body = type == (int)HttpEventType.HET_SugestBack
            ? System.Text.Encoding.UTF8.GetBytes(s ?? "")
            : HttpJson.ObjectBytes(post);
        Send(type, HttpRequestData.Post(url, body), (www, superseded) =>
        {
            if (!Queue(type, www, superseded)) return;
            if (www.error is null)
            {
                if (www.text is null) Debuger.LogError("POST www.text is null url=" + HttpRedact.Url(url));
                else if (HttpReplyCode.IsSuccess(www.text)) ScriptBridge.Current.SendEvent(EVENT_SUGEST_SUCCESS);
            }
            else if (type != (int)HttpEventType.HET_HuryingPoint)
            {
                Debuger.LogError("POST error is :" + www.error + "   url=" + HttpRedact.Url(url));
                if (type == (int)HttpEventType.HET_FCM)
                {
                    ScriptBridge.Current.SendEvent(EVENT_ANTIADDICT_DATA, static _ => { });
                }
            }
        });
    }

    internal void POSTFORM(int type, string url, string value)
    {
        var form = new HttpForm().AddField("info", value);
        Send(type, HttpRequestData.PostForm(url, form), (www, superseded) =>
        {
            if (!Queue(type, www, superseded)) return;
            if (www.error is null)
            {
                if (www.text is null) Debuger.PrintLog("POSTFORM www.text is null url=" + HttpRedact.Url(url));
                else if (HttpReplyCode.IsSuccess(www.text)) ScriptBridge.Current.SendEvent(EVENT_SUGEST_SUCCESS);
            }
            else if (type != (int)HttpEventType.HET_HuryingPoint)
            {
                Debuger.PrintLog("POSTFORM error is :" + www.error + "   url=" + HttpRedact.Url(url));
                ScriptBridge.Current.HandleHttpMessage(type, "", -1);
            }
        });
    }

    /// <summary>A tracking point: not queued; a failed one goes back to the retry cache whole.</summary>
    internal void HURINGPOINTPOSTFORM(string url, string value, BuryingPointRecord record)
    {
        var form = new HttpForm().AddField("info", value);
        Send(null, HttpRequestData.PostForm(url, form), (www, _) =>
        {
            if (www.error is not null) BuryingPointMgr.Instance.AddCacheBuryingPointCacheInfo(record);
        });
    }

    /// <summary>
    /// A plain GET whose reply is written, through a temporary file and a rename, to a file inside
    /// the data folder. A path that is rooted, climbs out with "..", or is empty is refused.
    /// </summary>
    internal bool DownFile(string url, string filePath)
    {
        // A name relative to the data folder only; the file helpers keep it inside (no "..", no links out).
        var full = string.IsNullOrEmpty(filePath) || Path.IsPathRooted(filePath) ? null : QFileUtils.Resolve(filePath, write: true);
        if (full is null)
        {
            Debuger.LogError("DownFile refused a path outside the data folder: " + filePath);
            return false;
        }
        Send(null, HttpRequestData.Get(url), (www, _) =>
        {
            if (www.error is not null || www.bytes is null) return;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                AtomicFile.WriteAllBytes(full, www.bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debuger.LogError("DownFile could not write " + filePath + ": " + e.Message);
            }
        });
        return true;
    }

    internal void WWWBYTEPOST(string url, byte[] bytes) =>
        Send(null, HttpRequestData.Post(url, bytes), (www, _) =>
            Debuger.PrintLog(www.error is not null ? "WWWBYTEPOST=====>www.error===>" + www.error : "WWWBYTEPOST=====>www.text===> 返回成功"));

    internal void WWWBYTEHEADERPOST(string url, byte[] bytes, IReadOnlyDictionary<string, string> header) =>
        Send(null, new HttpRequestData("POST", url) { Body = bytes, Headers = header }, (www, _) =>
            Debuger.PrintLog(www.error is not null ? "WWWBYTEHEADERPOST=====>www.error===>" + www.error : "WWWBYTEHEADERPOST=====>www.text===>" + HttpRedact.Json(www.text)));

    internal void WWWFORMPOSTINFO(string url, HttpForm form, Action<string>? active) =>
        Send(null, HttpRequestData.PostForm(url, form), (www, _) =>
        {
            if (www.error is not null)
            {
                Debuger.PrintLog("WWWFormPostInfo=====>www.error===>" + www.error);
                active?.Invoke(www.error);
            }
            else
            {
                Debuger.PrintLog("WWWFormPostInfo=====>www.text===>" + HttpRedact.Json(www.text));
                active?.Invoke(www.text ?? "");
            }
        });

    /// <summary>Answers a request at once with an error, as a failed send would; used when a request must not leave.</summary>
    internal void Refuse(int type, string url, string error)
    {
        var www = HttpWebReply.Failed(url, error);
        Debuger.LogError("request of type " + type + " refused: " + error);
        EnqueueFinished(new Finished(www, (w, superseded) => Queue(type, w, superseded), NextSequence(type), type));
    }

    private long NextSequence(int? type)
    {
        var seq = ++_sequence;
        if (type is int t) _newestByType[t] = seq;
        return seq;
    }

    private void Send(int? queueType, HttpRequestData request, Action<HttpWebReply, bool> secondStep)
    {
        var seq = NextSequence(queueType);
        var transport = Transport;
        var timeout = HttpSettings.GetTimeout();
        Interlocked.Increment(ref _inFlight);
        _ = Task.Run(async () =>
        {
            HttpWebReply reply;
            try
            {
                reply = await transport.SendAsync(request, timeout).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                reply = HttpWebReply.Failed(request.Url, e.Message);
            }
            EnqueueFinished(new Finished(reply, secondStep, seq, queueType));
            Interlocked.Decrement(ref _inFlight);
        });
    }

    /// <summary>Requests sent and not yet handed back.</summary>
    internal int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>Waits up to <paramref name="timeout"/> for a request to be handed back; never on the main loop.</summary>
    internal bool WaitForFinished(TimeSpan timeout) => _finishedSignal.Wait(timeout);
}
