/*
 * Exercises the drop-down component through calls, injected taps and Lua-built entries, and
 * compares what it ends up showing. Most tests start from Drop, which builds the scene and leaves
 * the component disabled, so a test can enable it and run the first frame when the entries are in
 * place. Taps go through Tap, which aims at a point found by Centre and runs frames before
 * returning. The long walk compares State strings step by step on one instance, so its steps
 * depend on their order. Two tests use a bare component without Lua to cover unusual values and
 * missing parts.
 */
using System.Numerics;
using Client.Tests.Scripting;
using Client.Widgets;
using Engine.InputSystem;
using Engine.Scene;
using Engine.UI;

namespace Client.Tests.Widgets.Lists;

public class DropDownTest
{
    /// <summary>
    /// A drop-down at the top of a 720 × 1280 root with the sample script's four entries (values
    /// 0..3), its step buttons, a caption and a list template (container, then a row with a mark
    /// icon and a text); a same-tag button and an other-tag image elsewhere on the screen.
    /// </summary>
    private sealed class Drop
    {
        public readonly DropDownComp Comp;
        public readonly Text Caption;
        public readonly GameObject SameTag, OtherTag;

        /// <summary>
        /// The order matters: the template and the step buttons are assigned to the component
        /// before the Lua call fills in the entries, and the component stays disabled throughout,
        /// so no frame can run it half built.
        /// </summary>
        public Drop(ScriptingFixture f)
        {
            var root = ListScene.Root();
            var go = UIFactory.Create("Drop", root.Transform);
            go.Tag = "DropDown";
            UIFactory.Place(go, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(300, 60));
            go.AddComponent<Image>();
            Comp = go.AddComponent<DropDownComp>();
            Comp.Enabled = false; // the first frame waits for the entries
            Caption = UIFactory.Create("Caption", go.Transform).AddComponent<Text>();
            Caption.text = "—";
            Comp.mCurName = Caption;
            // Offsets are from the root's centre. On a root 720 wide, Up covers x from -360 to
            // -240, while the drop-down and its list cover -150 to 150, so a tap on a step button
            // cannot land on an open list.
            Comp.m_btnUp = Button("Up", root.Transform, new Vector2(-300, 500));
            Comp.m_btnDown = Button("Down", root.Transform, new Vector2(300, 500));
            // Starts hidden so that the walk can prove, at its end, that the component turned it
            // on.
            Comp.m_btnUp.SetActive(false);
            var list = UIFactory.Create("List", go.Transform);
            UIFactory.Place(list, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(300, 10));
            var container = UIFactory.Create("Rows", list.Transform);
            UIFactory.Fill(container);
            // Without this the rows would share the list's spare height instead of keeping their
            // own 48.
            container.AddComponent<VerticalLayoutGroup>().ChildForceExpandHeight = false;
            var row = UIFactory.Create("Row", container.Transform);
            UIFactory.Place(row, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(300, 48));
            row.AddComponent<Image>();
            row.AddComponent<Button>();
            // Rows carry the drop-down's own tag. A press on an object with another tag closes the
            // list, as the OtherTag step of the walk expects.
            row.Tag = "DropDown";
            row.AddComponent<LayoutElement>().PreferredHeight = 48;
            UIFactory.Create("Mark", row.Transform).AddComponent<Image>();
            UIFactory.Create("Label", row.Transform).AddComponent<Text>();
            // Row and list are templates: both are inactive, so neither is drawn nor counted as an
            // open list by Lists.
            row.SetActive(false);
            list.SetActive(false);
            Comp.TempObj = list;
            // The host comes first, then the script function that fills the entries. If that call
            // fails, the assertion prints the errors the fixture has collected.
            ListScene.LuaHost(f);
            Assert.True(f.Lua.Call("ListsSample.BuildDrop", go), string.Join("\n", f.Errors));
            SameTag = Button("SameTag", root.Transform, new Vector2(0, -300));
            SameTag.AddComponent<Button>();
            SameTag.Tag = "DropDown";
            OtherTag = Button("OtherTag", root.Transform, new Vector2(0, -500));
            OtherTag.AddComponent<Button>();
        }

        /// <summary>
        /// Despite its name it adds an Image but no Button component. SameTag and OtherTag get
        /// theirs from the constructor; the step buttons are left without one.
        /// </summary>
        private static GameObject Button(string name, Transform parent, Vector2 at)
        {
            var b = UIFactory.Create(name, parent);
            UIFactory.Place(b, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), at, new Vector2(120, 80));
            b.AddComponent<Image>();
            return b;
        }

