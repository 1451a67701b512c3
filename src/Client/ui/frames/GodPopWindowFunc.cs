using Client.Core;
using Client.Scripting;

namespace Client.UI;

/// <summary>The provider form for key 18: "GetGodDesData" and "GetGopInfoData" answer the (empty) result list, others none. Not registered.</summary>
[ScriptVisible]
public sealed class GodPopWindowFunc : UIDataParsingBase
{
    public override List<object?>? GetData()
    {
        var request = mFuncParam is { Length: > 0 } p ? p[0] as string : null;
        return request switch
        {
            "GetGodDesData" => GetGodDesData(),
            "GetGopInfoData" => GetGopInfoData(),
            _ => null,
        };
    }

    public List<object?> GetGodDesData() => mGetData;

    public List<object?> GetGopInfoData() => mGetData;
}
