using Client.Core;
using Engine.Platform;
using Engine.Scene;

namespace Client.Account;

/// <summary>The platform proxy of the SDK bridge: the call forms by activity method name.</summary>
public interface ISDKQOVProxy
{
    void InitializeHandler();
    void Set(string key, string value);
    void Set(string key);
    string Get(string key);
    string Get(string key, string value);
    void Send(string key, string strJson);
    byte[] GetSDKByteData(string key);
    bool GetData(string key, string value);
}

/// <summary>The desktop proxy: the calls go to the engine's platform SDK host; without a host each call answers its fallback.</summary>
public sealed class DesktopSDKQOVProxy : ISDKQOVProxy
{
    private IPlatformSdkHost? m_host;

    /// <summary>Whether the platform offers an SDK to call.</summary>
    public bool HasHost => m_host is not null;

    public void InitializeHandler() => m_host ??= PlatformSdk.Host;

    public void Set(string key, string value) => m_host?.Set(key, value);

    public void Set(string key) => m_host?.Set(key);

    public string Get(string key) => m_host?.Get(key) ?? "";

    public string Get(string key, string value) => m_host?.Get(key, value) ?? "";

    public void Send(string key, string strJson) => m_host?.Send(key, strJson);

    public byte[] GetSDKByteData(string key) => m_host?.GetBytes(key) ?? [];

    public bool GetData(string key, string value) => m_host?.GetBool(key, value) ?? true;
}

/// <summary>
/// The receiving end of the SDK bridge and its call forms. The SDK answers by calling
/// <see cref="OnMsgFromSDKQOVProxy"/> on the scene object "SDKProxyManager" with one JSON text;
/// the listeners (the dispatcher <see cref="SDKCommonProxyEvent"/>) get it. Before
/// <see cref="Initialize"/> there is no proxy and every call answers its fallback.
/// </summary>
public sealed class SDKProxyManager : Behaviour
{
    static SDKProxyManager() => StaticState.Register(typeof(SDKProxyManager));

    public const string ObjectName = "SDKProxyManager";

    private static GameObject? s_go;
    private static ISDKQOVProxy? m_SDKQOVProxy;
    private static readonly List<Action<string>> onMsgFromSDKQOVProxy = new();

    /// <summary>The receiving scene object, or null before <see cref="Initialize"/>.</summary>
    public static GameObject? go => s_go.IsAlive() ? s_go : null;

    /// <summary>Makes the receiving object and the proxy once, and registers the dispatcher.</summary>
    public static void Initialize()
    {
        if (go is not null) return;
        s_go = new GameObject(ObjectName);
        s_go.AddComponent<SDKProxyManager>();
        DontDestroyOnLoad(s_go);
        m_SDKQOVProxy = new DesktopSDKQOVProxy();
        m_SDKQOVProxy.InitializeHandler();
        onMsgFromSDKQOVProxy.Clear();
        onMsgFromSDKQOVProxy.Add(SDKCommonProxyEvent.CallBackMsgFromCommonSDKProxy);
    }

    public static void AddListener(Action<string> listener) => onMsgFromSDKQOVProxy.Add(listener);

    public static void RemoveListener(Action<string> listener) => onMsgFromSDKQOVProxy.Remove(listener);

    /// <summary>The entry the SDK calls by name with one JSON text.</summary>
    public void OnMsgFromSDKQOVProxy(string strMsg)
    {
        Engine.Diagnostics.EngineLog.Info("SDKQOVProxyManager=====onMsgFromSDKQOVProxy===>" + Core.LogRedactor.Redact(strMsg ?? ""));
        foreach (var l in onMsgFromSDKQOVProxy.ToArray()) l(strMsg ?? "");
    }

    private static ISDKQOVProxy? Proxy => go is null ? null : m_SDKQOVProxy;

    /// <summary>Whether an SDK stands behind the proxy (after <see cref="Initialize"/>).</summary>
    public static bool HasSdk => Proxy is DesktopSDKQOVProxy { HasHost: true } or (not null and not DesktopSDKQOVProxy);

    public static void QovSet(string key) => Proxy?.Set(key);

    public static void QovSet(string key, string value) => Proxy?.Set(key, value);

    public static string QovGet(string key) => Proxy?.Get(key) ?? "";

    public static string QovGet(string key, string value) => Proxy?.Get(key, value) ?? "";

    public static void QovSend(string key, string strJson) => Proxy?.Send(key, strJson);

    public static byte[] GetSDKByteData(string key) => Proxy?.GetSDKByteData(key) ?? [];

    public static bool GetData(string key, string value) => Proxy?.GetData(key, value) ?? true;

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(s_go, GameObject)) return;
        s_go = null;
        m_SDKQOVProxy = null;
        onMsgFromSDKQOVProxy.Clear();
    }
}
