using Client.Core;

namespace Client.Net;

/// <summary>
/// Handlers of received messages by category, each registered under an owner name; an owner holds
/// one registration per category. Main thread only.
/// </summary>
public sealed class NetMsgEventManager : Singleton<NetMsgEventManager>
{
    public delegate void NetMsgEventHandler(MsgPacket packet);

    public readonly Dictionary<byte, List<NetMsgEventHandler>> m_dicAllObserver = new();
    public readonly Dictionary<string, HashSet<byte>> m_dicAllCheck = new();

    /// <summary>Adds <paramref name="observer"/> to the category's chain unless the owner already registered that category.</summary>
    public void RegistEvent(byte strEventName, string strClassName, NetMsgEventHandler? observer)
    {
        if (observer is null) return;
        if (!m_dicAllCheck.TryGetValue(strClassName, out var cats)) m_dicAllCheck[strClassName] = cats = new HashSet<byte>();
        if (!cats.Add(strEventName)) return;
        if (!m_dicAllObserver.TryGetValue(strEventName, out var chain)) m_dicAllObserver[strEventName] = chain = new List<NetMsgEventHandler>();
        chain.Add(observer);
    }

    /// <summary>Removes the owner's registration of the category and the last occurrence of <paramref name="observer"/>.</summary>
    public void RemoveEvent(byte strEventName, string strClassName, NetMsgEventHandler? observer)
    {
        if (observer is null) return;
        if (!m_dicAllCheck.TryGetValue(strClassName, out var cats) || !cats.Remove(strEventName)) return;
        if (cats.Count == 0) m_dicAllCheck.Remove(strClassName);
        if (m_dicAllObserver.TryGetValue(strEventName, out var chain))
        {
            var at = chain.LastIndexOf(observer);
            if (at >= 0) chain.RemoveAt(at);
        }
    }

    public bool HasClass(string strClassName) => m_dicAllCheck.ContainsKey(strClassName);

    public bool HasEvent(byte strEventName, string strClassName) =>
        m_dicAllCheck.TryGetValue(strClassName, out var cats) && cats.Contains(strEventName);

    /// <summary>
    /// Runs the category's chain as it stood when the call began. Each handler starts at the first
    /// field. A handler that throws is logged and ends the chain for this message.
    /// </summary>
    public void SendEvent(byte strEventName, MsgPacket param)
    {
        if (!m_dicAllObserver.TryGetValue(strEventName, out var chain) || chain.Count == 0) return;
        var handlers = chain.Count == 1 ? null : chain.ToArray();
        var count = handlers?.Length ?? 1;
        for (var i = 0; i < count; i++)
        {
            var handler = handlers is null ? chain[0] : handlers[i];
            param.BeginReadData();
            try
            {
                handler(param);
            }
            catch (Exception e)
            {
                Debuger.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                    "服务器消息报错:msgtype={0}, msgid={1},Exception={2}", strEventName, param.msgID, e));
                return;
            }
        }
    }
}
