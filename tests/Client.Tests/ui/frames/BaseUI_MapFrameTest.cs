/*
 * Checks the map frame, whose one button flips between view 0 (child panel 401) and view 1 (402
 * and 403), and the data providers behind the map and god-pop windows. The frame tests open window
 * 31 through FrameFixture, then read CurPressBtn, the panels shown and the logs. A view number
 * passed to a show names the view to flip away from, so "0" ends on view 1. The provider tests
 * send a request name and check the shape of the answer, which comes from Lua sample tables that
 * can be changed between two requests.
 */
using System.Numerics;
using Client.Scripting;
using Client.UI;
using Engine.Graphics;
using Engine.Mathx;
using Engine.Scene;

namespace Client.Tests.UI.Frames;

public class BaseUI_MapFrameTest
{
    private static readonly int[] All = [401, 402, 403];

    [Theory]
    [InlineData(null, 0, "world")]   // no parameter: view 0, label worldName
    [InlineData("0", 1, "now")]      // "0": flips to view 1, label nowName
    [InlineData(0L, 1, "now")]       // the same as a Lua integer
    [InlineData("2", -1, "before")]  // past the two views: nothing opens, the label stays
    [InlineData("x", -1, "before")]  // not a number: the opening fails, nothing opens
    [InlineData(1.5, -1, "before")]  // a fraction is no view number either
    public void EachShowFlipsFromTheRequestedView(object? first, int view, string label)
    {
        using var f = new FrameFixture();
        // The first opening only makes the window, so that its sprites can be replaced. It is then
        // hidden and its label set to "before", so a label still reading "before" after the second
        // opening proves that no view was opened.
        f.Open(FrameFixture.Map, "1");
        var map = f.MapFrame;
        var before = new Sprite("before", new Texture2D(1, 1), new Rect(0, 0, 1, 1));
        map.worldName = new Sprite("world", new Texture2D(1, 1), new Rect(0, 0, 1, 1));
        map.nowName = new Sprite("now", new Texture2D(1, 1), new Rect(0, 0, 1, 1));
        f.Mgr.PopUIEx(FrameFixture.Map);
        map.viewnameText!.Sprite = before;
        f.Open(FrameFixture.Map, first is null ? [] : [first]);
        Assert.Equal(view, map.CurPressBtn);
        Assert.Equal(label, map.viewnameText.Sprite!.Name);
        Assert.Equal(view switch { 0 => [401], 1 => [402, 403], _ => Array.Empty<int>() }, f.ShownChildren(map, All));
        var failed = f.W.Errors.Where(e => e.Contains("[31]", StringComparison.Ordinal) && e.Contains("not a view number", StringComparison.Ordinal)).ToList();
        // Only values that are no whole number are logged. "2" parses but names no view, so it
        // opens nothing and logs no such error.
        Assert.Equal(first is "x" or 1.5 ? 1 : 0, failed.Count);
    }

    [Fact]
    public void TheButtonSwitchesViewsAndHidesEveryPanelOfTheOtherViewShownOrNot()
    {
        using var f = new FrameFixture();
        f.Open(FrameFixture.Map);
        var map = f.MapFrame;
        map.pressBtn();
        Assert.Equal(1, map.CurPressBtn);
        Assert.Equal([402, 403], f.ShownChildren(map, All));
        map.pressBtn();
        Assert.Equal(0, map.CurPressBtn);
        map.pressBtn();
        // Empties the log: the third press has just hidden 401, and its entry would otherwise
        // satisfy the OnHide check below whatever the new show did.
        f.W.TakeLog();
        // shown again on view 1: 401, hidden already, is hidden again
        f.Open(FrameFixture.Map, "0");
        Assert.Equal(1, map.CurPressBtn);
        Assert.Contains("401:OnHide", f.W.TakeLog());
    }

