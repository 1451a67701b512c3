using System.Numerics;

namespace Client.Scripting;

/// <summary>
/// The gene provider: ["GetClearData", gene map] answers with one element, the list of the
/// map's gene ids that the scripts report dead ("getGeneInfoDead").
/// </summary>
public sealed class GeneDataFunc : UIDataParsingBase
{
    public const string ClearDataRequest = "GetClearData";

    public override List<object?>? GetData()
    {
        var p = mFuncParam;
        if (p is not { Length: > 0 } || p[0] is not string request || request != ClearDataRequest) return null;
        return GetClearData(p.Length > 1 ? p[1] as IEnumerable<KeyValuePair<int, Vector2>> : null);
    }

    /// <summary>
    /// Asks "getGeneInfoDead" for each gene of <paramref name="tempDic"/>, in the map's order, and
    /// appends the list of those answered dead (bool cell 0 true) to the result list. A gene the
    /// scripts do not answer for is not dead.
    /// </summary>
    public List<object?> GetClearData(IEnumerable<KeyValuePair<int, Vector2>>? tempDic)
    {
        var dead = new List<int>();
        if (tempDic is not null)
        {
            foreach (var (id, _) in tempDic)
            {
                GameDataLoad.Data.SetInt(id);
                if (GameDataLoad.Instance.GetDataForLua("getGeneInfoDead") is { } answer && answer.GetBool(0)) dead.Add(id);
            }
        }
        mGetData.Add(dead);
        return mGetData;
    }
}
