namespace Client;

/// <summary>One game server of the server list (the members the connection reads).</summary>
public class SvrInfo
{
    public short serverId;
    public string serverIp = "";
    public short serverPort;
}
