using System.Globalization;
using System.Net;

namespace Client.Net;

/// <summary>
/// The server switches of the connection: on arrival at a cross server the entry request 1/121,
/// and back home the enter-game request 1/7 once the scripts allow it. Each wait belongs to one
/// connection: it ends when that connection is cleared and never sends on a later one.
/// </summary>
public sealed partial class NetManager
{
    /// <summary>Sends 1/121, the entry request on arrival at a cross server.</summary>
    public void EnterCrossGameExRequestSendMessage() => SendCrossEntry(_link);

    private void SendCrossEntry(Link? link)
    {
        var p = MsgPacketMgr.Instance.GetMsgPacket(MsgDef.Default);
        p.PushBegin(MC_Login, MsgEnterCrossGameExRequest, _bEncrypt);
        var session = ServerSwitchState.Current;
        p.PushInt64(session.LoginRolePid);
        p.PushString("");
        p.PushInt(session.AccountId);
        p.PushInt(0);
        p.PushInt(0);
        p.PushString("");
        p.PushInt64(session.CrossToken);
        p.SendMessage(new LinkSender(this, link));
    }

    private void SendHomeEntry(Link link)
    {
        var p = MsgPacketMgr.Instance.GetMsgPacket(MsgDef.Default);
        p.PushBegin(MC_Login, MsgEnterGameRequest, _bEncrypt);
        var session = ServerSwitchState.Current;
        p.PushInt64(session.LoginRolePid);
        if (p.SendMessage(new LinkSender(this, link))) session.ChangeServer = false;
    }

    /// <summary>
    /// A server switch on arrival: at a cross server, wait for the confirmation and send 1/121; back
    /// home, wait for the confirmation and the scripts' go-ahead and send 1/7. The wait ends with its
    /// connection, and the message goes only on that connection.
    /// </summary>
    private void StartSwitch(Link link)
    {
        var remote = link.Socket.RemoteEndPoint is IPEndPoint ep ? ep.Address + ":" + ep.Port.ToString(CultureInfo.InvariantCulture) : "";
        var home = ServerSwitchState.Current.HomeServer;
        var homeText = home is null ? "" : home.serverIp + ":" + ((ushort)home.serverPort).ToString(CultureInfo.InvariantCulture);
        var goingHome = remote == homeText;
        var token = link.Cancel.Token;
        var thread = new Thread(() =>
        {
            while (!token.IsCancellationRequested)
            {
                if (_success && (!goingHome || ServerSwitchState.Current.GotoLoginServer))
                {
                    if (goingHome) SendHomeEntry(link);
                    else SendCrossEntry(link);
                    return;
                }
                token.WaitHandle.WaitOne(10);
            }
        })
        { IsBackground = true, Name = "net switch" };
        thread.Start();
    }

    /// <summary>The connection as seen by one link's switch thread: sends only while that link is current.</summary>
    private sealed class LinkSender(NetManager owner, Link? link) : IMsgConnection
    {
        public bool m_bEncrypt => owner.m_bEncrypt;
        public CSymmetricEncrypt Cipher => owner.Cipher;
        public bool SendMessage(byte[] bytes, int length) => owner.SendOn(link, bytes, length);
    }
}
