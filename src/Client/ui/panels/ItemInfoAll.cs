/*
 * Holds plain mutable fields without logic; the dictionary and arrays exist from construction,
 * while luainfo and the two lists are null until assigned.
 */
using Client.Core;
using System.Numerics;
using Client.Scripting;

namespace Client.UI;

/// <summary>The client-side record of one bag item, as the split popup is given it.</summary>
[ScriptVisible]
public sealed class ItemInfoAll
{
    public long iid;
    public int sid;
    public short bind;
    /// <summary>
    /// Starts at -1, unlike bind, which starts at 0.
    /// </summary>
    public short curBindState = -1;
    public short count;
    /// <summary>
    /// Has 64 bits, whereas count cannot hold more than 32767.
    /// </summary>
    public long largeCount;
    public short updCount;
    public short position;
    public int itemcolor;
    public ItemLuaInfo? luainfo;
    public readonly Dictionary<short, int> itemExAttr = new();
    public readonly int[] itemBasicAttr = new int[4];
    public int itemQHAttr, itemBSAttr, propType;
    public float iBasicBattleNum, iEHBattleNum, iBSBattleNum, iRFBattleNum, iTotalBattleNum;
    public readonly float[] itemBattleNum = new float[4];
    public List<Vector2>? iReqAttr, iAttr;
}
