using Client.Core;
using System.Numerics;

namespace Client.UI;

/// <summary>One hang-up spot of the map: its name, rewards, level range and positions, as the scripts describe it.</summary>
[ScriptVisible(typeof(List<GuajiInfo>))]
public struct GuajiInfo
{
    public string Name;
    public string reward1;
    public string reward2;
    public string rewardExp;
    public int dir;
    public int def;
    public int minLv;
    public int maxLv;
    public List<Vector2> Pos;
    public int monsterid;
}
