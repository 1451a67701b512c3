using Client.Net.Catalogue;
using Engine.Scene;

namespace Client.Scripting;

/// <summary>
/// One shop entry. <see cref="LuaShopMediator"/> fills <see cref="shopid"/>,
/// <see cref="limitBuyCount"/> and <see cref="shopdata"/> (its iid, item id, price and money
/// type); the other fields belong to the scripts' shop windows.
/// </summary>
public sealed class ShopItemData
{
    public int shopid;
    public ShopData shopdata = new();
    public bool isFresh;
    public int curCount;
    public GameObject? go;
    public bool itemHasBind;
    public short limitBuyFuncId;
    public int limitCurBuy;
    public int limitBuyCount;
    public int curRemainCnt;
    public int hasTagFlag = -1;
    public bool curCanBuy = true;
    public bool LevelReach;
    public int LevelLimit;
}
