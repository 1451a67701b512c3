using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace LoopbackHttp;

/// <summary>
/// The update file server on a loopback address: serves the files of one folder over HTTP/1.1,
/// written at socket level so that binary bodies are byte exact and faults can be cut at any byte.
/// GET and HEAD; one byte range per request ("bytes=a-b", "bytes=a-", "bytes=-n") answered 206
/// with Content-Range, a range at or past the end 416 with "bytes */N"; every answer carries
/// Content-Length and is never chunked or compressed. Faults are set per path by tests, and every
/// request is logged.
/// </summary>
public sealed class UpdateFileServer : IDisposable
{
    private const int MaxHeaderBytes = 16 * 1024;

    private readonly object _listenGate = new();
    private TcpListener _listener;
    private readonly string _root;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<string, FileFault> _faults = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> _notFoundLeft = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<FileRequest> _log = new();
    private readonly ConcurrentDictionary<Socket, byte> _open = new();
    private readonly Task _loop;
    private volatile bool _refuse;

    /// <param name="root">The folder whose files are served; nothing outside it ever is.</param>
    /// <param name="host">The loopback address it listens on.</param>
    /// <param name="port">0 picks a free port.</param>
    public UpdateFileServer(string root, string host = "127.0.0.1", int port = 0)
    {
        if (!IPAddress.TryParse(host, out var ip) || !IPAddress.IsLoopback(ip))
            throw new ArgumentException("the stand-ins listen on loopback addresses only: " + host, nameof(host));
        _root = Path.GetFullPath(root);
        Directory.CreateDirectory(_root);
        _listener = new TcpListener(ip, port);
        _listener.Start();
        Host = host;
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _loop = Task.Run(AcceptLoop);
    }

    public string Host { get; }

    public int Port { get; }

    public string Root => _root;

    /// <summary>The address the version answer's "url" points at; ends with a slash.</summary>
    public string BaseUrl => $"http://{Host}:{Port}/";

    /// <summary>Every request so far, in the order they were read.</summary>
    public IReadOnlyList<FileRequest> Requests => _log.ToArray();

    /// <summary>The requests for one path (as sent, without the leading slash).</summary>
    public IReadOnlyList<FileRequest> RequestsFor(string path) => _log.Where(r => r.Path == path.TrimStart('/')).ToArray();

    public void ClearLog() => _log.Clear();

    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> _aliases = new(StringComparer.Ordinal);

    /// <summary>Sets the fault of one path (without the leading slash); replaces any earlier one.</summary>
    public void SetFault(string path, FileFault fault)
    {
        path = path.TrimStart('/');
        _faults[path] = fault;
        _notFoundLeft[path] = fault.NotFoundTimes;
    }

    public void ClearFaults()
    {
        _faults.Clear();
        _notFoundLeft.Clear();
        RefuseConnections = false;
    }

