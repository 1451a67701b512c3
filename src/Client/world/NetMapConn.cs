using Client.Core;

namespace Client.World;

/// <summary>One connection between maps, for the mini-map.</summary>
[ScriptVisible]
public record struct NetMapConn(int mStaticID, int mMapID, int mFromX, int mFromY, int mDesMapID, string mDesMapName, int mDesX, int mDesY, int mSize, int tag);

/// <summary>One extra object that blocks grid cells, by the scripts' entity id.</summary>
[ScriptVisible]
public sealed class ExBlockData
{
    public int sid;
    public short x, y, dir;
    public readonly List<Engine.Scene.GameObject> testList = new();
}

/// <summary>Map set-up calls of the scripts.</summary>
[ScriptVisible]
public static class InitSet
{
    /// <summary>Records a map connection under its map id when a map component exists.</summary>
    public static void setMapPortal(int staticId, int mapId, int desMapId, int fromX, int fromY, int desX, int desY, string desMapName, int tag)
    {
        if (GameMapManager.Instance is not { } map) return;
        if (!map.mMiniMapConn.TryGetValue(mapId, out var list)) map.mMiniMapConn[mapId] = list = new List<NetMapConn>();
        list.Add(new NetMapConn(staticId, mapId, fromX, fromY, desMapId, desMapName, desX, desY, 0, tag));
    }
}
