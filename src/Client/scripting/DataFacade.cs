/*
 * Each query appends its arguments to the pending packet, then calls a module function by name,
 * which takes that packet, so filling must come first.
 */
using System.Numerics;

namespace Client.Scripting;

/// <summary>Item and map queries through the call-by-name module; empty answers while the scripts give none.</summary>
public static class DataFacade
{
    public static string GetItemModelPath(int sid, bool isUI)
    {
        GameDataLoad.Data.SetInt(sid).SetBool(isUI);
        var r = GameDataLoad.Instance.GetDataForLua("onGetItemModelPath");
        // The count is checked before slot 0 is read, so an empty answer gives "".
        return r is { Count: > 0 } ? r.GetString(0) ?? "" : "";
    }

    public static string GetMapName(int mapid)
    {
        GameDataLoad.Data.SetInt(mapid);
        return GameDataLoad.Instance.GetDataForLua("onGetMapData")?.GetString(6) ?? "";
    }

    public static Vector2 GetMapSize(int mapid, float zoom_rate)
    {
        GameDataLoad.Data.SetInt(mapid);
        var r = GameDataLoad.Instance.GetDataForLua("onGetMapData");
        // Integer slots 0 and 1 are scaled: 200 and 100 at zoom 0.5 give (100, 50).
        return r is null ? Vector2.Zero : new Vector2(r.GetInt(0) * zoom_rate, r.GetInt(1) * zoom_rate);
    }
}
