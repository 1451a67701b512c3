namespace Client.Net;

/// <summary>
/// The client's receive path after the socket: split the stream into frames, decipher enciphered
/// ones with the key in force at that frame, and copy each into a pooled packet for the main thread.
/// </summary>
public sealed class FrameReceiver
{
    private readonly MsgPacketPool _pool;
    private readonly Func<ConnectionKey?> _key;
    private readonly Action<MsgPacket> _deliver;
    private readonly FrameHandler _onFrame;

    public FrameReceiver(MsgPacketPool pool, Func<ConnectionKey?> key, Action<MsgPacket> deliver)
    {
        _pool = pool;
        _key = key;
        _deliver = deliver;
        _onFrame = OnFrame;
    }

    public FrameSplitter Splitter { get; } = new();

    /// <summary>Where the next receive writes.</summary>
    public Memory<byte> ReceiveWindow() => Splitter.ReceiveWindow();

    /// <summary><paramref name="n"/> bytes arrived in the window: hands over every whole frame; returns their number.</summary>
    public int Received(int n)
    {
        Splitter.Commit(n);
        return Splitter.SplitAll(_onFrame);
    }

    private void OnFrame(byte[] buffer, int offset, int length, bool encrypted)
    {
        if (encrypted) CSymmetricEncrypt.XorPayload(buffer, offset, length, _key());
        var p = _pool.GetMsgPacket(length);
        p.CopyData(buffer, offset, length, encrypted);
        _deliver(p);
    }
}
