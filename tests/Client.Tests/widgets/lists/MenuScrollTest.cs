/*
 * Tests the two-level accordion menu, whose entries exist twice: an image half in one scroll view
 * and a text half in another, matched by position. Menu builds the scene and templates, loads the
 * Lua scripts and lets the sample script fill the accordion. The tests then click through its
 * 1-based helpers and read back selection, arrows, backgrounds, colours and the Lua callback log.
 * Other tests cover reuse of existing children, repeated rebuilds and the lookup on an object
 * without the component.
 */
using System.Numerics;
using Client.Tests.Scripting;
using Client.Widgets;
using Engine.Graphics;
using Engine.Lua;
using Engine.Mathx;
using Engine.Scene;
using Engine.UI;

namespace Client.Tests.Widgets.Lists;

public class MenuScrollTest
{
    /// <summary>
    /// The accordion's scene as a window template gives it: two scroll views with vertical-layout
    /// contents, the four entry templates (inactive, under the menu), and sprites by name.
    /// </summary>
    private sealed class Menu
    {
        public readonly ScriptingFixture F;
        public readonly GameObject Root;
        public readonly MenuScroll Scroll;
        public readonly RectTransform ImageContent, TextContent;

        /// <summary>
        /// Builds everything the script needs and calls BuildMenu last, so an entry, sprite or
        /// colour it looks up is already in place. A Lua error fails the constructor with the
        /// collected messages. With existingEntries above 0, both contents already hold that many
        /// children before the build.
        /// </summary>
        public Menu(ScriptingFixture f, int existingEntries = 0)
        {
            F = f;
            var ui = ListScene.Root();
            Root = UIFactory.Create("Menu", ui.Transform);
            var image = ListScene.View(Root.Transform, new Vector2(185, 488), horizontal: false, name: "ImageScroll");
            var text = ListScene.View(Root.Transform, new Vector2(185, 488), horizontal: false, name: "TextScroll");
            image.Movement = text.Movement = ScrollRect.MovementType.Elastic;
            ImageContent = Content(image);
            TextContent = Content(text);
            Scroll = Root.AddComponent<MenuScroll>();
            Scroll.m_menuImageScroll = image;
            Scroll.m_menuTextScroll = text;
            Scroll.m_rectImageContent = ImageContent;
            Scroll.m_rectTextContent = TextContent;
            // The order of children matters: the title comes first and the sub-entry container
            // second, because the helpers below reach the container with GetChild(1). The text
            // template keeps the same order.
            Scroll.m_objChildImagePanel = Template("ImagePanel", go =>
            {
                var title = Child(go, "TitleImageItem");
                title.AddComponent<Image>();
                Child(title, "shrink").AddComponent<Image>();
                Child(title, "spread").AddComponent<Image>().Enabled = false;
                Child(go, "ImageChildContent").AddComponent<VerticalLayoutGroup>();
            });
            Scroll.m_objChildTextPanel = Template("TextPanel", go =>
            {
                Child(Child(go, "TitleTextItem"), "Text").AddComponent<Text>();
                Child(go, "TextChildContent").AddComponent<VerticalLayoutGroup>();
            });
            Scroll.m_objChildImageItem = Template("ImageItem", go =>
            {
                go.AddComponent<Image>();
                // With no spacing between them, this height puts sub-entries 50 apart, which the
                // click test measures.
                go.AddComponent<LayoutElement>().PreferredHeight = 50;
            });
            Scroll.m_objChildTextItem = Template("TextItem", go => Child(go, "Text").AddComponent<Text>());
            for (var i = 0; i < existingEntries; i++)
            {
                ObjectCloner.Instantiate(Scroll.m_objChildImagePanel!, ImageContent).Name = "extra" + i;
                ObjectCloner.Instantiate(Scroll.m_objChildTextPanel!, TextContent).Name = "extra" + i;
            }
            // Clones of an inactive template start inactive, so they are switched on here to stand
            // as existing, visible entries.
            foreach (var c in ImageContent.Children.Concat(TextContent.Children)) c.GameObject.SetActive(true);
            var sheet = new Texture2D(4, 4);
            // Names outside the menu_ prefix give no sprite, and Background then returns an empty
            // string.
            ListSprites.Lookup = name => name.StartsWith("menu_") ? new Sprite(name, sheet, new Rect(0, 0, 4, 4)) : null;
            var colors = File.ReadAllText(Path.Combine(ScriptingFixture.ContentRoot, "package", "ResFile", "Lua", "LuaLogic", "Common.bundle", "ColorManager.lua.lua"));
            f.Lua.DoString(colors, "@ColorManager.lua");
            ListScene.LuaHost(f);
            Assert.True(f.Lua.Call("ListsSample.BuildMenu", Root), string.Join("\n", f.Errors));
        }

