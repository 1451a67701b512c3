namespace Client.Tests.UI;

/// <summary>
/// The show modes as one table: from a given shown map (with each shown window's mode), back
/// stack and set of loaded windows, one opening gives the shown map, the stack, the recorded
/// parameters and the trace of the windows' Lua hooks. Windows 3, 11 and 12 live in layer 1,
/// window 10 in layer 5; every loaded window has the recorded parameters [rN] beforehand.
/// </summary>
public class ShowModeTest
{
    [Theory]
    // 0 DoNothing on a shown window: nothing hidden, stack kept, parameters replaced, "OnShow" again
    [InlineData("11,12", "11:1,12:0", "11", 12, 0, "11,12", "11", "12=p", "12:OnShow:[p]")]
    // 1 HideOther: every other shown window hidden, only the new one shown, its number pushed
    [InlineData("10,11,12", "11:0,12:0", "", 10, 1, "10", "10", "10=p", "11:OnHide|12:OnHide|10:OnShow:[p]")]
    // 1 HideOther of A over [X, A, Y]: Y and A popped, A pushed again
    [InlineData("10,11,12", "12:1", "11,10,12", 10, 1, "10", "11,10", "10=p", "12:OnHide|10:OnShow:[p]")]
    // 2 NoNeedBack: others stay, stack untouched
    [InlineData("11,12", "11:1", "11", 12, 2, "11,12", "11", "12=p", "12:OnShow:[p]")]
    // 3 NoNeedBack_HideOther: others hidden, stack untouched
    [InlineData("10,11,12", "11:1,10:2", "11", 12, 3, "12", "11", "12=p", "11:OnHide|10:OnHide|12:OnShow:[p]")]
    // 4 Only_InGame: the others are closed (each close shows 3 again by the re-show rule, once), 3 stays
    [InlineData("3,10,11,12", "11:2,10:2", "", 12, 4, "3,12", "", "12=p", "11:OnHide|3:OnShow:[r3]|10:OnHide|12:OnShow:[p]")]
    // 4 Only_InGame with 3 not loaded: the closes show nothing, 3 opens with NoNeedBack and these parameters
    [InlineData("11,12", "11:2", "", 12, 4, "3,12", "", "3=p,12=p", "11:OnHide|InGame:InitStaticText:InGame:-1|3:OnShow:[p]|12:OnShow:[p]")]
    // 4 Only_InGame: closing the stacked HideOther window pops it and shows 3 again before the rest close
    [InlineData("3,10,11,12", "10:1,11:2", "10", 12, 4, "3,12", "", "12=p", "10:OnHide|3:OnShow:[r3]|11:OnHide|12:OnShow:[p]")]
    // 5 HideOther_DontRecParam: as HideOther, the earlier parameters stay recorded
    [InlineData("11,12", "11:0", "", 12, 5, "12", "12", "12=r12", "11:OnHide|12:OnShow:[p]")]
    // a first opening of a number not loaded yet
    [InlineData("11", "11:1", "11", 12, 1, "12", "11,12", "12=p", "Equip:InitStaticText:Equip:-1|11:OnHide|12:OnShow:[p]")]
    public void AnOpeningByModeGivesTheShownWindowsStackParametersAndHooks(
        string loaded, string shown, string stack, int open, int mode,
        string expShown, string expStack, string expParams, string expTrace)
    {
        using var f = new WindowFixture();
        var m = f.Mgr;
        foreach (var n in Numbers(loaded))
        {
            m.PushUIEx(n, 0, null);
            f.Window(n).Hide();
        }
        m.mShownDicUIEx.Clear();
        m.mUIStackEx.Clear();
        m.mShownDataEx.Clear();
        foreach (var n in Numbers(loaded)) m.mShownDataEx[n] = ["r" + n];
        foreach (var entry in shown.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var (n, showMode) = (int.Parse(entry.Split(':')[0]), int.Parse(entry.Split(':')[1]));
            var ui = f.Window(n);
            ui.Show(null);
            ui.mCurPanelShowMode = showMode;
            m.mShownDicUIEx.Add(n, ui);
        }
        foreach (var n in Numbers(stack)) m.mUIStackEx.Push(n);
        f.TakeLog();

        m.PushUIEx(open, mode, ["p"]);

        Assert.Equal(expTrace, string.Join("|", f.TakeLog()));
        Assert.Equal(expShown, string.Join(",", m.mShownDicUIEx.Keys));
        Assert.Equal(expStack, string.Join(",", m.mUIStackEx.Reverse()));
        foreach (var entry in expParams.Split(','))
        {
            var (n, value) = (int.Parse(entry.Split('=')[0]), entry.Split('=')[1]);
            Assert.Equal(new object?[] { value }, m.mShownDataEx[n]);
        }
        // every shown window is shown, every other loaded window hidden
        foreach (var ui in m.GetAllUIs()) Assert.Equal(m.mShownDicUIEx.ContainsKey(ui.uiNameIdx), ui.IsShow);
        // the opened window is drawn above the others of its layer and carries its mode
        var opened = f.Window(open);
        Assert.Equal(opened.Transform.Parent!.ChildCount - 1, opened.Transform.GetSiblingIndex());
        Assert.Equal(mode, opened.mCurPanelShowMode);
        Assert.Empty(f.Errors);
    }

    private static IEnumerable<int> Numbers(string list) => list.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse);
}
