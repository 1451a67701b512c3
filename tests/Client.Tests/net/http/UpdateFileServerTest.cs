/*
 * Exercises UpdateFileServer over real loopback connections, both for plain answers and for the
 * faults it can be told to produce. Each test gets its own folder holding one file of 1000 known
 * bytes and its own server on it. A test sets a FileFault where it needs one, requests the file,
 * and compares status, headers and body with the file and often with the server's request log.
 * Most requests go through HttpClient; those that need exact request text or a shared connection
 * go through a raw socket.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using LoopbackHttp;

namespace Client.Tests.Net.Http;

/// <summary>Self-test of the update file server: each answer and each fault, with the request log.</summary>
[Collection(nameof(UpdateFileServerTest))]
public sealed class UpdateFileServerTest : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives each its own folder and no
    /// case sees another's files.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "ufs-" + Guid.NewGuid().ToString("N"));
    private readonly UpdateFileServer _server;
    /// <summary>
    /// With decompression off, the handler leaves Content-Encoding and Content-Length as the server
    /// sent them, which the header checks rely on.
    /// </summary>
    private readonly HttpClient _http = new(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.None }) { Timeout = TimeSpan.FromSeconds(20) };
    /// <summary>
    /// The pattern repeats only after 256 bytes, since 7 is odd, so a range served from a slightly
    /// wrong offset shows up. Byte 37, for example, is 259 cut to 3.
    /// </summary>
    private readonly byte[] _content = Enumerable.Range(0, 1000).Select(i => (byte)(i * 7)).ToArray();

    public UpdateFileServerTest()
    {
        Directory.CreateDirectory(Path.Combine(_root, "2018", "hot_fix_file"));
        File.WriteAllBytes(Path.Combine(_root, "2018", "hot_fix_file", "a b.resbin"), _content);
        // This lands in the parent of the served folder, exactly where "../ufs-secret.txt" points,
        // so a path that escaped the folder would find a real file.
        File.WriteAllText(Path.Combine(Path.GetTempPath(), "ufs-secret.txt"), "secret");
        _server = new UpdateFileServer(_root);
    }

    private const string FilePath = "2018/hot_fix_file/a b.resbin";

    /// <summary>
    /// Segments are escaped one by one so that the slashes stay separators; "a b.resbin" becomes
    /// "a%20b.resbin".
    /// </summary>
    private string Url(string path = FilePath) => _server.BaseUrl + string.Join('/', path.Split('/').Select(Uri.EscapeDataString));

    private async Task<HttpResponseMessage> Get(string? range = null, string path = FilePath, HttpMethod? method = null)
    {
        var request = new HttpRequestMessage(method ?? HttpMethod.Get, Url(path));
        // Adding without validation lets a malformed value such as "bytes=9-3" reach the server;
        // the typed Range header would throw on it.
        if (range is not null) request.Headers.TryAddWithoutValidation("Range", range);
        // Returning once the headers are in leaves the body to the test. With the default
        // buffering, a cut body would fail here, before its headers or partial bytes could be
        // checked.
        return await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
    }

    [Fact]
    public async Task ServesTheWholeFileByteExactWithItsLengthAndLogsIt()
    {
        using var response = await Get();
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(1000, response.Content.Headers.ContentLength);
        Assert.Equal(_content, await response.Content.ReadAsByteArrayAsync());
        // No chunked encoding and no content encoding means the body is framed by its declared
        // length alone.
        Assert.Null(response.Headers.TransferEncodingChunked);
        Assert.Empty(response.Content.Headers.ContentEncoding);
        var entry = Assert.Single(_server.RequestsFor(FilePath));
        Assert.Equal(("GET", 200, 1000L), (entry.Method, entry.Status, entry.BodyBytes));
    }

    [Fact]
    public async Task HeadGivesTheLengthWithoutABody()
    {
        using var response = await Get(method: HttpMethod.Head);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(1000, response.Content.Headers.ContentLength);
        // The log counts bytes really sent as body, so a HEAD shows 0 although its header declares
        // 1000.
        Assert.Equal(("HEAD", 0L), (_server.Requests[0].Method, _server.Requests[0].BodyBytes));
    }

    /// <summary>
    /// The last valid index is 999. An end beyond it is clipped (500-5000 gives 500 to 999), "-5"
    /// means the last five bytes (995 to 999), and a start of 1000 or more is refused with 416. A
    /// reversed range or an unknown unit is ignored and the whole file comes with 200. The from and
    /// to values are compared only in the 206 cases.
    /// </summary>
    [Theory]
    [InlineData("bytes=0-9", 206, 0, 9)]
    [InlineData("bytes=990-", 206, 990, 999)]
    [InlineData("bytes=-5", 206, 995, 999)]
    [InlineData("bytes=500-5000", 206, 500, 999)]
    [InlineData("bytes=999-999", 206, 999, 999)]
    [InlineData("bytes=1000-", 416, -1, -1)]
    [InlineData("bytes=5000-6000", 416, -1, -1)]
    [InlineData("bytes=9-3", 200, 0, 999)]
    [InlineData("items=0-9", 200, 0, 999)]
    public async Task RangesAreAnsweredPartiallyOrRefused(string range, int status, int from, int to)
    {
        using var response = await Get(range);
        Assert.Equal(status, (int)response.StatusCode);
        var body = await response.Content.ReadAsByteArrayAsync();
        switch (status)
        {
            case 206:
                Assert.Equal(new ContentRangeHeaderValue(from, to, 1000), response.Content.Headers.ContentRange);
                // The end of a C# range is exclusive while that of an HTTP range is inclusive,
                // hence the + 1: "bytes=0-9" is ten bytes.
                Assert.Equal(_content[from..(to + 1)], body);
                break;
            case 416:
                // A refusal names no range, just a star and the full length, from which a client
                // can learn the real size.
                Assert.Equal("bytes */1000", response.Content.Headers.ContentRange?.ToString());
                Assert.Empty(body);
                break;
            default:
                Assert.Equal(_content, body);
                break;
        }
        Assert.Equal(range, _server.Requests.Single().Range);
    }

    [Fact]
    public async Task NotFoundForKTriesThenTheFile()
    {
        // The fault counts down per request: two 404 answers use it up and the third request gets
        // the file without the fault being cleared.
        _server.SetFault(FilePath, new FileFault { NotFoundTimes = 2 });
        var statuses = new List<int>();
        for (var i = 0; i < 3; i++)
        {
            using var response = await Get();
            statuses.Add((int)response.StatusCode);
        }
        Assert.Equal([404, 404, 200], statuses);
        Assert.Equal([404, 404, 200], _server.RequestsFor(FilePath).Select(r => r.Status));
    }

    [Fact]
    public async Task DropCutsTheBodyAfterBBytes()
    {
        _server.SetFault(FilePath, new FileFault { DropAfterBytes = 300 });
        using var response = await Get();
        // The header still promises all 1000 bytes; that is why the early close after 300 surfaces
        // as a read error and not as a normal end.
        Assert.Equal(1000, response.Content.Headers.ContentLength);
        var stream = await response.Content.ReadAsStreamAsync();
        var got = await ReadUntilEndOrError(stream);
        Assert.Equal(300, got.Bytes);
        Assert.True(got.Failed, "a body cut short must fail the read");
        Assert.Equal(300, _server.Requests.Single().BodyBytes);
    }

    [Fact]
    public async Task HoldStopsTheBodyAfterBBytesUntilTheFaultIsCleared()
    {
        _server.SetFault(FilePath, new FileFault { HoldAfterBytes = 300 });
        using var response = await Get();
        var stream = await response.Content.ReadAsStreamAsync();
        var buffer = new byte[1000];
        // One read may return fewer bytes than asked for, so the loop collects pieces until the
        // 300 sent before the hold are in.
        var got = 0;
        while (got < 300) got += await stream.ReadAsync(buffer.AsMemory(got));
        Assert.Equal(300, got);
        // nothing more while held: the next read is still waiting once the server has stood still
        var next = stream.ReadAsync(buffer.AsMemory(got)).AsTask();
        // The server's count may lag behind what the client has received, so it is polled for up
        // to five seconds before the pending read is judged.
        Assert.True(SpinWait.SpinUntil(() => _server.Requests.Single().BodyBytes == 300, TimeSpan.FromSeconds(5)));
        Assert.False(next.IsCompleted);
        // Clearing the faults also frees a response already being held: the pending read completes
        // and the remaining bytes follow on the same connection.
        _server.ClearFaults();
        got += await next;
        var rest = await ReadUntilEndOrError(stream);
        Assert.False(rest.Failed);
        Assert.Equal(1000, got + rest.Bytes);
        Assert.Equal(1000, _server.Requests.Single().BodyBytes);
    }

    [Fact]
    public async Task TrickleSendsSmallPiecesAndStillTheWholeBody()
    {
        _server.SetFault(FilePath, new FileFault { TrickleBytesPerSecond = 2000 });
        // The 600 bytes asked for are more than one piece at this rate, yet few enough to keep the
        // test short.
        using var response = await Get("bytes=0-599");
        var stream = await response.Content.ReadAsStreamAsync();
        var buffer = new byte[1000];
        var first = await stream.ReadAsync(buffer);
        // The upper bound of 200 is a tenth of the 2000 bytes per second, so the first read must
        // not bring the whole 600 at once.
        Assert.InRange(first, 1, 200);
        var rest = await ReadUntilEndOrError(stream);
        Assert.False(rest.Failed);
        Assert.Equal(600, first + rest.Bytes);
    }

    [Fact]
    public async Task IgnoringTheRangeAnswersTheWholeFileWith200()
    {
        // The request does carry a range, so an answer of 200 without Content-Range shows that the
        // fault made the server disregard it.
        _server.SetFault(FilePath, new FileFault { IgnoreRange = true });
        using var response = await Get("bytes=100-199");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Null(response.Content.Headers.ContentRange);
        Assert.Equal(_content, await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// The error is added to the true length of 1000. With +50 the client waits for 1050 bytes,
    /// gets 1000 and fails; with -50 it stops at the declared 950 and sees a normal end.
    /// </summary>
    [Theory]
    [InlineData(50, 1050, 1000, true)]
    [InlineData(-50, 950, 950, false)]
    public async Task AWrongLengthIsDeclared(int error, int declared, int received, bool failed)
    {
        _server.SetFault(FilePath, new FileFault { LengthError = error });
        using var response = await Get();
        Assert.Equal(declared, response.Content.Headers.ContentLength);
        var got = await ReadUntilEndOrError(await response.Content.ReadAsStreamAsync());
        Assert.Equal((received, failed), (got.Bytes, got.Failed));
    }

    /// <summary>
    /// StreamBytes is the total length, not an addition. With "bytes=900-" the last 100 bytes of
    /// the file come first and 4900 zeros fill up to 5000.
    /// </summary>
    [Theory]
    [InlineData(null, 5000)]
    [InlineData("bytes=900-", 5000)]
    public async Task AStreamedBodyDeclaresAndSendsItsLengthTheFileThenZeros(string? range, int streamed)
    {
        _server.SetFault(FilePath, new FileFault { StreamBytes = streamed });
        using var response = await Get(range);
        Assert.Equal(streamed, response.Content.Headers.ContentLength);
        var body = await response.Content.ReadAsByteArrayAsync();
        var fileBytes = range is null ? _content : _content[900..];
        Assert.Equal(fileBytes, body[..fileBytes.Length]);
        Assert.All(body[fileBytes.Length..], b => Assert.Equal(0, b));
        Assert.Equal(streamed, body.Length);
    }

    [Fact]
    public async Task ATrickleBelowTenBytesASecondSendsOneByteAtATime()
    {
        // A tenth of 9 rounds down to 0, and pieces of no bytes would never finish the body, so
        // one byte is the least that may be sent.
        _server.SetFault(FilePath, new FileFault { TrickleBytesPerSecond = 9 });
        // Two bytes are enough: the first read must bring one and the remainder the other.
        using var response = await Get("bytes=0-1");
        var stream = await response.Content.ReadAsStreamAsync();
        var buffer = new byte[10];
        Assert.Equal(1, await stream.ReadAsync(buffer));
        var rest = await ReadUntilEndOrError(stream);
        Assert.Equal((1, false), (rest.Bytes, rest.Failed));
    }

    [Fact]
    public async Task ASlowFirstByteRunsIntoTheClientsTimeOut()
    {
        // The delay of five seconds far exceeds the client's 200 ms, and HttpClient reports its
        // own timeout as a TaskCanceledException.
        _server.SetFault(FilePath, new FileFault { FirstByteDelay = TimeSpan.FromSeconds(5) });
        using var impatient = new HttpClient { Timeout = TimeSpan.FromMilliseconds(200) };
        await Assert.ThrowsAnyAsync<TaskCanceledException>(() => impatient.GetAsync(Url()));
    }

    [Fact]
    public async Task RefusedConnectionsCloseBeforeAnyAnswerAndComeBack()
    {
        _server.RefuseConnections = true;
        // The connection is reset before or just after connect: either is how a refusal reaches the client.
        var refused = await Assert.ThrowsAnyAsync<Exception>(() => _http.GetAsync(Url()));
        Assert.True(refused is HttpRequestException or SocketException, refused.GetType().Name);
        // A refused connection leaves no log entry, since it is closed before a request is
        // answered.
        Assert.Empty(_server.Requests);
        _server.RefuseConnections = false;
        using var client = new HttpClient();
        Assert.Equal(_content, await client.GetByteArrayAsync(Url()));
    }

    /// <summary>
    /// These request lines are written raw because HttpClient's Uri would resolve the dot segments
    /// before sending. The first three aim at the file beside the root in plain and percent-encoded
    /// form; the last is an ordinary missing file, and all four must get the same 404.
    /// </summary>
    [Theory]
    [InlineData("GET /../ufs-secret.txt HTTP/1.1")]
    [InlineData("GET /%2e%2e/ufs-secret.txt HTTP/1.1")]
    [InlineData("GET /2018/..%2f..%2fufs-secret.txt HTTP/1.1")]
    [InlineData("GET /2018/missing.resbin HTTP/1.1")]
    public async Task NothingOutsideTheFolderIsServed(string requestLine)
    {
        // "Connection: close" makes the server end the stream, which RawExchange waits for.
        var answer = await RawExchange(requestLine + "\r\nHost: x\r\nConnection: close\r\n\r\n");
        Assert.StartsWith("HTTP/1.1 404", answer);
        Assert.DoesNotContain("secret", answer);
    }

    [Fact]
    public async Task OneConnectionCarriesSeveralRequests()
    {
        // Both requests are written at once. The first does not ask to close, so the server must
        // go on to read the second from the same connection, and only that one ends it.
        var answer = await RawExchange(
            $"HEAD /{Uri.EscapeDataString("2018")}/hot_fix_file/a%20b.resbin HTTP/1.1\r\nHost: x\r\n\r\n" +
            "GET /2018/hot_fix_file/a%20b.resbin HTTP/1.1\r\nHost: x\r\nRange: bytes=0-3\r\nConnection: close\r\n\r\n");
        // Split returns one part more than there are separators, so two status lines give three
        // parts and a count of 2.
        Assert.Equal(2, answer.Split("HTTP/1.1 ").Length - 1);
        Assert.Contains("Content-Range: bytes 0-3/1000", answer);
        Assert.Equal(["HEAD", "GET"], _server.Requests.Select(r => r.Method));
    }

    /// <summary>
    /// Sends the text as it stands and reads until the server closes the connection. A request that
    /// leaves it open runs into the ten-second cancellation and throws. Latin-1 maps each byte to
    /// one character, so binary bodies do not disturb the search for header text.
    /// </summary>
    private async Task<string> RawExchange(string request)
    {
        using var socket = new TcpClient();
        await socket.ConnectAsync(IPAddress.Loopback, _server.Port);
        var stream = socket.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        using var memory = new MemoryStream();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        await stream.CopyToAsync(memory, cts.Token);
        return Encoding.Latin1.GetString(memory.ToArray());
    }

    /// <summary>
    /// Reads to the end and reports how many bytes arrived and whether the end was an error. A read
    /// of 0 is a normal end; an IOException or HttpRequestException keeps the count so far and sets
    /// Failed. Other exceptions, such as a cancellation, pass through and fail the test.
    /// </summary>
    private static async Task<(int Bytes, bool Failed)> ReadUntilEndOrError(Stream stream)
    {
        var buffer = new byte[4096];
        var total = 0;
        try
        {
            int n;
            while ((n = await stream.ReadAsync(buffer)) > 0) total += n;
            return (total, false);
        }
        catch (Exception e) when (e is IOException or HttpRequestException)
        {
            return (total, true);
        }
    }

    public void Dispose()
    {
        // The server goes first so that it no longer uses files in the folder when that is
        // deleted. An IOException from the delete is swallowed, so a file still in use does not
        // fail a test that passed.
        _server.Dispose();
        _http.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}