    [Fact]
    public void ChildPanelsAreMadeWithoutANumberAndNumberedAtEveryShow()
    {
        using var f = new FrameFixture();
        f.Open(FrameFixture.Map);
        var map = f.MapFrame;
        var world = map.GetChildPanel(401)!;
        Assert.Equal(401, world.uiNameIdx);
        // Panels are made when their view is first opened, so 402 does not exist while only view 0
        // has been shown.
        Assert.Null(map.GetChildPanel(402));
        Assert.False(f.Mgr.mUIBundleInfo.ContainsKey(401));
        // Counts how often the logic chunk of panel n was requested. Opening shows 401 once and
        // the two presses go to view 1 and back, which gives 2 for 401 and 1 for 402.
        int Chunks(int n) => Convert.ToInt32(f.Eval($"local c = 0 for _, k in ipairs(UIDefine.chunks) do if k == 'ui_logic:{n}:false' then c = c + 1 end end return c"));
        Assert.Equal(1, Chunks(401));
        map.pressBtn();
        map.pressBtn();
        Assert.Equal(2, Chunks(401));
        Assert.Equal(1, Chunks(402));
    }

    [Fact]
    public void ABackStackReShowWithoutRecordedParametersOpensViewZero()
    {
        using var f = new FrameFixture();
        // This mode leaves "0" out of the back stack. When window 11 is popped the map is shown
        // again without parameters and lands on view 0; a remembered "0" would have flipped it to
        // view 1 again.
        f.Mgr.PushUIEx(FrameFixture.Map, (int)UIWindowShowMode.HideOther_DontRecParam, ["0"]);
        Assert.Equal(1, f.MapFrame.CurPressBtn);
        f.Open(11);
        f.Mgr.PopUIEx(11);
        var map = f.MapFrame;
        Assert.True(map.IsAlive() && map.IsShow);
        Assert.Equal(0, map.CurPressBtn);
        // Popping hides a window but does not destroy it.
        Assert.True(f.W.Window(11).IsAlive());
        Assert.DoesNotContain(f.W.Errors, e => e.Contains("87043", StringComparison.Ordinal) || e.Contains("[11]", StringComparison.Ordinal));
    }

    [Fact]
    public void TheMonsterRequestReadsEverySpotWithItsPositionsAndTheMonsterOfTenCellAnswers()
    {
        using var f = new FrameFixture();
        var data = UIParsing.Instance.GetParsingData(UIParsingKey.MapWindow, ["GetMonsterData", 1001])!;
        var spots = Assert.IsType<List<GuajiInfo>>(Assert.Single(data));
        Assert.Equal(2, spots.Count);
        var wolves = spots[0];
        Assert.Equal(("狼窝", 1, 20, 10, 20, "狼皮", "狼牙", "1200", 5001),
            (wolves.Name, wolves.dir, wolves.def, wolves.minLv, wolves.maxLv, wolves.reward1, wolves.reward2, wolves.rewardExp, wolves.monsterid));
        Assert.Equal([new Vector2(120.5f, 80), new Vector2(130, 95.25f)], wolves.Pos);
        Assert.Equal(0, spots[1].monsterid);   // a 9-cell answer
        Assert.Empty(spots[1].Pos);
        // a spot whose position gets no answer stands at (0, 0)
        f.Lua("MapSpots[2].posCount = 1");
        var again = (List<GuajiInfo>)UIParsing.Instance.GetParsingData(UIParsingKey.MapWindow, ["GetMonsterData", 1001])![0]!;
        Assert.Equal([Vector2.Zero], again[1].Pos);
        // A known request with nothing to report answers an empty list, while an unknown request
        // answers null.
        Assert.Empty(UIParsing.Instance.GetParsingData(UIParsingKey.MapWindow, ["GetWorldMapData"])!);
        Assert.Null(UIParsing.Instance.GetParsingData(UIParsingKey.MapWindow, ["GetOther"]));
    }

    [Theory]
    [InlineData("GetGodDesData", true)]
    [InlineData("GetGopInfoData", true)]
    [InlineData("GetMonsterData", false)]
    public void TheGodPopProviderAnswersItsTwoRequests(string request, bool answers)
    {
        var provider = new GodPopWindowFunc();
        provider.SetParam(UIParsingKey.GodPopWindow, [request]);
        // The pattern matches only a list that exists and is empty. Null fails it, so false here
        // stands for a request the provider does not answer.
        Assert.Equal(answers, provider.GetData() is { Count: 0 });
    }
}
