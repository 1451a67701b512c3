using Client.Core;
using Client.Scripting;

namespace Client.UI;

/// <summary>
/// The map window's data provider (key 17): "GetMonsterData" collects the map's hang-up spots
/// from the scripts and answers them as one list element; "GetWorldMapData" answers the (empty)
/// result list; any other request none.
/// </summary>
[ScriptVisible]
public sealed class MapWindowFunc : UIDataParsingBase
{
    public override List<object?>? GetData()
    {
        var request = mFuncParam is { Length: > 0 } p ? p[0] as string : null;
        switch (request)
        {
            case "GetMonsterData":
                // The second parameter, the map number, is not passed to the scripts.
                return GetMonsterData();
            case "GetWorldMapData":
                return mGetData;
            default:
                return null;
        }
    }

    public List<object?> GetMonsterData()
    {
        var spots = new List<GuajiInfo>();
        var count = GameDataLoad.Instance.GetDataForLua("onGetMapGuaJiCountData")?.GetInt(0) ?? 0;
        for (var i = 1; i <= count; i++)
        {
            GameDataLoad.Data.SetInt(i);
            if (GameDataLoad.Instance.GetDataForLua("onGetMapGuaJiInfoData") is not { } d) continue;
            var info = new GuajiInfo
            {
                Name = d.GetString(0) ?? "",
                dir = d.GetInt(1),
                def = d.GetInt(2),
                minLv = d.GetInt(3),
                reward1 = d.GetString(5) ?? "",
                reward2 = d.GetString(6) ?? "",
                rewardExp = d.GetString(7) ?? "",
                maxLv = d.GetInt(8),
                monsterid = d.Count >= 10 ? d.GetInt(9) : 0,
                Pos = new List<System.Numerics.Vector2>(),
            };
            var positions = d.GetInt(4);
            for (var j = 1; j <= positions; j++)
            {
                GameDataLoad.Data.SetInt(i).SetInt(j);
                var pos = GameDataLoad.Instance.GetDataForLua("onGetMapGuaJiInfoPossData");
                info.Pos.Add(pos is null ? default : new System.Numerics.Vector2(pos.GetFloat(0), pos.GetFloat(1)));
            }
            spots.Add(info);
        }
        mGetData.Add(spots);
        return mGetData;
    }
}
