using System.Globalization;
using Client.Resources;
using Client.UI;
using Engine.Scene;

namespace Client.Tests.UI;

/// <summary>Closing windows back to the back stack, their destruction, and the expiry of their bundles on a stepped real-time clock.</summary>
public class ClosingAndExpiryTest
{
    /// <summary>
    /// One close from an arranged state: the loaded windows (each with recorded parameters [rN]),
    /// the shown ones and the hidden ones with their modes, and the back stack (bottom first).
    /// </summary>
    [Theory]
    // a HideOther window closed over another HideOther window on the stack: that one comes back with its parameters
    [InlineData("10,11", "11:1", "10:1", "10,11", 11, "10", "10", "11:OnHide|10:OnShow:[r10]", true)]
    // an empty stack brings the main screen back
    [InlineData("3,11", "11:2", "3:2", "", 11, "3", "", "11:OnHide|3:OnShow:[r3]", true)]
    // stack entries equal to the closed number, not loaded, or now of mode DoNothing are popped and lost
    [InlineData("3,11,12", "11:1", "3:2,12:0", "3,12,99,11", 11, "3", "3", "11:OnHide|3:OnShow:[r3]", true)]
    // no window comes back while another shown window has mode HideOther ...
    [InlineData("10,11,12", "11:2,12:1", "10:1", "10", 11, "12", "10", "11:OnHide", true)]
    // ... but one of mode 5 does not hold it back
    [InlineData("10,11,12", "11:2,12:5", "10:1", "10", 11, "12,10", "10", "11:OnHide|10:OnShow:[r10]", true)]
    // nor does one come back that is shown already
    [InlineData("10,11", "10:2,11:2", "", "10", 11, "10", "10", "11:OnHide", true)]
    // closing a window that is not shown does nothing, not even its expiry
    [InlineData("11,12", "12:1", "11:1", "11,12", 11, "12", "11,12", "", false)]
    public void ACloseHidesTheWindowStartsItsExpiryAndShowsTheStackTopAgain(
        string loaded, string shown, string hidden, string stack, int close,
        string expShown, string expStack, string expTrace, bool expires)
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
        foreach (var n in Numbers(loaded)) m.mShownDataEx[n] = ["r" + n];
        foreach (var (n, mode) in Modes(shown))
        {
            f.Window(n).Show(null);
            f.Window(n).mCurPanelShowMode = mode;
            m.mShownDicUIEx.Add(n, f.Window(n));
        }
        foreach (var (n, mode) in Modes(hidden)) f.Window(n).mCurPanelShowMode = mode;
        foreach (var n in Numbers(stack)) m.mUIStackEx.Push(n);
        f.TakeLog();

        m.PopUIEx(close);

