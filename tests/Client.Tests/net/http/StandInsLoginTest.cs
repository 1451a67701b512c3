/*
 * Walks a login from end to end over loopback: an account login over HTTP yields an aid and a
 * token, the server list yields an address, and a NetManager connection then presents the token.
 * Each step pumps the kit until the reply it needs has been recorded, because the next step is
 * built from that reply's values. The final enter message runs once with the issued token and once
 * with an altered one, and the answered error code is compared.
 */
using System.Text.Json;
using Client.Net;
using Client.Net.Http;
using Engine.Scene;
using Loopback;

namespace Client.Tests.Net.Http;

/// <summary>The login road across both stand-ins: the account service's token opens the game server.</summary>
public class StandInsLoginTest
{
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void TheTokenFromTheAccountServiceIsAcceptedByTheGameServer(bool tamper, int expectedErr)
    {
        using var kit = new HttpTestKit(HttpClientTransport.Shared);
        var settings = NetSettings.Load(NetManagerTestRig.SettingsFile());
        NetSettings.Current = settings;
        using var stands = StandIns.Start(settings, HttpTestKit.Salt);
        // Just the account address key gets a value; another key reads as an empty string.
        NetHooks.ConfigString = k => k == "ams_url" ? stands.Http.AccountUrl : "";
        var replies = kit.Record();

        HttpMsgUtils.LoginMsg("player-1", "Ann", "pw");
        Assert.True(kit.PumpUntil(() => replies.Any(r => r.m_type == 1)), "no login reply");
        using var login = JsonDocument.Parse(replies.First(r => r.m_type == 1).m_www.text!);
        var aid = login.RootElement.GetProperty("aid").GetInt32();
        // XOR with 1 flips the lowest bit, so a token of 6 would become 7, while XOR with 0 leaves
        // it as issued.
        var token = login.RootElement.GetProperty("token").GetInt32() ^ (tamper ? 1 : 0);

        HttpMsgUtils.SvrListMsg(aid);
        Assert.True(kit.PumpUntil(() => replies.Any(r => r.m_type == 3)), "no server list");
        using var list = JsonDocument.Parse(replies.First(r => r.m_type == 3).m_www.text!);
        var server = list.RootElement.GetProperty("servers")[0];
        var port = server.GetProperty("serverPort").GetInt32();
        Assert.Equal(stands.Game.Port, port);

        var net = new GameObject("net").AddComponent<NetManager>();
        // Null stands for "no answer yet", so the pump condition can tell silence from an answered
        // error code of 0.
        int? enterErr = null;
        NetMsgEventManager.Instance.RegistEvent(1, "LoginRoadProbe", p =>
        {
            switch (p.msgID)
            {
                case 112:
                    // The flag goes on before the enter packet is built and sent, and that packet
                    // waits for message 112 instead of following StartConnect directly.
                    net.m_bEncrypt = true;
                    var enter = MsgPacketMgr.Instance.GetMsgPacket(MsgDef.Default);
                    enter.PushBegin(1, 1);
                    enter.PushString("");
                    enter.PushInt(aid);
                    enter.PushInt(0);
                    enter.PushInt(0);
                    enter.PushString("device");
                    enter.PushInt(token);
                    enter.SendMessage();
                    break;
                case 2:
                    enterErr = p.PopInt();
                    break;
            }
        });
        try
        {
            net.StartConnect(server.GetProperty("serverIp").GetString()!, port);
            Assert.True(kit.PumpUntil(() => enterErr is not null), "no answer to enter server");
            Assert.Equal(expectedErr, enterErr);
        }
        finally
        {
            net.ClearConnect();
        }
    }
}
