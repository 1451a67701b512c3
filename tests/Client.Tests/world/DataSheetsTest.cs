/*
 * Checks the values the client obtains from its Lua scripts, the mapping between PK modes and list
 * positions, and the offline calls. The sheet test loads small Lua functions that count how often
 * they are asked, which shows which sheet remembers its answers. WorldKit sets up the scripting
 * environment for a test and is disposed with it.
 */
using Client.Scripting;
using Client.World;

namespace Client.Tests.World;

public class DataSheetsTest
{
    /// <summary>
    /// Each function raises asked before answering. skillLevel doubles the id but answers nil for
    /// 7; buffName builds a text from the id.
    /// </summary>
    private const string Sheets = """
        asked = 0
        function skillLevel(d) asked = asked + 1 if d:GetInt(0) == 7 then return nil end return answer():SetInt(d:GetInt(0) * 2) end
        function buffName(d) asked = asked + 1 return answer():SetString("buff" .. d:GetInt(0)) end
        """;

    private static long Asked() => Convert.ToInt64(GameDataLoad.Instance.GameDataLoadTab["asked"]);

    [Fact]
    public void TheSkillSheetAsksTheScriptsOncePerSkillAndTheBuffSheetEveryTime()
    {
        using var k = new WorldKit(Sheets);
        // Skill 0 gives 0 without reaching the scripts, so the counter stays at 0.
        Assert.Equal(0, SkillDataSheet.GetIntValue(0, "skillLevel"));
        Assert.Equal(0, Asked());
        Assert.Equal(10, SkillDataSheet.GetIntValue(5, "skillLevel"));
        Assert.Equal(10, SkillDataSheet.GetIntValue(5, "skillLevel"));
        Assert.Equal(1, Asked());
        Assert.Equal(0, SkillDataSheet.GetIntValue(7, "skillLevel")); // no answer: asked again next time
        Assert.Equal(0, SkillDataSheet.GetIntValue(7, "skillLevel"));
        // One question for skill 5, whose second read came from memory, and two for skill 7: a nil
        // answer is not remembered.
        Assert.Equal(3, Asked());

        Assert.Equal("buff4", BuffDataSheet.GetStringValue(4, "buffName"));
        Assert.Equal("buff4", BuffDataSheet.GetStringValue(4, "buffName"));
        // Two more questions for two equal reads, since buffs are not remembered. A function the
        // scripts lack gives an empty text.
        Assert.Equal(5, Asked());
        Assert.Equal("", BuffDataSheet.GetStringValue(4, "missing"));
    }

    [Theory]
    [InlineData(EntityPKClass.EntityPK.pk_Peace, 0)]
    [InlineData(EntityPKClass.EntityPK.pk_QiangZhi, 2)]
    [InlineData(EntityPKClass.EntityPK.pk_Server, 3)]
    [InlineData(EntityPKClass.EntityPK.pk_Red, -1)]
    public void PkModesByPosition(EntityPKClass.EntityPK mode, int idx)
    {
        Assert.Equal(idx, EntityPKClass.PKModeToIdx(mode));
        // A mode without a position gives -1, which has no way back, so the reverse is checked for
        // real positions.
        if (idx >= 0) Assert.Equal(mode, EntityPKClass.IdxToPKMode(idx));
    }

    [Fact]
    public void TheOfflineCallsGoToTheScriptsTableWhenItIsThere()
    {
        using var k = new WorldKit();
        // Before the scripts define the table, the query answers null and the press does nothing.
        Assert.Null(OfflineManager.getOfflineTimeText());
        OfflineManager.pressUsePropBtn();
        k.S.Lua.DoString("pressed = 0 OfflineManager = { pressUsePropBtn = function() pressed = pressed + 1 end, getResidueTime = function() return '3h' end }");
        OfflineManager.pressUsePropBtn();
        Assert.Equal("3h", OfflineManager.getOfflineTimeText());
        // One, from the press made after the table was defined.
        Assert.Equal(1L, Convert.ToInt64(k.S.Lua.GetGlobal("pressed")));
    }
}