    /// <summary>While set the server does not listen, so connecting is refused; its port stays reserved for it.</summary>
    public bool RefuseConnections
    {
        get => _refuse;
        set
        {
            if (_refuse == value) return;
            _refuse = value;
            lock (_listenGate)
            {
                if (value) _listener.Stop();
                else
                {
                    // A listener made for port 0 would take a new port: listen again on the one it has.
                    _listener = new TcpListener(IPAddress.Parse(Host), Port);
                    _listener.Start();
                }
            }
        }
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                TcpListener listener;
                lock (_listenGate) listener = _listener;
                socket = await listener.AcceptSocketAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException or InvalidOperationException)
            {
                if (_stop.IsCancellationRequested || !await ListenAgainAsync().ConfigureAwait(false)) return;
                continue;
            }
            _ = Task.Run(() => ServeConnection(socket));
        }
    }

    /// <summary>After the listener was stopped to refuse connections: waits until they are welcome again and listens anew.</summary>
    private async Task<bool> ListenAgainAsync()
    {
        try
        {
            while (_refuse) await Task.Delay(10, _stop.Token).ConfigureAwait(false);
            return true;
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
            return false;
        }
    }

    private async Task ServeConnection(Socket socket)
    {
        _open[socket] = 0;
        try
        {
            socket.NoDelay = true;
            await using var stream = new NetworkStream(socket, ownsSocket: false);
            var reader = new HeadReader(stream);
            while (!_stop.IsCancellationRequested)
            {
                var head = await reader.ReadHeadAsync(_stop.Token).ConfigureAwait(false);
                if (head is null) return;
                var keepOpen = await AnswerAsync(stream, head, _stop.Token).ConfigureAwait(false);
                if (!keepOpen) return;
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
        finally
        {
            _open.TryRemove(socket, out _);
            try { socket.Shutdown(SocketShutdown.Both); } catch (SocketException) { } catch (ObjectDisposedException) { }
            socket.Close();
        }
    }

    /// <summary>Writes the answer to one request; false when the connection must close after it.</summary>
    private async Task<bool> AnswerAsync(NetworkStream stream, RequestHead head, CancellationToken token)
    {
        var path = head.Path;
        var fault = _faults.TryGetValue(path, out var f) ? f : FileFault.None;
        if (head.Method is not ("GET" or "HEAD"))
            return await WriteTextAsync(stream, head, 405, "Method Not Allowed", "only GET and HEAD", fault, token).ConfigureAwait(false);

        if (_notFoundLeft.TryGetValue(path, out var left) && left > 0)
        {
            _notFoundLeft[path] = left - 1;
            return await WriteTextAsync(stream, head, 404, "Not Found", "not found (fault)", fault, token).ConfigureAwait(false);
        }

        var file = Resolve(path);
        if (file is null || !File.Exists(file))
            return await WriteTextAsync(stream, head, 404, "Not Found", "not found", fault, token).ConfigureAwait(false);

        FileStream content;
        try
        {
            content = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1, useAsync: true);
        }
        catch (IOException)
        {
            return await WriteTextAsync(stream, head, 500, "Internal Server Error", "file not readable", fault, token).ConfigureAwait(false);
        }
        await using var _ = content;

        var total = content.Length;
        long start = 0, end = total - 1;
        var status = 200;
        if (head.Range is { } rangeText && !fault.IgnoreRange)
        {
            var range = ByteRange.Parse(rangeText, total);
            if (range.Unsatisfiable)
            {
                var extra = $"Content-Range: bytes */{total}\r\n";
                return await WriteTextAsync(stream, head, 416, "Range Not Satisfiable", "", fault, token, extra).ConfigureAwait(false);
            }
            if (range.Valid)
            {
                (start, end) = (range.Start, range.End);
                status = 206;
            }
        }

        var length = fault.StreamBytes > 0 && head.Method == "GET" ? fault.StreamBytes : end - start + 1;
        var declared = length + fault.LengthError;
        var sb = new StringBuilder();
        sb.Append("HTTP/1.1 ").Append(status).Append(status == 206 ? " Partial Content" : " OK").Append("\r\n");
        sb.Append("Content-Type: application/octet-stream\r\n");
        sb.Append("Accept-Ranges: bytes\r\n");
        sb.Append("Content-Length: ").Append(Math.Max(0, declared)).Append("\r\n");
        if (status == 206) sb.Append("Content-Range: bytes ").Append(start).Append('-').Append(end).Append('/').Append(total).Append("\r\n");
        var close = fault.LengthError != 0 || fault.DropAfterBytes >= 0 || fault.StreamBytes > 0 || head.WantsClose;
        if (close) sb.Append("Connection: close\r\n");
        sb.Append("\r\n");

        // Logged before the answer goes out, so a client that has the answer finds it in the log.
        var entry = new FileRequest(head.Method, path, head.Range, status, DateTime.UtcNow);
        _log.Enqueue(entry);
        if (fault.FirstByteDelay > TimeSpan.Zero) await Task.Delay(fault.FirstByteDelay, token).ConfigureAwait(false);
        await stream.WriteAsync(Encoding.ASCII.GetBytes(sb.ToString()), token).ConfigureAwait(false);
        if (head.Method == "GET")
        {
            var toSend = fault.LengthError < 0 ? Math.Max(0, declared) : length;
            if (fault.DropAfterBytes >= 0) toSend = Math.Min(toSend, fault.DropAfterBytes);
            await WriteBodyAsync(stream, content, start, toSend, fault, entry, () => _faults.TryGetValue(head.Path, out var now) && ReferenceEquals(now, fault), token).ConfigureAwait(false);
        }
        return !close;
    }

    private static async Task WriteBodyAsync(NetworkStream stream, FileStream content, long offset, long count, FileFault fault, FileRequest entry, Func<bool> stillSet, CancellationToken token)
    {
        content.Position = offset;
        // A trickle sends small pieces at the given rate: ten a second, or one byte at a time when
        // the rate is below ten bytes a second.
        var rate = fault.TrickleBytesPerSecond;
        var piece = rate > 0 ? Math.Max(1, rate / 10) : 256 * 1024;
        var pause = rate > 0 ? TimeSpan.FromMilliseconds(Math.Max(100, 1000.0 * piece / rate)) : TimeSpan.Zero;
        var buffer = new byte[Math.Min(piece, 256 * 1024)];
        long sent = 0;
        var padding = false;
        while (sent < count)
        {
            // held: nothing more until the fault is cleared or replaced
            if (fault.HoldAfterBytes >= 0 && sent >= fault.HoldAfterBytes)
                while (stillSet()) await Task.Delay(5, token).ConfigureAwait(false);
            var want = (int)Math.Min(buffer.Length, count - sent);
            if (fault.HoldAfterBytes > sent) want = (int)Math.Min(want, fault.HoldAfterBytes - sent);
            var n = padding ? want : await content.ReadAsync(buffer.AsMemory(0, want), token).ConfigureAwait(false);
            if (n == 0)
            {
                // Past the file's end only a body longer than the file goes on, with zero bytes.
                if (fault.StreamBytes <= 0) break;
                padding = true;
                Array.Clear(buffer);
                continue;
            }
            entry.AddBodyBytes(n);
            await stream.WriteAsync(buffer.AsMemory(0, n), token).ConfigureAwait(false);
            sent += n;
            if (rate > 0 && sent < count) await Task.Delay(pause, token).ConfigureAwait(false);
        }
    }

    private async Task<bool> WriteTextAsync(NetworkStream stream, RequestHead head, int status, string reason, string text, FileFault fault, CancellationToken token, string extraHeaders = "")
    {
        var body = Encoding.UTF8.GetBytes(text);
        var headText = $"HTTP/1.1 {status} {reason}\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {body.Length}\r\n{extraHeaders}\r\n";
        var entry = new FileRequest(head.Method, head.Path, head.Range, status, DateTime.UtcNow);
        if (head.Method != "HEAD") entry.AddBodyBytes(body.Length);
        _log.Enqueue(entry);
        if (fault.FirstByteDelay > TimeSpan.Zero) await Task.Delay(fault.FirstByteDelay, token).ConfigureAwait(false);
        await stream.WriteAsync(Encoding.ASCII.GetBytes(headText), token).ConfigureAwait(false);
        if (head.Method != "HEAD") await stream.WriteAsync(body, token).ConfigureAwait(false);
        return !head.WantsClose;
    }

    /// <summary>The file a request path names, or null when the path would leave the served folder.</summary>
    /// <summary>
    /// Serves <paramref name="file"/> at <paramref name="path"/> as well, so that one address can
    /// name a file while other files live below it (the first-package file at its bare address,
    /// its bundles at "address/hot_fix_file/NAME").
    /// </summary>
    public void ServeAs(string path, string file) => _aliases[path.TrimStart('/')] = Path.GetFullPath(file);

    private string? Resolve(string path)
    {
        if (_aliases.TryGetValue(path, out var alias)) return alias;
        if (path.Length == 0 || path.Contains('\0') || path.Contains('\\')) return null;
        var full = Path.GetFullPath(Path.Combine(_root, path));
        var prefix = _root.EndsWith(Path.DirectorySeparatorChar) ? _root : _root + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }

    public void Dispose()
    {
        _stop.Cancel();
        lock (_listenGate) _listener.Stop();
        foreach (var s in _open.Keys)
        {
            try { s.Close(0); } catch (ObjectDisposedException) { }
        }
        _stop.Dispose();
    }

    /// <summary>Reads request heads off one connection; tolerates bodies it does not use by refusing them.</summary>
    private sealed class HeadReader(NetworkStream stream)
    {
        private readonly byte[] _buffer = new byte[MaxHeaderBytes];
        private int _count;

        public async Task<RequestHead?> ReadHeadAsync(CancellationToken token)
        {
            while (true)
            {
                var end = IndexOfHeadEnd(_buffer.AsSpan(0, _count));
                if (end >= 0)
                {
                    var text = Encoding.ASCII.GetString(_buffer, 0, end);
                    var used = end + 4;
                    Buffer.BlockCopy(_buffer, used, _buffer, 0, _count - used);
                    _count -= used;
                    return RequestHead.Parse(text);
                }
                if (_count == _buffer.Length) return null;
                var n = await stream.ReadAsync(_buffer.AsMemory(_count), token).ConfigureAwait(false);
                if (n == 0) return null;
                _count += n;
            }
        }

        private static int IndexOfHeadEnd(ReadOnlySpan<byte> data) => data.IndexOf("\r\n\r\n"u8);
    }

    private sealed record RequestHead(string Method, string Path, string? Range, bool WantsClose)
    {
        public static RequestHead? Parse(string text)
        {
            var lines = text.Split("\r\n");
            var first = lines[0].Split(' ');
            if (first.Length != 3) return null;
            var target = first[1];
            var q = target.IndexOf('?');
            if (q >= 0) target = target[..q];
            string path;
            try
            {
                path = Uri.UnescapeDataString(target).TrimStart('/');
            }
            catch (UriFormatException)
            {
                return null;
            }
            string? range = null;
            var close = first[2] == "HTTP/1.0";
            foreach (var line in lines.Skip(1))
            {
                var colon = line.IndexOf(':');
                if (colon <= 0) continue;
                var name = line[..colon].Trim();
                var value = line[(colon + 1)..].Trim();
                if (name.Equals("Range", StringComparison.OrdinalIgnoreCase)) range = value;
                else if (name.Equals("Connection", StringComparison.OrdinalIgnoreCase) && value.Equals("close", StringComparison.OrdinalIgnoreCase)) close = true;
            }
            return new RequestHead(first[0], path, range, close);
        }
    }
}

