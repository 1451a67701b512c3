namespace Client.Core;

/// <summary>Holds two packet lists for the scripts; nothing in the system fills or reads them.</summary>
public sealed class DataManager : Manager<DataManager>
{
    public readonly List<DataPacket> ClosePacketPool = new();
    public readonly List<DataPacket> OpenPacketPool = new();

    public override void Dispose() { }

    public void RecycleData(DataPacket data) { }
}
