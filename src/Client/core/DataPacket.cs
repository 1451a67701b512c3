namespace Client;

/// <summary>An ordered bag of typed cells passed between the system and the scripts.</summary>
public sealed class DataPacket
{
    public void Clear() { }
}
