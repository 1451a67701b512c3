namespace Client.Net.Http;

/// <summary>
/// Sends one request off the main thread and answers with the finished web request. A failure of
/// any kind (no answer, a status of 400 or more, the time-out) is an answer with an error text;
/// the returned task never faults.
/// </summary>
public interface IHttpTransport
{
    Task<HttpWebReply> SendAsync(HttpRequestData request, TimeSpan timeout);
}
