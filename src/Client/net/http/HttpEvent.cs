namespace Client.Net.Http;

/// <summary>One finished request as its consumers see it: the request type and the finished web request.</summary>
public sealed class HttpEvent
{
    public HttpEvent(int type, HttpWebReply www)
    {
        m_type = type;
        m_www = www;
    }

    public int m_type;

    public HttpWebReply m_www;

    /// <summary>Type and outcome only; the reply text may carry the account token and is never part of a log line.</summary>
    public override string ToString() => $"HttpEvent(type={m_type}, {m_www})";
}