        private static RectTransform Content(ScrollRect scroll)
        {
            var c = UIFactory.Create("Content", scroll.Transform);
            UIFactory.Place(c, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(185, 0));
            c.AddComponent<VerticalLayoutGroup>().ChildForceExpandHeight = false;
            // The content starts with height 0 and grows to fit its entries, so opening an entry
            // makes it longer.
            c.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
            scroll.Content = c.RectTransform;
            return c.RectTransform!;
        }

        /// <summary>
        /// Templates are filled while active and switched off at the end. They sit under the menu
        /// root and not in a content, so they are not counted as entries.
        /// </summary>
        private GameObject Template(string name, Action<GameObject> build)
        {
            var go = UIFactory.Create(name, Root.Transform);
            build(go);
            go.SetActive(false);
            return go;
        }

        private static GameObject Child(GameObject parent, string name) => UIFactory.Create(name, parent.Transform);

        public Transform Entry(int k) => ImageContent.GetChild(k - 1);

        public void ClickMain(int k) => ActivityButton.Get(Entry(k).Find("TitleImageItem")!.GameObject).PointClick();

        /// <summary>
        /// Needs an open entry, because the sub-entry is looked up under the current main
        /// selection; with a selection of 0 the child index would be -1.
        /// </summary>
        public void ClickSecond(int j) => ActivityButton.Get(Entry(Scroll.curSelectMainMenuIdx).GetChild(1).GetChild(j - 1).GameObject).PointClick();

        /// <summary>
        /// True only when both halves show their container, so an entry open on just one side
        /// counts as closed.
        /// </summary>
        public bool Open(int k) => Entry(k).GetChild(1).GameObject.ActiveSelf && TextContent.GetChild(k - 1).GetChild(1).GameObject.ActiveSelf;

        /// <summary>
        /// Reads the enabled flags of the two arrow images: shrink shows on a closed entry, spread
        /// on an open one, and neither on an entry without sub-entries.
        /// </summary>
        public (bool Shrink, bool Spread) Arrows(int k) =>
            (Entry(k).Find("TitleImageItem/shrink")!.GameObject.GetComponent<Image>()!.Enabled,
             Entry(k).Find("TitleImageItem/spread")!.GameObject.GetComponent<Image>()!.Enabled);

        public string Background(int k) => Entry(k).Find("TitleImageItem")!.GameObject.GetComponent<Image>()!.Sprite?.Name ?? "";

        public Color SecondColor(int j) =>
            TextContent.GetChild(Scroll.curSelectMainMenuIdx - 1).GetChild(1).GetChild(j - 1).Find("Text")!.GameObject.GetComponent<Text>()!.Color;

        public string[] Log()
        {
            var t = (LuaTable)F.Lua.DoString("return ListsLog.menu")![0]!;
            return Enumerable.Range(1, (int)t.Length).Select(i => (string)t[i]!).ToArray();
        }
    }

    private static readonly Color Red = new(1, 0.23f, 0.23f, 1);

