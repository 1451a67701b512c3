namespace Client;

/// <summary>A role record (the member the connection reads).</summary>
public class PlayerInfo
{
    public long pid;
}
