/*
 * Checks how UIRootManager finds the interface root and its named children, keeps them, and finds
 * them again once the root is destroyed, and how GetUIWinwods stores window objects. The tests
 * start a TestClient, then build a root with Root() where one is needed and read it through the
 * singleton. Children and Getters are matched by position, so an entry added to one needs its
 * partner at the same place in the other.
 */
using System.Numerics;
using Client.UI;
using Engine.Scene;

namespace Client.Tests.UI;

public class UIRootManagerTest
{
    private static readonly string[] Children =
        ["FirstUI", "NotifyLv1", "NotifyLv2", "PopWindowUI", "NotifyLv3", "LoadUI", "CoverPanel", "DarkFrame", "EmptyMask", "UIEffectMgr", "MapName", "fps", "SystemMess", "LoginBg"];

    /// <summary>
    /// Makes the root with all named children. The default of 720 by 1280 is exactly nine by
    /// sixteen, so its normalized width is 0.
    /// </summary>
    private static GameObject Root(float w = 720, float h = 1280)
    {
        var root = new GameObject(UIRootManager.RootName, ui: true);
        root.RectTransform!.SizeDelta = new Vector2(w, h);
        foreach (var name in Children) new GameObject(name, ui: true).Transform.SetParent(root.Transform, false);
        return root;
    }

    private static Func<UIRootManager, GameObject?>[] Getters =>
    [
        m => m.FirstUI, m => m.NotifyLv1, m => m.NotifyLv2, m => m.PopWindowUI, m => m.NotifyLv3, m => m.LoadUI, m => m.CoverPanel,
        m => m.DarkFrame, m => m.EmptyMask, m => m.UIEffectMgr, m => m.MapName, m => m.fps, m => m.SystemMess, m => m.LoginBg,
    ];

    [Fact]
    public void EachChildIsFoundByNameAndFoundAgainUnderANewRoot()
    {
        using var client = new TestClient();
        var m = UIRootManager.Instance;
        var first = Root();
        Assert.Same(first, m.mUIRoot);
        var firstChildren = Getters.Select(g => g(m)).ToArray();
        Assert.Equal(Children, firstChildren.Select(c => c!.Name));
        Assert.All(firstChildren, c => Assert.Same(first.Transform, c!.Transform.Parent));
        // The cover is moved to z = -1000 when it is first found. The step below sets it to zero
        // and reads it again, which would give -1000 if each read placed it anew.
        Assert.Equal(new Vector3(0, 0, -1000), m.CoverPanel.Transform.LocalPosition);
        m.CoverPanel.Transform.LocalPosition = Vector3.Zero; // a kept cover is not placed again
        Assert.Equal(Vector3.Zero, m.CoverPanel.Transform.LocalPosition);

        // Destroyed at once and not at the end of a frame, so the very next read must notice that
        // the kept root is dead.
        EngineObject.DestroyImmediate(first);
        Assert.Null(m.mUIRoot);
        var second = Root();
        Assert.Same(second, m.mUIRoot);
        Assert.All(Getters, g => Assert.Same(second.Transform, g(m)!.Transform.Parent));
        // The new root has its own cover, which was just found for the first time and so is placed
        // again.
        Assert.Equal(new Vector3(0, 0, -1000), m.CoverPanel.Transform.LocalPosition);
        Assert.Same(second.Transform, m.UIRootRectTransform);
    }

    [Fact]
    public void WithoutARootTheRootGettersGiveNoneAndTheChildGettersFail()
    {
        using var client = new TestClient();
        var m = UIRootManager.Instance;
        Assert.Null(m.mUIRoot);
        Assert.Null(m.UIRootRectTransform);
        Assert.Null(m.UIRootCanvasScaler);
        Assert.Throws<NullReferenceException>(() => m.FirstUI);
        // A root without children: the child getter still throws, now because the child is
        // missing, while the root getter already gives the new root.
        var bare = new GameObject(UIRootManager.RootName, ui: true);
        Assert.Throws<NullReferenceException>(() => m.EmptyMask);
        Assert.Same(bare, m.mUIRoot);
    }

    /// <summary>
    /// The width beyond 0.5625 times the height, never below zero. For 800 by 1280 that is 800 -
    /// 720 = 80; for 600 by 1280 it would be -120 and gives 0.
    /// </summary>
    [Theory]
    [InlineData(720, 1280, 0)]
    [InlineData(800, 1280, 80)]
    [InlineData(600, 1280, 0)]
    [InlineData(1280, 720, 1280 - 0.5625f * 720)]
    public void TheNormalizedWidthIsHowMuchWiderThanNineBySixteenTheRootIs(float w, float h, float expected)
    {
        using var client = new TestClient();
        Root(w, h);
        Assert.Equal(expected, UIRootManager.Instance.NormalizedWidth, 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheNeverBoundObjectsStayNoneAndTheTitleSwitchChangesNothing(bool state)
    {
        using var client = new TestClient();
        var root = Root();
        // Objects with the expected names do exist, so the nulls below show that the getters do
        // not search for them, not that there was nothing to find.
        new GameObject("titleRoot", ui: true).Transform.SetParent(root.Transform, false);
        new GameObject("ScreenCapture", ui: true).Transform.SetParent(root.Transform, false);
        new GameObject("SecondUI", ui: true).Transform.SetParent(root.Transform, false);
        var m = UIRootManager.Instance;
        m.SetTitleRootState(state);
        Assert.Null(m.titleRoot);
        Assert.Null(m.ScreenCapture);
        Assert.Null(m.RawImage);
        Assert.Null(m.SecondUI);
        Assert.All(root.Transform.Children, c => Assert.True(c.GameObject.ActiveSelf));
    }

    /// <summary>
    /// The key is the window number together with the child flag, so 5 as a top window and 5 as a
    /// child are separate entries. Setting an object replaces the earlier one.
    /// </summary>
    [Fact]
    public void WindowObjectsAreKeptPerChildFlag()
    {
        using var client = new TestClient();
        var w = GetUIWinwods.Instance;
        var top = new GameObject("top");
        var child = new GameObject("child");
        Assert.Same(top, w.SetUIObj(5, top, false));
        w.SetUIObj(6, child, true);
        Assert.Same(top, w.GetObsj(5, false));
        Assert.Null(w.GetObsj(5, true));
        Assert.Null(w.GetObsj(6, false));
        var again = new GameObject("again");
        w.SetUIObj(5, again, false);
        // The overload without an object takes the entry out and returns it; a second call finds
        // nothing and gives null.
        Assert.Same(again, w.SetUIObj(5, false));
        Assert.Null(w.GetObsj(5, false));
        Assert.Null(w.SetUIObj(5, false));
        EngineObject.DestroyImmediate(child);
        Assert.False(w.GetObsj(6, true).IsAlive()); // entries stay; a destroyed object reads as none
    }
}
