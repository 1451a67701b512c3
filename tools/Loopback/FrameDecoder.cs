using Client.Net;

namespace Loopback;

/// <summary>
/// The server's side of the receive path: splits the client's stream, checks the check value of
/// every enciphered frame (still enciphered), drops a bad one, deciphers the rest and hands over
/// each frame's category, id and payload.
/// </summary>
public sealed class FrameDecoder
{
    private readonly CSymmetricEncrypt _cipher;
    private readonly MsgPacketPool _pool = new("loopback");
    private readonly FrameHandler _onFrame;
    private readonly Action<MsgPacket, ReceivedFrame> _deliver;
    private readonly Action<string> _log;

    /// <param name="cipher">The server's copy of the connection's key and check rules.</param>
    /// <param name="deliver">Called with the packet (read position at the first field) and the frame record.</param>
    /// <param name="log">Where the lines about dropped frames go.</param>
    public FrameDecoder(CSymmetricEncrypt cipher, Action<MsgPacket, ReceivedFrame> deliver, Action<string> log)
    {
        _cipher = cipher;
        _deliver = deliver;
        _log = log;
        _onFrame = OnFrame;
    }

    public FrameSplitter Splitter { get; } = new();

    /// <summary>Enciphered frames with a wrong check value, dropped.</summary>
    public int BadFrames => Volatile.Read(ref _badFrames);

    private int _badFrames;
    private volatile bool _sawEnciphered;

    /// <summary>The client has sent at least one good enciphered frame.</summary>
    public bool SawEnciphered => _sawEnciphered;

    /// <summary><paramref name="n"/> bytes arrived in the splitter's receive window.</summary>
    public int Received(int n)
    {
        Splitter.Commit(n);
        return Splitter.SplitAll(_onFrame);
    }

    /// <summary>Feeds bytes (copying); for tests.</summary>
    public int Feed(ReadOnlySpan<byte> bytes)
    {
        var frames = 0;
        while (!bytes.IsEmpty)
        {
            var window = Splitter.ReceiveWindow().Span;
            var n = Math.Min(window.Length, bytes.Length);
            bytes[..n].CopyTo(window);
            bytes = bytes[n..];
            frames += Received(n);
        }
        return frames;
    }

    private void OnFrame(byte[] buffer, int offset, int length, bool enc)
    {
        if (enc)
        {
            if (!_cipher.VerifyCheckValue(buffer, offset, length))
            {
                Interlocked.Increment(ref _badFrames);
                _log("enciphered frame with a bad check value dropped");
                return;
            }
            _sawEnciphered = true;
            CSymmetricEncrypt.XorPayload(buffer, offset, length, _cipher.CurrentKey);
        }
        var p = _pool.GetMsgPacket(length);
        try
        {
            p.CopyData(buffer, offset, length, enc);
            p.msgCate = p.PopByte();
            p.msgID = p.PopShort();
            p.BeginReadData();
            var head = p.nBufIndex;
            var frame = new ReceivedFrame(p.msgCate, p.msgID, enc, buffer.AsSpan(offset + head, length - head).ToArray());
            _deliver(p, frame);
        }
        finally
        {
            _pool.PopMsgPacket(p);
        }
    }
}
