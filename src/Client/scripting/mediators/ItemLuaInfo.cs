using System.Numerics;

namespace Client.Scripting;

/// <summary>
/// An item's static data, read from the scripts' "onGetItemAllData" when made. Without an answer
/// every field but <see cref="sid"/> keeps its default.
/// </summary>
public sealed class ItemLuaInfo
{
    public int sid;
    public int iid;
    public string? iname;
    public int ibindtype;
    public int icate;
    public int ijob;
    public bool icommon;
    public string? idesc;
    public string? iicon;
    public int ilevel;
    public int imaintype;
    public int imaxstack;
    public int iorder;
    public int iprice;
    public int ishopprice;
    public int itype;
    public string? iuifun;
    public int iprop_color;
    public int iprop_lvl;
    public int iprop_star;
    public int ireq_level;
    public Vector3 iex_data;
    public string? iusedesc;

    /// <summary>Asks "onGetItemAllData"(<paramref name="sid"/>) and reads its 23 cells in order.</summary>
    public ItemLuaInfo(int sid) => Read(sid);

    private ItemLuaInfo() { }

    /// <summary>A record to be filled by <see cref="Read"/> again and again (a caller that reads a few fields at once and keeps none).</summary>
    internal static ItemLuaInfo Reusable() => new();

    /// <summary>Forgets what was read and reads item <paramref name="sid"/> as the constructor does.</summary>
    internal void Read(int sid)
    {
        iid = ibindtype = icate = ijob = ilevel = imaintype = imaxstack = iorder = iprice = ishopprice = itype = 0;
        iprop_color = iprop_lvl = iprop_star = ireq_level = 0;
        icommon = false;
        iname = idesc = iicon = iuifun = iusedesc = null;
        iex_data = default;
        this.sid = sid;
        GameDataLoad.Data.SetInt(sid);
        var d = GameDataLoad.Instance.GetDataForLua("onGetItemAllData");
        if (d is null) return;
        short i = 0;
        iid = d.GetInt(i++);
        iname = d.GetString(i++);
        ibindtype = d.GetInt(i++);
        icate = d.GetInt(i++);
        ijob = d.GetInt(i++);
        icommon = d.GetBool(i++);
        idesc = d.GetString(i++);
        iicon = d.GetString(i++);
        imaxstack = d.GetInt(i++);
        iorder = d.GetInt(i++);
        iprice = d.GetInt(i++);
        ishopprice = d.GetInt(i++);
        itype = d.GetInt(i++);
        iuifun = d.GetString(i++);
        imaintype = d.GetInt(i++);
        iprop_color = d.GetInt(i++);
        iprop_lvl = d.GetInt(i++);
        iprop_star = d.GetInt(i++);
        ireq_level = d.GetInt(i++);
        var x = d.GetInt(i++);
        var y = d.GetInt(i++);
        var z = d.GetInt(i++);
        iex_data = new Vector3(x, y, z);
        iusedesc = d.GetString(i);
    }
}