/// <summary>One request the update file server read, with what it answered; logged before the body is sent.</summary>
/// <param name="Method">The request's method.</param>
/// <param name="Path">As sent, decoded, without the leading slash.</param>
/// <param name="Range">The Range header, or null.</param>
/// <param name="Status">The status code answered.</param>
/// <param name="At">When the request was read.</param>
public sealed record FileRequest(string Method, string Path, string? Range, int Status, DateTime At)
{
    private long _bodyBytes;

    /// <summary>How many body bytes have been handed to the connection so far.</summary>
    public long BodyBytes => Interlocked.Read(ref _bodyBytes);

    internal void AddBodyBytes(long n) => Interlocked.Add(ref _bodyBytes, n);
}

/// <summary>How the update file server misbehaves for one path. Faults combine.</summary>
public sealed record FileFault
{
    public static readonly FileFault None = new();

    /// <summary>Answer 404 for this many requests, then serve the file.</summary>
    public int NotFoundTimes { get; init; }

    /// <summary>Close the connection after this many body bytes; -1 never.</summary>
    public long DropAfterBytes { get; init; } = -1;

    /// <summary>Send this many body bytes, then nothing more until the path's fault is cleared or replaced; -1 never holds.</summary>
    public long HoldAfterBytes { get; init; } = -1;