        Assert.Equal(expTrace, string.Join("|", f.TakeLog()));
        Assert.Equal(expShown, string.Join(",", m.mShownDicUIEx.Keys));
        Assert.Equal(expStack, string.Join(",", m.mUIStackEx.Reverse()));
        Assert.Equal(expires, m.mUIBundleInfo[close].expired < float.MaxValue);
        foreach (var ui in m.GetAllUIs()) Assert.Equal(m.mShownDicUIEx.ContainsKey(ui.uiNameIdx), ui.IsShow);
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// Expiry on a stepped real-time clock, as sequences of steps: "open N MODE", "close N",
    /// "wait S" (one frame of S real seconds), "frames K" (K frames of 1/60 s), "clearstack",
    /// "fill K" (K records of other windows that never expire), and "lose N" (window N destroyed
    /// without its destroy hook reaching the manager: its number changed first). The result: the
    /// live loaded windows and the bundle records (of the sample windows), in map order.
    /// </summary>
    [Theory]
    [InlineData("open 11 2|close 11|wait 59", "11", "11")]
    // destroyed at the first check after its expiry
    [InlineData("open 11 2|close 11|wait 61", "", "")]
    // one window per check, in map order
    [InlineData("open 11 2|open 12 2|close 12|close 11|wait 61", "12", "12")]
    [InlineData("open 11 2|open 12 2|close 12|close 11|wait 61|frames 30", "12", "12")]
    [InlineData("open 11 2|open 12 2|close 12|close 11|wait 61|wait 1.5", "", "")]
    // a closed window still on the back stack is kept (10 stays under 11 on the stack)
    [InlineData("open 10 1|open 11 5|open 10 2|close 10|wait 61", "10,11", "10,11")]
    // a number of "UIIgnoreBundleAutoRecycle" never expires
    [InlineData("open 3 2|close 3|wait 61", "3", "3")]
    // a window hidden by another's HideOther is not closed: it never expires
    [InlineData("open 11 1|open 12 1|close 11|wait 61", "11,12", "11,12")]
    // re-shown by the re-show rule, a window keeps the expiry of its last close: kept while stacked, destroyed while shown once off the stack
    [InlineData("open 10 1|open 11 1|open 10 2|close 10|close 11|wait 61", "10", "10")]
    [InlineData("open 10 1|open 11 1|open 10 2|close 10|close 11|wait 61|clearstack|wait 1.5", "", "")]
    // a record whose window is gone without telling the manager is released at its expiry, so the records after it still expire
    [InlineData("open 11 2|open 12 2|close 11|close 12|lose 11|wait 61", "12", "12")]
    [InlineData("open 11 2|open 12 2|close 11|close 12|lose 11|wait 61|wait 1.5", "", "")]
    // above 30 records, a window closed in the first 540 s goes early, one per frame, smallest expiry first
    [InlineData("fill 30|open 11 2|open 12 2|close 12|frames 1|close 11", "11", "11")]
    [InlineData("fill 30|open 11 2|open 12 2|close 12|frames 1|close 11|frames 1", "", "")]
    [InlineData("fill 29|open 11 2|open 12 2|close 12|frames 1|close 11|frames 1", "11", "11")]
    public void ClosedWindowsAreDestroyedWhenTheirTimeIsUp(string steps, string alive, string records)
    {
        using var f = new WindowFixture(entry: true);
        var m = f.Mgr;
        foreach (var step in steps.Split('|'))
        {
            var w = step.Split(' ');
            switch (w[0])
            {
                case "open": m.PushUIEx(int.Parse(w[1]), int.Parse(w[2]), null); break;
                case "close": m.PopUIEx(int.Parse(w[1])); break;
                case "wait": f.Frame(double.Parse(w[1], CultureInfo.InvariantCulture)); break;
                case "frames": f.Frame(int.Parse(w[1])); break;
                case "clearstack": m.ClearStackUI(null); break;
                case "fill":
                    for (var i = 0; i < int.Parse(w[1]); i++) m.AddUIBundleInfo(1000 + i, "UI/None" + i);
                    break;
                case "lose":
                    var ui = f.Window(int.Parse(w[1]));
                    ui.uiNameIdx = -1;
                    EngineObject.DestroyImmediate(ui.GameObject);
                    break;
            }
        }
        Assert.Equal(alive, string.Join(",", m.mAllDicUIEx.Where(e => e.Value.IsAlive()).Select(e => e.Key)));
        Assert.Equal(records, string.Join(",", m.mUIBundleInfo.Keys.Where(n => n < 1000)));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void ADestroyedWindowReleasesItsBundleWithDependenciesAndItsExtrasAskedOncePerNumber()
    {
        using var f = new WindowFixture();
        var data = ResLoadDataManager.Instance;
        BigImageSpriteTableManager.Instance.dicAllData["Banner"] = "ResFile/UI/BigImage/Banner";
        for (var round = 0; round < 2; round++)
        {
            f.Mgr.PushUIEx(10, 2, null);
            f.Mgr.PushUIEx(17, 2, null);
            ResourceManager.Instance.LoadBundle("ResFile/UI/Extra/Icons", true, false, false);
            ResourceManager.Instance.LoadBundle("ResFile/UI/Extra/Frames", true, false, false);
            Assert.NotNull(SpriteManager.Instance.GetTexture2D("Banner"));
            Assert.True(data.HasBundle("ResFile/UI/Common/Skin.resbin"));
            Assert.True(data.HasObject("ResFile/UI/Windows/CharProp.resbin", "CharProp"));
            Assert.True(data.HasBundle("ResFile/UI/Extra/Icons.resbin") && data.HasBundle("ResFile/UI/Extra/Frames.resbin"));

            f.Mgr.KillWindow(10);
            Assert.False(data.HasObject("ResFile/UI/Windows/CharProp.resbin", "CharProp"));
            Assert.False(data.HasBundle("ResFile/UI/Common/Skin.resbin"));
            Assert.Equal([(1, 10)], f.Messages);
            f.Messages.Clear();

            f.Mgr.KillWindow(17);
            Assert.False(data.HasBundle("ResFile/UI/Extra/Icons.resbin"));
            Assert.False(data.HasBundle("ResFile/UI/Extra/Frames.resbin"));
            Assert.False(SpriteManager.Instance.HasTexture2D("Banner"));
            Assert.False(data.HasBundle("ResFile/UI/BigImage/Banner.resbin"));
            f.Messages.Clear();
        }
        Assert.Equal(["ResFile/UI/Extra/Frames.resbin", "ResFile/UI/Extra/Icons.resbin"], f.Mgr.mUIDynamicBundleInfo[17].Order());
        Assert.Equal(1L, f.Eval("return UIDefine.asked.dynamicBundle[17]"));
        Assert.Equal(1L, f.Eval("return UIDefine.asked.dynamicTexture[17]"));
        Assert.Equal(1L, f.Eval("return UIDefine.asked.dynamicBundle[10]"));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void AKillRequestDestroysAtOnceAndAKillOfAWindowNotAliveWaitsForItsNextClose()
    {
        using var f = new WindowFixture();
        var m = f.Mgr;
        m.PushUIEx(11, 2, null);
        var bus = Client.Scripting.EventConnLua.Instance;
        bus.PopDataPacket().SetInt(0).SetInt(11);
        bus.SendEvent(UIMgr.EVENT_HANDLE_UI_WINDOW_MESSAGE);
        Assert.False(m.mAllDicUIEx.ContainsKey(11));
        Assert.Null(GameObject.Find("Task"));
        Assert.Equal([(0, 11), (1, 11)], f.Messages); // the response is raised inside the request's dispatch

        // a window lost behind the manager's back: its kill waits, the next open makes it anew
        m.PushUIEx(12, 2, null);
        var lost = f.Window(12);
        lost.uiNameIdx = -1;
        EngineObject.DestroyImmediate(lost.GameObject);
        Assert.Same(lost, m.GetUI(12));
        m.HandleKill(12);
        Assert.Equal([12], m.waitToKillWindow);
        m.PushUIEx(12, 2, null);
        Assert.NotSame(lost, m.GetUI(12));
        Assert.True(m.GetUIStateEx(12));
        m.PopUIEx(12); // the close of a waiting number destroys it at once
        Assert.False(m.mAllDicUIEx.ContainsKey(12));
        Assert.Empty(m.waitToKillWindow);

        m.KillWindow(99); // not loaded: nothing
        m.PushUIEx(10, 2, null);
        m.PushUIEx(11, 2, null);
        m.KillAllWindows();
        Assert.Empty(m.mAllDicUIEx);
        Assert.Empty(m.mShownDicUIEx);
    }

    [Theory]
    [InlineData("3,10,11", "3", "3")]
    [InlineData("3,10,11", "", "")]
    [InlineData("3,10,10", "7", "3,10")]
    [InlineData("3,10,11", "11", "3,10,11")]
    public void ClearingTheStackPopsUntilAKeptNumberOrARepeat(string stack, string keep, string left)
    {
        using var f = new WindowFixture();
        foreach (var n in Numbers(stack)) f.Mgr.mUIStackEx.Push(n);
        f.Mgr.ClearStackUI(keep.Length == 0 ? null : Numbers(keep).ToHashSet());
        Assert.Equal(left, string.Join(",", f.Mgr.mUIStackEx.Reverse()));
    }

    [Fact]
    public void TheBackButtonClosesTheStackTopTheScriptsList()
    {
        using var f = new WindowFixture();
        var m = f.Mgr;
        Assert.False(m.ReturnLastPanel());
        m.PushUIEx(16, 1, null); // not on the scripts' list
        Assert.False(m.ReturnLastPanel());
        m.PushUIEx(11, 1, null);
        Assert.True(m.ReturnLastPanel());
        Assert.False(m.GetUIStateEx(11));
        Assert.True(m.GetUIStateEx(16));
    }

    [Fact]
    public void AFadeWithoutFadingTurnsOpaqueAtOnceAndClearsWhenTheDarkTimeEnds()
    {
        using var f = new WindowFixture(entry: true);
        var cover = f.Mgr.mCoverPanel!;
        Assert.False(cover.GameObject.ActiveSelf);
        f.Mgr.ShowFade(0, 0.5f, 0);
        Assert.True(cover.GameObject.ActiveSelf);
        Assert.Equal(1f, cover.Color.A);
        f.Frame(0.3);
        Assert.True(cover.GameObject.ActiveSelf);
        f.Frame(0.3);
        Assert.False(cover.GameObject.ActiveSelf);
        Assert.Equal(0f, cover.Color.A);

        f.Mgr.ShowFade(1, 0, 1);
        f.Frame(0.5);
        Assert.InRange(cover.Color.A, 0.4f, 0.6f);
        f.Mgr.ShowFade(1, 0, 1); // restarted: from clear again
        Assert.Equal(0f, cover.Color.A);
    }

    private static IEnumerable<int> Numbers(string list) => list.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse);

    private static IEnumerable<(int, int)> Modes(string list) =>
        list.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(e => (int.Parse(e.Split(':')[0]), int.Parse(e.Split(':')[1])));
}
