using Client.Core;
using System.Numerics;

namespace Client.World;

/// <summary>
/// Server grid positions to client world positions and back, on the live map: four cells to a world
/// unit, the grid's y axis against the world's z axis. The map component must exist.
/// </summary>
[ScriptVisible]
public static class ClientAndServerCoordinateConverter
{
    /// <summary>The height given to a position whose cell has no height (500 cells of 0.25).</summary>
    public const float DefaultHeight = 500 * GameMapManager.fBlockSize;

    private static GameMapManager Map => GameMapManager.Instance ?? throw new InvalidOperationException("no map is loaded");

    public static Vector2 ClientToServer(Vector3 input)
    {
        var m = Map;
        return new Vector2(input.X * 4 - m.mLogicSubX, m.mLogicSubY - input.Z * 4);
    }

    public static Vector3 ServerToClient(Vector2 input, out bool isCollide)
    {
        var m = Map;
        var h = m.SampleHeightbyGrid((int)input.X, (int)input.Y, false);
        isCollide = h > 0;
        return new Vector3((input.X + m.mLogicSubX) / 4, isCollide ? h : DefaultHeight, (m.mLogicSubY - input.Y) / 4);
    }

    public static Vector3 ServerToClient(Vector2 input) => ServerToClient(input, out _);

    public static Vector3 UpdateHeight(Vector3 pos)
    {
        var g = ClientToServer(pos);
        return new Vector3(pos.X, Map.SampleHeightbyGrid((int)g.X, (int)g.Y, false), pos.Z);
    }
}