    /// <summary>Send the body at about this many bytes a second; 0 at full speed.</summary>
    public int TrickleBytesPerSecond { get; init; }

    /// <summary>Answer 200 with the whole file even when a range was asked for.</summary>
    public bool IgnoreRange { get; init; }

    /// <summary>Declare this many bytes more (or, negative, fewer) than the body holds; the connection closes after it.</summary>
    public long LengthError { get; init; }

    /// <summary>
    /// Answer a GET with a body of this many bytes instead of the file's (or its range's), declared
    /// and sent: the file's bytes, then zero bytes; 0 for the file's own length. A HEAD still gives
    /// the file's length. The connection closes after it.
    /// </summary>
    public long StreamBytes { get; init; }

    /// <summary>Wait this long before the first byte of the answer.</summary>
    public TimeSpan FirstByteDelay { get; init; }
}

/// <summary>One byte range of a Range header against a file of a known length.</summary>
internal readonly record struct ByteRange(bool Valid, bool Unsatisfiable, long Start, long End)
{
    /// <summary>
    /// Reads "bytes=a-b", "bytes=a-" or "bytes=-n". A header that is not one such range is ignored
    /// (the whole file is served); a start at or past the end, or an empty suffix, is unsatisfiable.
    /// </summary>
    public static ByteRange Parse(string header, long total)
    {
        var ignored = new ByteRange(false, false, 0, 0);
        if (!header.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase)) return ignored;
        var rangeSet = header[6..].Trim();
        if (rangeSet.Contains(',')) return ignored;
        var dash = rangeSet.IndexOf('-');
        if (dash < 0) return ignored;
        var a = rangeSet[..dash].Trim();
        var b = rangeSet[(dash + 1)..].Trim();
        if (a.Length == 0)
        {
            if (!long.TryParse(b, out var suffix) || suffix < 0) return ignored;
            if (suffix == 0 || total == 0) return new ByteRange(false, true, 0, 0);
            return new ByteRange(true, false, Math.Max(0, total - suffix), total - 1);
        }
        if (!long.TryParse(a, out var start) || start < 0) return ignored;
        long end = total - 1;
        if (b.Length > 0 && (!long.TryParse(b, out end) || end < start)) return ignored;
        if (start >= total) return new ByteRange(false, true, 0, 0);
        return new ByteRange(true, false, start, Math.Min(end, total - 1));
    }
}
