/*
 * Runs the object helpers on small trees and compares one line or value with the expected one.
 * EdgeCases pairs a case name with its line; Run builds the tree for that name, calls the helper
 * and reads the result back through Names, Layers or a string made on the spot. The tests after it
 * check what does not fit into one line, such as log entries, components made by name, the layout
 * of rectangles and destroyed objects. Run opens no TestClient itself and relies on the one its
 * caller holds.
 */
using Client.Widgets;
using Engine.Scene;
using Engine.UI;

namespace Client.Tests.Widgets;

public class EngExtendTest
{
    private static GameObject Parent(int children, string name = "P")
    {
        var p = new GameObject(name);
        // Children are named c0, c1 and so on in sibling order, so a name in a result tells which
        // index was kept or changed.
        for (var i = 0; i < children; i++) new GameObject("c" + i).Transform.SetParent(p.Transform);
        return p;
    }

    /// <summary>
    /// A minus sign marks a child whose own active flag is off: three children with the middle one
    /// switched off read "c0,c1-,c2".
    /// </summary>
    private static string Names(GameObject p) =>
        string.Join(",", p.Transform.Children.Select(c => c.GameObject.Name + (c.GameObject.ActiveSelf ? "" : "-")));

    /// <summary>Each case builds its fixture, runs one helper and reads one line of the result.</summary>
    public static TheoryData<string, string> EdgeCases => new()
    {
        { "clear 0 of 3", "" },
        { "clear 3 of 3", "c0,c1,c2" },
        { "clear 5 of 3", "c0,c1,c2" },
        { "clear 1 of 3", "c0" },
        { "clear -1 of 1500", "499" },
        { "hide from 2 of 5", "c0,c1,c2-,c3-,c4-" },
        { "hide from 9 of 3", "c0,c1,c2" },
        { "empty filter", "c0,c1,c2" },
        { "filter c0, state false", "c0,c1-,c2-" },
        { "state true never wakes an inactive one", "c0,c1-,c2" },
        { "layer 5 again, not complete", "5:0,0" },
        { "layer 5 again, complete", "5:5,5" },
        { "layer 5 new, own only", "5:0,0" },
        { "layer by name UI", "5:5,5" },
        { "unknown layer name", "0:0,0" },
        { "path A/B/C", "A/B/C" },
        { "path A", "A" },
        { "create Image + unknown key", "top,Image,ui,parent untouched" },
        { "get or add twice", "same,1" },
        { "text at path", "hello" },
        { "text on a child without a text control", "no change" },
    };

    [Theory]
    [MemberData(nameof(EdgeCases))]
    public void HelpersFollowTheirEdgeCases(string @case, string expected)
    {
        using var client = new TestClient();
        Assert.Equal(expected, Run(@case));
    }