        /// <summary>
        /// The prefix match also accepts a copy whose name has a suffix. The active test leaves out
        /// the template and the alive test leaves out destroyed lists, so the count is that of open
        /// lists.
        /// </summary>
        public int Lists => Comp.Transform.Children.Count(c => c.GameObject.Name.StartsWith("List") && c.GameObject.ActiveSelf && c.GameObject.IsAlive());

        /// <summary>
        /// Packs the visible state into one string so that a step can be checked with one
        /// comparison. With Armour chosen, the list open and the scroll on entry 1 it gives "防具
        /// Armour/2 state=1 open=1 at=1 marks=.x.. caption=防具 Armour". A null scrollValue leaves
        /// "at=" empty, which is how the time before the first frame shows.
        /// </summary>
        public string State()
        {
            var c = Comp;
            var open = c.mCurTmpObj.IsAlive();
            // One character per entry, x where the mark icon is shown. Marks are read only while a
            // list is open, since the icons belong to that list's rows; a closed list gives a
            // dash.
            var marks = open ? string.Join("", c.itemList.Select(i => i.maekIcon.IsAlive() && i.maekIcon.ActiveSelf ? "x" : ".")) : "-";
            return $"{c.value.name ?? "blank"}/{c.value.value} state={(c.curState ? 1 : 0)} open={(open ? 1 : 0)} at={c.scrollValue?.value} marks={marks} caption={Caption.text}";
        }
    }

    /// <summary>
    /// Corners 0 and 2 are diagonal, so their mean is the centre: (0, 0) and (120, 80) give (60,
    /// 40). The result is in screen coordinates, the space in which taps are injected. The object
    /// must have a RectTransform.
    /// </summary>
    private static Vector2 Centre(GameObject go)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        RectTransformUtility.GetScreenCorners(go.RectTransform!, null, c);
        return (c[0] + c[2]) / 2;
    }

    /// <summary>
    /// The injected tap takes effect in the frames that follow, so callers can check the outcome as
    /// soon as this returns.
    /// </summary>
    private static void Tap(ScriptingFixture f, Vector2 at)
    {
        Input.Inject(new InputEvent.Tap(at));
        f.Client.Frame(2);
    }

    /// <summary>
    /// Walks one drop-down through choosing, opening, closing and stepping, with both the visible
    /// state and the script's log as evidence.
    /// </summary>
    [Fact]
    public void StepsFromTheBlankEntryThroughChoicesPressesAndSteps()
    {
        using var f = new ScriptingFixture(withSamples: false);
        var d = new Drop(f);
        var changed = new List<string>();
        var c = d.Comp;
        // Each row starts from the state the previous one left, so inserting or moving a row
        // changes the expectations after it. The chosen entry and the scroll place are separate:
        // tapping row 2 gives value 2 while "at" stays 0, and a step moves "at" without choosing.
        // Only with bInEnter set does a step choose: from 3 up to 2 lands on the entry already
        // chosen and changes nothing, and the next step to 1 picks Weapons.
        var steps = new (string Step, Action Do, string After)[]
        {
            ("before the first frame", () => { }, "blank/0 state=0 open=0 at= marks=- caption=—"),
            // Entry 0 has value 0, like the blank entry: choosing it only closes; the step buttons come on.
            ("first frame", () => { c.Enabled = true; f.Client.Frame(); }, "blank/0 state=0 open=0 at=0 marks=- caption=—"),
            ("open", c.PressCur, "blank/0 state=1 open=1 at=0 marks=.... caption=—"),
            ("tap the same entry value as the blank", () => c.PressItem(c.itemList[0]), "blank/0 state=1 open=0 at=0 marks=- caption=—"),
            ("PressCur only clears the state", c.PressCur, "blank/0 state=0 open=0 at=0 marks=- caption=—"),
            ("open again", c.PressCur, "blank/0 state=1 open=1 at=0 marks=.... caption=—"),
            ("tap a row", () => { f.Client.Frame(); Tap(f, Centre(c.itemList[2].go!)); }, "防具 Armour/2 state=1 open=0 at=0 marks=- caption=防具 Armour"),
            ("the pointer leaves; PressCur clears", () => { Input.Inject(new InputEvent.PointerMove(new Vector2(20, 20))); f.Client.Frame(); Assert.False(c.bInEnter); c.PressCur(); }, "防具 Armour/2 state=0 open=0 at=0 marks=- caption=防具 Armour"),
            ("PressCur opens", c.PressCur, "防具 Armour/2 state=1 open=1 at=0 marks=.... caption=防具 Armour"),
            ("up at the first entry", () => c.Step(-1), "防具 Armour/2 state=1 open=1 at=0 marks=.... caption=防具 Armour"),
            ("down step", () => c.Step(+1), "防具 Armour/2 state=1 open=1 at=1 marks=.x.. caption=防具 Armour"),
            ("press on a same-tag selected object keeps it open", () => Tap(f, Centre(d.SameTag)), "防具 Armour/2 state=1 open=1 at=1 marks=.x.. caption=防具 Armour"),
            ("press on another UI object closes", () => Tap(f, Centre(d.OtherTag)), "防具 Armour/2 state=1 open=0 at=1 marks=- caption=防具 Armour"),
            ("open", () => { c.curState = false; c.PressCur(); }, "防具 Armour/2 state=1 open=1 at=1 marks=.... caption=防具 Armour"),
            ("press outside any UI closes", () => Tap(f, new Vector2(20, 20)), "防具 Armour/2 state=1 open=0 at=1 marks=- caption=防具 Armour"),
            ("down to the last", () => { c.Step(+1); c.Step(+1); c.Step(+1); }, "防具 Armour/2 state=1 open=0 at=3 marks=- caption=防具 Armour"),
            ("down at the last", () => c.Step(+1), "防具 Armour/2 state=1 open=0 at=3 marks=- caption=防具 Armour"),
            ("up under the pointer onto the current entry", () => { c.bInEnter = true; c.Step(-1); }, "防具 Armour/2 state=1 open=0 at=2 marks=- caption=防具 Armour"),
            ("up under the pointer selects", () => c.Step(-1), "武器 Weapons/1 state=1 open=0 at=1 marks=- caption=武器 Weapons"),
        };
        foreach (var (step, act, after) in steps)
        {
            act();
            Assert.True(after == d.State(), $"{step}: expected {after}, was {d.State()}");
        }
        Assert.True(c.m_btnUp!.ActiveSelf && c.m_btnDown!.ActiveSelf);
        // Two notes for the whole walk: picking entry 0, whose value equals the blank's, and
        // stepping back onto the current Armour leave no note.
        Assert.Equal(["防具 Armour", "武器 Weapons"], Notes(f));
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// Lua sequences count from 1, hence the range from 1 to Length. The order is that in which the
    /// script noted the choices.
    /// </summary>
    private static string[] Notes(ScriptingFixture f)
    {
        var t = (Engine.Lua.LuaTable)f.Lua.DoString("return ListsLog.drop")![0]!;
        return Enumerable.Range(1, (int)t.Length).Select(i => (string)t[i]!).ToArray();
    }

    /// <summary>
    /// Uses real taps rather than Step, so it also covers the listeners on the buttons. The frame
    /// before the first tap is needed because the component starts disabled. Two taps down go 0, 1,
    /// 2 and one tap up returns to 1.
    /// </summary>
    [Fact]
    public void TheStepButtonsClickThroughTheirListeners()
    {
        using var f = new ScriptingFixture(withSamples: false);
        var d = new Drop(f);
        d.Comp.Enabled = true;
        f.Client.Frame();
        Tap(f, Centre(d.Comp.m_btnDown!));
        Tap(f, Centre(d.Comp.m_btnDown!));
        Assert.Equal(2, d.Comp.scrollValue!.value);
        Tap(f, Centre(d.Comp.m_btnUp!));
        Assert.Equal(1, d.Comp.scrollValue!.value);
    }

    [Fact]
    public void TwoOpeningsLeaveOneInstance()
    {
        using var f = new ScriptingFixture(withSamples: false);
        var d = new Drop(f);
        d.Comp.ShowList();
        d.Comp.ShowList();
        // Lets the removal of the first list and the layout of the second take effect before they
        // are counted and measured.
        f.Client.Frame();
        Assert.Equal(1, d.Lists); // the template stays inactive beside the one open list
        // Child 0 of the open list is the row container. Counting by the "item:" prefix leaves out
        // anything in it that is not an entry's row.
        Assert.Equal(4, d.Comp.mCurTmpObj!.Transform.GetChild(0).Children.Count(r => r.GameObject.Name.StartsWith("item:")));
        Assert.Equal("item:武器 Weapons", d.Comp.itemList[1].go!.Name);
        // 240 high for four entries: one row height of 48 more than the rows counted above.
        Assert.Equal(48 * 5, d.Comp.mCurTmpObj.RectTransform!.Size.Y, 3);
    }

    /// <summary>
    /// The first argument picks the operation in the switch; the second is the resulting list of
    /// names joined with "|". A single trailing bar therefore means one added entry without a name,
    /// and two bars mean two such entries.
    /// </summary>
    [Theory]
    [InlineData("add a duplicate name", "全部 All|武器 Weapons|防具 Armour|材料 Materials")]
    [InlineData("add a new name", "全部 All|武器 Weapons|防具 Armour|材料 Materials|新 New")]
    [InlineData("add null", "全部 All|武器 Weapons|防具 Armour|材料 Materials")]
    [InlineData("change nothing", "全部 All|武器 Weapons|防具 Armour|材料 Materials")]
    [InlineData("rename", "全部 All|武器 Weapons|盾 Shields|材料 Materials")]
    [InlineData("delete", "全部 All|防具 Armour|材料 Materials")]
    [InlineData("delete empty", "全部 All|武器 Weapons|防具 Armour|材料 Materials")]
    [InlineData("add an empty name twice", "全部 All|武器 Weapons|防具 Armour|材料 Materials|")]
    [InlineData("add a null name twice", "全部 All|武器 Weapons|防具 Armour|材料 Materials|")]
    [InlineData("add an empty and a null name", "全部 All|武器 Weapons|防具 Armour|材料 Materials||")]
    public void EntryOperations(string op, string names)
    {
        using var f = new ScriptingFixture(withSamples: false);
        var c = new Drop(f).Comp;
        switch (op)
        {
            case "add a duplicate name": c.AddItem(new DropdownListItem("武器 Weapons", 9)); break;
            case "add a new name": c.AddItem(new DropdownListItem("新 New", 4)); break;
            case "add null": c.AddItem(null); break;
            // An empty new name together with -999999 must leave both name and value alone; the
            // value 2 is checked at the end.
            case "change nothing": c.ChangeItem("防具 Armour", "", -999999); break;
            case "rename": c.ChangeItem("防具 Armour", "盾 Shields", -999999); break;
            case "delete": c.DelItem("武器 Weapons"); break;
            case "delete empty": c.DelItem(""); break;
            case "add an empty name twice":
                c.AddItem(new DropdownListItem("", 5));
                c.AddItem(new DropdownListItem("", 6));
                break;
            case "add a null name twice":
                c.AddItem(new DropdownListItem(null, 5));
                c.AddItem(new DropdownListItem(null, 6));
                break;
            case "add an empty and a null name":
                c.AddItem(new DropdownListItem("", 5));
                c.AddItem(new DropdownListItem(null, 6));
                break;
        }
        // Join writes null and "" alike, so the last case shows by its two bars that an empty and
        // a null name do not count as duplicates of each other.
        Assert.Equal(names, string.Join("|", c.itemList.Select(i => i.name)));
        // Holds even after an entry with an empty name was added: looking up "" finds nothing.
        Assert.Null(c.GetItem(""));
        // After the rename there is no entry of this name, and the fallback 2 lets the line pass.
        // In the other cases the entry must still have value 2, also when a deletion has moved it
        // from place 2 to place 1.
        Assert.Equal(2, c.GetItem("防具 Armour")?.value ?? 2);
    }

    /// <summary>
    /// With values 10, 20 and 30 a step must go to the neighbouring entry, not to value plus or
    /// minus one. From 10 the steps give 20, 30, 30, then 20, 10, 10: at either end a further step
    /// stays put.
    /// </summary>
    [Fact]
    public void StepsWalkByPlaceWhenTheValuesAreNotPlaces()
    {
        using var client = new TestClient();
        var c = new GameObject("Drop", ui: true).AddComponent<DropDownComp>();
        // Disabled while the entries and buttons are supplied, so that the first frame finds them.
        c.Enabled = false;
        foreach (var v in new[] { 10, 20, 30 }) c.AddItem(new DropdownListItem("e" + v, v));
        c.m_btnUp = new GameObject("Up", ui: true);
        c.m_btnDown = new GameObject("Down", ui: true);
        c.Enabled = true;
        client.Frame();
        Assert.Equal("e10", c.value.name); // not the blank entry's 0: chosen before the first frame
        var seen = new List<int>();
        foreach (var by in new[] { +1, +1, +1, -1, -1, -1 })
        {
            c.Step(by);
            seen.Add(c.scrollValue!.value);
        }
        Assert.Equal([20, 30, 30, 20, 10, 10], seen);
    }

    [Fact]
    public void WithoutEntriesOrStepButtonsTheFirstFrameSkipsThatPartAndSaysSo()
    {
        using var client = new TestClient();
        var go = new GameObject("Empty", ui: true);
        var comp = go.AddComponent<DropDownComp>();
        client.Frame();
        Assert.Null(comp.scrollValue);
        // With scrollValue still null, a step must return quietly rather than throw.
        comp.Step(+1);
        Assert.Contains(client.Errors, e => e.Contains("no entries"));
        Assert.Contains(client.Errors, e => e.Contains("no step buttons"));
    }
}
