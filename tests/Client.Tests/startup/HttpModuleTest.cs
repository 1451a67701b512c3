/*
 * Tests HttpModule.GetContentRange, which fetches a piece of a remote file as bytes. Two tests use
 * a loopback server that serves a known file and can be told to ignore the range or cut the body
 * short. The progress test needs no network: PieceHandler answers in its place and PieceStream
 * limits how much one read returns, so the number of reports is known in advance. Those reports go
 * through the shared ThreadSynchronization queue and arrive only once it is pumped.
 */
using System.Net;
using System.Net.Http.Headers;
using Client.Core;
using Client.Startup;
using LoopbackHttp;

namespace Client.Tests.Startup;

public sealed class HttpModuleTest : IDisposable
{
    private readonly TestClient _client = new();
    private readonly UpdateFileServer _server;
    /// <summary>
    /// The cast wraps at 256, so the byte at 4000 is 160 (4000 - 15 * 256) and not 0. A range
    /// served from the start of the file would therefore be noticed.
    /// </summary>
    private readonly byte[] _content = Enumerable.Range(0, 5000).Select(i => (byte)i).ToArray();

    public HttpModuleTest()
    {
        _server = new UpdateFileServer(Path.Combine(_client.Engine.DataPath, "served"));
        File.WriteAllBytes(Path.Combine(_server.Root, "first.pkg"), _content);
    }

    private HttpModule Module => new(_server.BaseUrl + "first.pkg");

    [Fact]
    public async Task ARangeComesBackExactlyAndAnAnswerIgnoringItFails()
    {
        Assert.Equal(_content[..4], await Module.GetContentRange(0, 4, null));
        Assert.Equal(_content[4000..4100], await Module.GetContentRange(4000, 4100, null));
        // The end is exclusive in the call but inclusive in the HTTP header: (0, 4) asks for
        // bytes=0-3, which is four bytes.
        Assert.Equal("bytes=0-3", _server.Requests[0].Range);

        _server.SetFault("first.pkg", new FileFault { IgnoreRange = true });
        var e = await Assert.ThrowsAsync<HttpRequestException>(() => Module.GetContentRange(0, 4, null));
        // A server that ignores the range answers 200 with the whole file. That must fail although
        // the status is a success, or the caller would take the wrong bytes for its piece.
        Assert.Equal("Request Error: OK", e.Message);
    }

    [Fact]
    public async Task ABodyCutShortFailsInsteadOfWaiting()
    {
        // The server stops after 100 of the 1000 bytes. The exception type is left open and only
        // the message is checked.
        _server.SetFault("first.pkg", new FileFault { DropAfterBytes = 100 });
        var e = await Assert.ThrowsAnyAsync<Exception>(() => Module.GetContentRange(0, 1000, null));
        Assert.Contains("Request Error", e.Message);
    }

    [Fact]
    public async Task ProgressIsPostedPerReadAndTheResultDoesNotWaitForIt()
    {
        // 1 << 20 bytes in pieces of 16 * 1024 make 64 reads, and so 64 posted reports.
        var module = new HttpModule("http://127.0.0.1:1/x", new HttpMessageInvoker(new PieceHandler(1 << 20, 16 * 1024)));
        var counts = new List<int>();
        var bytes = await module.GetContentRange(0, 1 << 20, counts.Add);
        Assert.Equal(1 << 20, bytes.Length);
        // The bytes are back although no report has run yet: all 64 still wait in the queue, which
        // the loop below empties.
        Assert.Empty(counts);
        Assert.Equal(64, ThreadSynchronization.Instance.Pending);
        while (ThreadSynchronization.Instance.Pending > 0) ThreadSynchronization.Instance.ThreadSyncUpdate();
        Assert.Equal(64, counts.Count);
        // Each report carries the running total, not the size of the last piece, so the last one
        // equals the full length.
        Assert.Equal(1 << 20, counts[^1]);
        Assert.True(counts.Zip(counts.Skip(1)).All(p => p.First < p.Second));
    }

    /// <summary>Answers every request with a 206 of the asked length whose body reads in fixed pieces.</summary>
    private sealed class PieceHandler(int length, int piece) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var content = new StreamContent(new PieceStream(new byte[length], piece));
            content.Headers.ContentLength = length;
            content.Headers.ContentRange = new ContentRangeHeaderValue(0, length - 1, length);
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.PartialContent) { Content = content });
        }
    }

    private sealed class PieceStream(byte[] data, int piece) : MemoryStream(data)
    {
        /// <summary>
        /// Both read overloads are limited, so the piece size holds whichever one the content
        /// stream calls.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) => base.Read(buffer, offset, Math.Min(count, piece));

        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
            base.ReadAsync(buffer[..Math.Min(buffer.Length, piece)], cancellationToken);
    }

    public void Dispose()
    {
        // The server goes first because its folder lies inside the client's data folder.
        _server.Dispose();
        _client.Dispose();
    }
}