    private static string Run(string @case)
    {
        switch (@case)
        {
            // The argument is the number of children to keep, counted from the front: 0 empties
            // the parent, 1 leaves c0, and 5 of 3 leaves the three as they are.
            case "clear 0 of 3": { var p = Parent(3); p.Transform.EX_ClearChild(0); return Names(p); }
            case "clear 3 of 3": { var p = Parent(3); p.Transform.EX_ClearChild(3); return Names(p); }
            case "clear 5 of 3": { var p = Parent(3); p.Transform.EX_ClearChild(5); return Names(p); }
            case "clear 1 of 3": { var p = Parent(3); p.Transform.EX_ClearChild(1); return Names(p); }
            // A count of -1 does not empty a parent this large: of 1500 children 499 remain, so
            // one call removes 1001.
            case "clear -1 of 1500": { var p = Parent(1500); p.Transform.EX_ClearChild(-1); return p.Transform.ChildCount.ToString(); }
            // The argument is the first index to switch off: 2 of 5 leaves c0 and c1 active, and 9
            // of 3 lies past the end and changes nothing.
            case "hide from 2 of 5": { var p = Parent(5); p.Transform.EX_HideChild(2); return Names(p); }
            case "hide from 9 of 3": { var p = Parent(3); p.Transform.EX_HideChild(9); return Names(p); }
            case "empty filter":
            {
                var p = Parent(3);
                foreach (var c in p.Transform.Children) c.GameObject.AddComponent<StartDelayAction>();
                // With an empty filter nothing is switched off, although the children all carry
                // the named component and the state asked for is false.
                p.Ex_ChangeChildStateByComp("StartDelayAction", false, "");
                return Names(p);
            }
            case "filter c0, state false":
            {
                var p = Parent(3);
                foreach (var c in p.Transform.Children) c.GameObject.AddComponent<StartDelayAction>();
                // The filter names the child to spare: c0 stays active while c1 and c2, which
                // carry the same component, are switched off.
                p.Ex_ChangeChildStateByComp("StartDelayAction", false, "c0");
                return Names(p);
            }
            case "state true never wakes an inactive one":
            {
                var p = Parent(3);
                foreach (var c in p.Transform.Children) c.GameObject.AddComponent<StartDelayAction>();
                // Switched off beforehand and not named by the filter "x", so the call could reach
                // it; the expected line still shows it inactive.
                p.Transform.GetChild(1).GameObject.SetActive(false);
                p.Ex_ChangeChildStateByComp("StartDelayAction", true, "x");
                return Names(p);
            }
            // The parent already has layer 5 while its children have 0. The last argument decides
            // whether the call still goes down to them: false leaves 0,0 and true, in the next
            // case, gives 5,5.
            case "layer 5 again, not complete": { var p = Layered(5); p.EX_SetLayer(5, true, false); return Layers(p); }
            case "layer 5 again, complete": { var p = Layered(5); p.EX_SetLayer(5, true, true); return Layers(p); }
            case "layer 5 new, own only": { var p = Layered(0); p.EX_SetLayer(5, false, false); return Layers(p); }
            // Called with the name alone, the helper reaches the children too; "UI" resolves to
            // layer 5.
            case "layer by name UI": { var p = Layered(0); p.EX_SetLayer("UI"); return Layers(p); }
            // Both helpers that take a name leave the layers at 0 when the name is not known, and
            // neither throws.
            case "unknown layer name": { var p = Layered(0); p.EX_SetLayer("NoSuchLayer"); p.Ex_SetObjLayer("NoSuchLayer"); return Layers(p); }
            case "path A/B/C":
            {
                var a = new GameObject("A"); var b = new GameObject("B"); var c = new GameObject("C");
                b.Transform.SetParent(a.Transform); c.Transform.SetParent(b.Transform);
                // The path starts at the topmost ancestor and joins the names with slashes, so an
                // object without a parent gives just its own name.
                return c.Transform.EX_GetGameObjectPath();
            }
            case "path A": return new GameObject("A").Transform.EX_GetGameObjectPath();
            case "create Image + unknown key":
            {
                var passed = Parent(0, "passed");
                // The object it is called on does not become the parent: the new one stands at the
                // top level. "Image" adds a component, while the unknown key is passed over
                // without an exception.
                var made = passed.Ex_CreateGameObject("made", new[] { "Image", "Nope" });
                // Skipping one leaves out the component a new object starts with, so that only
                // those made from the keys are listed. The last part checks that the passed object
                // gained neither a child nor a component.
                return string.Join(",",
                    made.Transform.Parent is null ? "top" : "child",
                    string.Join("+", made.Components.Skip(1).Select(c => c.GetType().Name)),
                    made.RectTransform is not null ? "ui" : "plain",
                    passed.Transform.ChildCount == 0 && passed.Components.Count == 1 ? "parent untouched" : "parent changed");
            }
            case "get or add twice":
            {
                var g = new GameObject("g");
                // Both calls must give the same instance, and counting the components shows that
                // the second one added nothing.
                var first = g.GetOrAddComponent<StartDelayAction>();
                var second = EngExtend.GetOrAddComponent<StartDelayAction>(g);
                return (ReferenceEquals(first, second) ? "same" : "different") + "," + g.GetComponents<StartDelayAction>().Length;
            }
            case "text at path":
            {
                var root = new GameObject("root", ui: true);
                var label = new GameObject("Label", ui: true);
                var box = new GameObject("Box", ui: true);
                box.Transform.SetParent(root.Transform);
                label.Transform.SetParent(box.Transform);
                var text = label.AddComponent<Text>();
                // The path starts below the root, whose own name is not part of it.
                root.Transform.EX_SetUIText("Box/Label", "hello");
                return text.text;
            }
            case "text on a child without a text control":
            {
                var root = new GameObject("root", ui: true);
                new GameObject("Box", ui: true).Transform.SetParent(root.Transform);
                // Three misses in turn: a child without a Text, a path that leads nowhere and an
                // empty path. The fixed string is returned only if none of them throws.
                root.Transform.EX_SetUIText("Box", "hello");
                root.Transform.EX_SetUIText("Missing/Label", "hello");
                root.Transform.EX_SetUIText("", "hello");
                return "no change";
            }
        }
        throw new ArgumentException(@case);
    }

    /// <summary>
    /// Gives the layer to the parent alone; the children keep 0, so a change that reaches them can
    /// be told from one that stops at the parent.
    /// </summary>
    private static GameObject Layered(int own)
    {
        var p = Parent(2);
        p.Layer = own;
        return p;
    }