    [Fact]
    public void ClicksOpenAndCloseEntriesWithTheirCallbacksArrowsBackgroundsAndColours()
    {
        using var f = new ScriptingFixture(withSamples: false);
        var m = new Menu(f);
        Assert.Equal(["1", "2", "3", "4", "5"], m.ImageContent.Children.Select(c => c.GameObject.Name));
        Assert.Equal("伙伴 Friends", m.TextContent.GetChild(2).Find("TitleTextItem/Text")!.GameObject.GetComponent<Text>()!.text);
        // Entries 2 and 4 have no sub-entries and so show no arrow even before the first click.
        Assert.Equal([(true, false), (false, false), (true, false), (false, false), (true, false)], Enumerable.Range(1, 5).Select(m.Arrows));
        Assert.All(Enumerable.Range(1, 5), k => Assert.Equal("menu_normal", m.Background(k)));

        m.ClickMain(1);
        Assert.Equal(1, m.Scroll.curSelectMainMenuIdx);
        Assert.True(m.Open(1));
        Assert.Equal(2, m.Entry(1).GetChild(1).ChildCount);
        Assert.Equal((false, true), m.Arrows(1));
        Assert.Equal("menu_select", m.Background(1));
        // The layout was rebuilt at once, before any frame: the second sub-entry sits 50 below the first.
        var subs = m.Entry(1).GetChild(1);
        Assert.Equal(-50, ((RectTransform)subs.GetChild(1)).AnchoredPosition.Y - ((RectTransform)subs.GetChild(0)).AnchoredPosition.Y, 3);

        m.ClickMain(1); // the open entry: called again, and closed
        Assert.Equal(0, m.Scroll.curSelectMainMenuIdx);
        Assert.False(m.Open(1));
        Assert.Equal((true, false), m.Arrows(1));
        Assert.Equal("menu_normal", m.Background(1));
        m.ClickMain(1); // and opened again
        Assert.True(m.Open(1));

        m.ClickMain(2); // no sub-entries: no arrows either way, its empty containers shown
        Assert.False(m.Open(1));
        Assert.True(m.Open(2));
        Assert.Equal((false, false), m.Arrows(2));
        Assert.Equal((true, false), m.Arrows(1));
        Assert.Equal("menu_select", m.Background(2));

        m.ClickMain(3);
        m.ClickSecond(2);
        m.ClickSecond(4);
        Assert.Equal(4, m.Scroll.curSelectSecondMenuIdx);
        Assert.Equal(Red, m.SecondColor(4));
        Assert.Equal(new Color(1, 1, 1, 1), m.SecondColor(2));
        // Selecting by index runs the callback even for the sub-entry already selected, whereas a
        // click on it does nothing. That is why the log below holds "second 3 4" twice after three
        // such calls.
        m.Scroll.ClickSecondMenuByIdx(4);
        Assert.Equal(Red, m.SecondColor(4));
        m.ClickSecond(4); // the selected one: nothing
        Assert.Equal("伙伴 Friends 4", m.TextContent.GetChild(2).GetChild(1).GetChild(3).Find("Text")!.GameObject.GetComponent<Text>()!.text);

        m.ClickMain(1); // opening another entry resets the sub-entry selection and hides entry 3's sub-entries
        // Folds two checks into one: if entry 1 is not the open one, the value is -1 and the
        // comparison with 0 fails.
        Assert.Equal(0, m.Scroll.curSelectMainMenuIdx == 1 ? m.Scroll.curSelectSecondMenuIdx : -1);
        Assert.False(m.Open(3));

        // Closes the open entry and clears both selections without running a callback, so the log
        // gains no line from it.
        m.Scroll.ResetMenu();
        Assert.Equal((0, 0), (m.Scroll.curSelectMainMenuIdx, m.Scroll.curSelectSecondMenuIdx));
        Assert.False(m.Open(1));
        Assert.Equal((true, false), m.Arrows(1));

        // The three leading "main 1" lines are the open, close and reopen clicks: closing an entry
        // calls back too.
        Assert.Equal(["main 1", "main 1", "main 1", "main 2", "main 3", "second 3 2", "second 3 4", "second 3 4", "main 1"], m.Log());
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// The build takes over the first five children in each content and renames them 1 to 5. The
    /// two left over keep their names and are not destroyed, and the text side must match the image
    /// side.
    /// </summary>
    [Fact]
    public void FiveEntriesOverSevenChildrenReuseFiveAndLeaveTheRest()
    {
        using var f = new ScriptingFixture(withSamples: false);
        var m = new Menu(f, existingEntries: 7);
        Assert.Equal(7, m.ImageContent.ChildCount);
        Assert.Equal(["1", "2", "3", "4", "5", "extra5", "extra6"], m.ImageContent.Children.Select(c => c.GameObject.Name));
        Assert.Equal(["1", "2", "3", "4", "5", "extra5", "extra6"], m.TextContent.Children.Select(c => c.GameObject.Name));
    }

    [Fact]
    public void TenRebuildsWithClearDataLeaveOneScrollListenerAndABuildWithoutItFails()
    {
        using var f = new ScriptingFixture(withSamples: false);
        var m = new Menu(f);
        for (var i = 0; i < 10; i++) Assert.True(f.Lua.Call("ListsSample.RebuildMenu"), string.Join("\n", f.Errors));
        // A listener left behind by each rebuild would make this 11; the entry count likewise
        // stays at five.
        Assert.Equal(1, m.Scroll.m_menuImageScroll!.OnValueChanged.RuntimeCount);
        Assert.Equal(5, m.ImageContent.ChildCount);
        m.ClickMain(3);
        Assert.True(m.Open(3));

        // Both contents are made taller than the 488 view by hand, so there is a range to scroll.
        // Moving the image view must then carry the text view to the same normalized position at
        // once, with no frame between.
        m.ImageContent.SizeDelta = new Vector2(185, 2000);
        m.TextContent.SizeDelta = new Vector2(185, 2000);
        m.Scroll.m_menuImageScroll.VerticalNormalizedPosition = 0.25f;
        Assert.Equal(0.25f, m.Scroll.m_menuTextScroll!.VerticalNormalizedPosition, 3);

        Assert.False(f.Lua.Call("ListsSample.FillMenu")); // the maps are add-only
        Assert.NotEmpty(f.Errors);
    }

    /// <summary>
    /// A missing component is reported as a logged error and a null result, so callers must be
    /// ready for null.
    /// </summary>
    [Fact]
    public void GetNeverAddsTheMenu()
    {
        using var client = new TestClient();
        var go = new GameObject("Plain", ui: true);
        Assert.Null(MenuScroll.Get(go));
        Assert.Null(go.GetComponent<MenuScroll>());
        Assert.Contains(client.Errors, e => e.Contains("MenuScroll预制体没有挂脚本"));
    }
}
