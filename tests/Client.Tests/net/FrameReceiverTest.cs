using Client.Net;

namespace Client.Tests.Net;

public class FrameReceiverTest
{
    [Fact]
    public void EachFrameIsDecipheredWithTheKeyInForceForIt()
    {
        var a = new ConnectionKey(new byte[] { 0x11, 0x22, 0x33 });
        var b = new ConnectionKey(new byte[] { 0x44, 0x55 });
        var cipherA = new CSymmetricEncrypt(new NetSettings());
        cipherA.SetKey(a);
        var cipherB = new CSymmetricEncrypt(new NetSettings());
        cipherB.SetKey(b);
        var frames = new List<byte[]>();
        foreach (var (cipher, value) in new[] { (cipherA, 1000), (cipherB, 2000) })
        {
            var conn = new CaptureConnection(true, cipher);
            var p = new MsgPacket(64);
            p.PushBegin(3, 4, true);
            p.PushInt(value);
            p.PushInt(value + 1);
            p.SendMessage(conn);
            frames.Add(conn.Frames[0]);
        }

        var pool = new MsgPacketPool("t");
        var current = a;
        var read = new List<(int, int)>();
        var receiver = new FrameReceiver(pool, () => current, p =>
        {
            current = b; // the key changes once the first frame is out
            p.PopByte();
            p.PopShort();
            p.BeginReadData();
            read.Add((p.PopInt(), p.PopInt()));
            pool.PopMsgPacket(p);
        });
        var both = frames[0].Concat(frames[1]).ToArray();
        both.CopyTo(receiver.ReceiveWindow().Span);
        Assert.Equal(2, receiver.Received(both.Length));
        Assert.Equal(new[] { (1000, 1001), (2000, 2001) }, read);
        Assert.Equal(1, pool.Count);
    }
}
