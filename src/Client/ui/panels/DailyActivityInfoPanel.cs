/*
 * Each show reads the activity's row from the scripts and writes it straight into the controls.
 * OnShow stores the two arguments, fetches the row and hands it to Fill, which sets the texts
 * first and the reward cells last. The Lua tables are disposed once read, so the click actions
 * capture only an item id. Cells stay under the list between shows and are reused.
 */
using System.Globalization;
using System.Numerics;
using Client.Core;
using Client.Scripting;
using Client.Widgets;
using Engine.Assets;
using Engine.Lua;
using Engine.Scene;
using Engine.UI;

namespace Client.UI;

/// <summary>
/// The daily-activity detail popup (window 78): name, required level (above 370 as the peak level
/// with its mark), kind, description, time and one reward cell per reward id, from the scripts'
/// "DailyDataManager"."GetDailyTaskDataById". Shown with (activity id, start time).
/// </summary>
[TemplateComponent]
[ScriptVisible]
public class DailyActivityInfoPanel : BaseUI
{
    public const int Window = (int)UINameEnum.DailyActivityInfoPanel;
    public const int PeakLevel = 370;
    public const int NoTimeText = 89858;

    public int m_nActivityID, m_nStarTime;
    public ObjectTemplate? objBagItem;
    public Text? txtName, txtLimitLevel, txtType, txtDesc, txtTime;
    public Transform? tranItemList;
    public Image? ImgDianFeng;

    /// <summary>Does not run the base show (the window script is not told).</summary>
    public override void OnShow(object?[]? param)
    {
        // Any other argument count keeps the id and start time of the previous show; an argument
        // that does not read as an integer throws.
        if (param is { Length: 2 })
        {
            m_nActivityID = int.Parse(Convert.ToString(param[0], CultureInfo.InvariantCulture)!, CultureInfo.InvariantCulture);
            m_nStarTime = int.Parse(Convert.ToString(param[1], CultureInfo.InvariantCulture)!, CultureInfo.InvariantCulture);
        }
        using var data = LuaDailyTaskManager.GetDailyTaskDataById(m_nActivityID);
        if (data is null) return;
        Fill(data);
    }

    /// <summary>
    /// A missing key reads as empty text, because converting null gives an empty string.
    /// </summary>
    private static string Str(LuaTable t, string key) => Convert.ToString(t.Get(key), CultureInfo.InvariantCulture) ?? "";

    private void Fill(LuaTable data)
    {
        // Pieces that are zero or not integers are dropped: "101;0;;205" gives 101 and 205.
        var rewards = new List<int>();
        foreach (var piece in Str(data, "mainReward").Split(';'))
            if (int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) && id != 0) rewards.Add(id);

        // A level that does not read as a number fails the show.
        var level = int.Parse(Str(data, "requirelvl"), NumberStyles.Integer, CultureInfo.InvariantCulture);
        var peak = level > PeakLevel;
        // Level 370 shows as "370" without the mark; 371 shows as four blanks and "1" with it.
        var levelText = peak ? "    " + (level - PeakLevel).ToString(CultureInfo.InvariantCulture) : level.ToString(CultureInfo.InvariantCulture);
        ImgDianFeng?.GameObject.SetActive(peak);
        if (txtLimitLevel is not null) txtLimitLevel.text = string.Format(CultureInfo.InvariantCulture, "{0}级以上", levelText);
        if (txtName is not null) txtName.text = Str(data, "name");
        if (txtType is not null) txtType.text = Str(data, "desc1");
        if (txtDesc is not null) txtDesc.text = Str(data, "desc2");

        // The start time only chooses the branch: the times shown come from the first rangeTime
        // entry, and without that entry the text stays as it was.
        if (m_nStarTime <= 0)
        {
            if (txtTime is not null) txtTime.text = LanguageMnager.Get(NoTimeText);
        }
        else if (data.Get("rangeTime") is LuaTable range)
        {
            using (range)
            {
                if (range[1] is LuaTable first)
                {
                    using (first)
                    {
                        var start = Convert.ToInt32(first.Get("starttime"), CultureInfo.InvariantCulture);
                        var stop = Convert.ToInt32(first.Get("stoptime"), CultureInfo.InvariantCulture);
                        if (txtTime is not null)
                            txtTime.text = string.Format(CultureInfo.InvariantCulture, "{0}~{1}", MathManager.ChangeTimeToString(start, 2), MathManager.ChangeTimeToString(stop, 2));
                    }
                }
            }
        }

        if (tranItemList is null) return;
        for (var i = 0; i < rewards.Count; i++)
        {
            var id = rewards[i];
            GameObject? cell;
            // Existing children are reused in order; a new cell is instantiated under the list
            // only when they run out.
            if (i < tranItemList.ChildCount) cell = tranItemList.GetChild(i).GameObject;
            else
            {
                cell = objBagItem?.Instantiate(tranItemList);
                if (cell is null) continue;
                cell.Transform.LocalScale = Vector3.One;
                cell.Transform.LocalPosition = Vector3.Zero;
            }
            cell.SetActive(true);
            cell.Name = id.ToString(CultureInfo.InvariantCulture);
            LuaItemPrefab.Config(cell.Transform, id, null, null);
            // The id is declared inside the loop body, so each cell's action keeps its own item
            // id.
            LuaItemPrefab.AddClickAction(cell, _ => ItemTipManager.Show(id, []), null);
        }
        // A list shorter than the previous one leaves surplus cells, so the reward count is passed
        // on here.
        tranItemList.EX_HideChild(rewards.Count);
    }

    public void pressCloseItemPropWnd() => UIMgr.Instance.PopUIEx(Window);
}
