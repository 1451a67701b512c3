/*
 * Turns a handler delegate into an HTTP endpoint on top of HttpListener. The constructor only
 * checks and stores its arguments; Start binds the port and launches AcceptLoop, which gives each
 * request its own Serve task. Serve reads the whole body, passes a LoopbackRequest to the handler
 * and writes the LoopbackResponse back. The token of _stop reaches the body reads, the handler and
 * the writes, so Dispose cancels work under way as well as the loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace LoopbackHttp;

/// <summary>
/// A small HTTP server on a loopback address: accepts requests, hands each to the handler on a
/// pool thread and writes its answer. It refuses to listen anywhere but on this machine.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Checked after each chunk is added, so a body of exactly this size passes and one byte more
    /// is refused.
    /// </summary>
    public const int MaxBodyBytes = 64 * 1024 * 1024;

    private readonly HttpListener _listener = new();
    private readonly Func<LoopbackRequest, CancellationToken, Task<LoopbackResponse>> _handler;
    private readonly CancellationTokenSource _stop = new();
    private Task? _loop;

    public LoopbackServer(string host, int port, Func<LoopbackRequest, CancellationToken, Task<LoopbackResponse>> handler)
    {
        if (!IPAddress.TryParse(host, out var ip) || !IPAddress.IsLoopback(ip))
            throw new ArgumentException("the stand-ins listen on loopback addresses only: " + host, nameof(host));
        _handler = handler;
        Host = host;
        Port = port;
    }

    public string Host { get; }

    /// <summary>
    /// Stays 0 after construction with port 0 until Start has bound one, so read BaseUrl only after
    /// Start.
    /// </summary>
    public int Port { get; private set; }

    public string BaseUrl => $"http://{Host}:{Port}";

    /// <summary>Starts listening; with port 0 it takes a free port (trying again when another process takes it first).</summary>
    public void Start()
    {
        // With port 0, failures of attempts 0 to 19 are swallowed and the 21st reaches the caller;
        // a fixed port fails at once.
        for (var attempt = 0; ; attempt++)
        {
            var port = Port != 0 ? Port : FreePort(Host);
            // Drops the prefix left by a failed attempt.
            _listener.Prefixes.Clear();
            _listener.Prefixes.Add($"http://{Host}:{port}/");
            try
            {
                _listener.Start();
                // Set only once listening succeeded, because the retry filter relies on Port still
                // being 0.
                Port = port;
                break;
            }
            catch (HttpListenerException) when (Port == 0 && attempt < 20)
            {
            }
        }
        _loop = Task.Run(AcceptLoop);
    }

    /// <summary>
    /// Binds port 0 so that the system assigns a port, then releases it for the HttpListener, whose
    /// prefix needs a concrete number.
    /// </summary>
    private static int FreePort(string host)
    {
        var probe = new TcpListener(IPAddress.Parse(host), 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                // Stopping the listener makes the pending accept throw, so this is the usual way
                // out of the loop.
                return;
            }
            // Not awaited, so a slow handler doesn't hold up the next request.
            _ = Task.Run(() => Serve(context));
        }
    }

    private async Task Serve(HttpListenerContext context)
    {
        try
        {
            var req = context.Request;
            byte[] body;
            using (var buffer = new MemoryStream())
            {
                var chunk = new byte[81920];
                int n;
                while ((n = await req.InputStream.ReadAsync(chunk, _stop.Token).ConfigureAwait(false)) > 0)
                {
                    buffer.Write(chunk, 0, n);
                    // Ends in the outer catch, which aborts the connection without a status.
                    if (buffer.Length > MaxBodyBytes) throw new InvalidDataException("body too large");
                }
                body = buffer.ToArray();
            }
            var request = new LoopbackRequest(req.HttpMethod, req.Url?.AbsolutePath ?? "/", req.Url?.Query ?? "", req.ContentType ?? "", body);
            LoopbackResponse response;
            try
            {
                response = await _handler(request, _stop.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                context.Response.Abort();
                return;
            }
            catch (Exception e)
            {
                // A handler's failure becomes a 500 answer the client can read, while cancellation
                // above sends none.
                response = LoopbackResponse.Text(500, "stand-in failed: " + e.Message);
            }
            var bytes = Encoding.UTF8.GetBytes(response.Body);
            context.Response.StatusCode = response.Status;
            context.Response.ContentType = response.ContentType;
            // Counts bytes, not characters: "é" is one character but two bytes in UTF-8.
            context.Response.ContentLength64 = bytes.Length;
            await context.Response.OutputStream.WriteAsync(bytes, _stop.Token).ConfigureAwait(false);
            context.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or OperationCanceledException or InvalidDataException)
        {
            try { context.Response.Abort(); } catch (ObjectDisposedException) { }
        }
    }

    public void Dispose()
    {
        // Cancelled before the listener stops, so handlers waiting on the token are released
        // first.
        _stop.Cancel();
        try { _listener.Stop(); } catch (ObjectDisposedException) { }
        _listener.Close();
        // Null when Start never got as far as the loop; the wait covers the accept loop, not the
        // Serve tasks.
        _loop?.Wait(TimeSpan.FromSeconds(5));
        _stop.Dispose();
    }
}