    /// <summary>
    /// Parent first, then the children: "5:0,0" means that only the parent is on layer 5.
    /// </summary>
    private static string Layers(GameObject p) => p.Layer + ":" + string.Join(",", p.Transform.Children.Select(c => c.GameObject.Layer));

    [Fact]
    public void AnUnknownLayerNameIsLoggedOnce()
    {
        using var client = new TestClient();
        var g = new GameObject("g");
        g.EX_SetLayer("Ghosts");
        g.EX_SetLayer("Ghosts", true, true);
        g.Ex_SetObjLayer("Ghosts");
        // Three calls through two helpers must leave one line for the name. The quotation marks
        // searched for are part of the logged text.
        Assert.Single(client.Engine.Log.Lines, l => l.Text.Contains("\"Ghosts\""));
    }

    /// <summary>
    /// A component can be named in short or with its namespace. FileInfo and TimeMgr are real types
    /// and must be refused just like a name that does not exist.
    /// </summary>
    [Theory]
    [InlineData("StartDelayAction", true)]
    [InlineData("Image", true)]
    [InlineData("Client.Widgets.StartDelayAction", true)]
    [InlineData("NoSuchComponent", false)]
    [InlineData("System.IO.FileInfo", false)]                // a runtime type, never made from a name
    [InlineData("Client.Core.TimeMgr", false)]               // a type of our own, but not a component
    public void ComponentsAreMadeByRegisteredNameOnly(string name, bool made)
    {
        using var client = new TestClient();
        var g = new GameObject("g", ui: true);
        if (made)
        {
            // Kept in a variable so that its state can still be read once it has been removed from
            // the object.
            var c = g.Ex_AddComponent(name);
            Assert.Same(c, g.GetComponent(name));
            g.Ex_RmvComponent(name);
            Assert.True(c.IsDestroyed); // at once, not at the end of the frame
            return;
        }
        var add = Assert.Throws<ArgumentException>(() => g.Ex_AddComponent(name));
        Assert.Contains(name, add.Message);
        var rmv = Assert.Throws<ArgumentException>(() => g.Ex_RmvComponent(name));
        Assert.Contains(name, rmv.Message);
        // Neither refused call may leave something behind: the object still has the one component
        // it started with.
        Assert.Single(g.Components);
    }

    [Fact]
    public void ParentingHelpersResetTheChildAndFitTheRectangle()
    {
        using var client = new TestClient();
        var parent = new GameObject("parent", ui: true);
        // The parent lies away from the origin and the child starts at scale 3, so the values
        // expected below show a real reset and not defaults that were left alone.
        parent.Transform.LocalPosition = new System.Numerics.Vector3(50, 60, 0);
        var other = new GameObject("other");
        // Takes sibling index 0, so the index 1 expected for the child shows that it was added at
        // the end.
        other.Transform.SetParent(parent.Transform);
        var child = new GameObject("child", ui: true);
        child.Transform.LocalScale = new System.Numerics.Vector3(3, 3, 3);
        child.Ex_SetAsChildObj(parent.Transform);
        Assert.Equal(1, child.Transform.GetSiblingIndex());
        Assert.Equal(System.Numerics.Vector3.One, child.Transform.LocalScale);
        Assert.Equal(System.Numerics.Vector3.Zero, child.Transform.LocalPosition);

        var rt = child.RectTransform!;
        // Anchors from (0,0) to (1,1) with zero offsets make the rectangle cover its parent
        // exactly and follow its size.
        rt.Ex_SetFullChild(parent.Transform);
        Assert.Equal((System.Numerics.Vector2.Zero, System.Numerics.Vector2.One), (rt.AnchorMin, rt.AnchorMax));
        Assert.Equal((System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero), (rt.OffsetMin, rt.OffsetMax));

        // The anchors still span the parent from the step before, so 0.5 shows that this call
        // moves them to the centre. The one number gives both width and height.
        rt.Ex_SetItemInit(parent.Transform, 80);
        Assert.Equal(new System.Numerics.Vector2(80, 80), rt.SizeDelta);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), rt.AnchorMin);
    }

    [Fact]
    public void AbsentObjectsReadAsAbsent()
    {
        using var client = new TestClient();
        var g = new GameObject("g");
        EngineObject.DestroyImmediate(g);
        Assert.True(g.IsNull());
        // The transform can still be reached through a destroyed object, and its path reads as
        // empty instead of throwing.
        Assert.Equal("", g.Transform.EX_GetGameObjectPath());
        Assert.Null(g.EX_GAComponent<StartDelayAction>());
        Assert.Null(g.EX_GetComponentInParent<StartDelayAction>(true));
        g.EX_SetLayer(3); // nothing, no error
    }
}
