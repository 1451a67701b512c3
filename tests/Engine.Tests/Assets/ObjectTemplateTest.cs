/*
 * Checks that an ObjectTemplate turns its JSON into live objects: the tree, component values,
 * references between objects and assets from bundles. The fixture components offer a member for
 * the kinds of value a template can set, and must be registered before a template naming them is
 * instantiated. Parsing and instantiating fail differently: TemplateModel.Parse throws on a badly
 * shaped document, while Instantiate logs what it cannot bind and builds the rest. Most tests use
 * the "Window" template of the Login bundle opened by the constructor; others parse JSON on the
 * spot or pack a bundle of their own.
 */
using Engine.Graphics;
using Engine.Assets;
using Engine.Mathx;
using Engine.Scene;
using Tests.Shared;

namespace Engine.Tests.Assets;

/// <summary>
/// The template sets Wide, which is not the default value, so a Mode that was never set would show.
/// </summary>
public enum FixtureMode { Narrow, Wide }

/// <summary>
/// Holds one member for each kind of value under test, as public fields and, with Count, as a
/// property, since templates may set both. The members' names and types are part of the test data:
/// templates and expected log texts spell them out.
/// </summary>
public sealed class FixturePanel : Behaviour
{
    public string Title = "";
    public float Speed;
    public int Count { get; set; }
    public FixtureMode Mode;
    public Color Tint;
    public List<int> Items = new();
    public GameObject? Target;
    public FixtureButton? Button;
    public GameObject? Self;
    public Sprite? Icon;
    public Texture2D? Logo;
    public FontFile? Face;
    public FixtureStep[] Steps = Array.Empty<FixtureStep>();
    public FixtureStep? FirstStep;
    /// <summary>
    /// Keeps the Title as it was when Awake ran. The starting text tells a component that never
    /// woke from one that woke before its Title was set.
    /// </summary>
    public string TitleSeenInAwake = "(not awoken)";

    protected override void Awake() => TitleSeenInAwake = Title;
}

/// <summary>Plain data a component holds (written in a template with "$fields").</summary>
public sealed class FixtureStep
{
    public string Name = "";
    /// <summary>
    /// A property beside the fields, so plain data is checked for both as well.
    /// </summary>
    public float Delay { get; set; }
    public GameObject? Target;
}

/// <summary>Members asking for assets of the template's own bundle in each form an entry answers in.</summary>
public sealed class FixtureHolder : Behaviour
{
    /// <summary>
    /// Unlike the members below this is no asset: a template writes it as a list of keys, see
    /// ACurveIsAListOfKeys.
    /// </summary>
    public Engine.Animations.AnimationCurve? Ramp;
    public Sprite? Whole;
    public Texture2D? SheetPicture;
    public Sprite[] Frames = Array.Empty<Sprite>();
    public Mesh? Quad;
    public ObjectTemplate? Row;
}

/// <summary>
/// Owner points back to the panel whose Button points here. Neither reference can be filled in
/// until both components exist, so the pair checks that references are set after the tree is made.
/// </summary>
public sealed class FixtureButton : Behaviour
{
    public string Label = "";
    public FixturePanel? Owner;
}

public sealed class ObjectTemplateTest : IDisposable
{
    private readonly TestEngine _engine = new(inMemoryStore: true);
    private readonly ContentFixture _content = new();
    private readonly AssetBundle _ui;

    public ObjectTemplateTest()
    {
        // Templates name components by type name, and an unregistered name is logged and its
        // component skipped, so this must come before the first Instantiate.
        ComponentTypes.Register<FixturePanel>();
        ComponentTypes.Register<FixtureButton>();
        ComponentTypes.Register<FixtureHolder>();
        _content.Build();
        // Only needs to be open: the Window template's Face is a font in this bundle and is found
        // among the open dependencies.
        AssetBundle.LoadFromFile(_content.BundlePath("fonts/main.resbin"));
        _ui = AssetBundle.LoadFromFile(_content.BundlePath("ui/Login.resbin"))!;
    }

    public void Dispose()
    {
        _engine.Dispose();
        _content.Dispose();
    }

    [Fact]
    public void InstantiateBuildsTheTreeWithFieldsAndInternalReferences()
    {
        var go = _ui.LoadAsset<ObjectTemplate>("Window")!.Instantiate()!;

        Assert.Equal(("Window", "Popup", 5), (go.Name, go.Tag, go.Layer));
        Assert.NotNull(go.RectTransform);
        Assert.Equal(new System.Numerics.Vector2(200, 100), go.RectTransform!.SizeDelta);
        var panel = go.GetComponent<FixturePanel>()!;
        Assert.Equal(("hello", 2.5f, 7, FixtureMode.Wide), (panel.Title, panel.Speed, panel.Count, panel.Mode));
        Assert.Equal(Color.FromBytes(255, 0, 0, 128), panel.Tint);
        Assert.Equal([1, 2, 3], panel.Items);

        // Target, Button, Self and Owner must lead to objects of this very instance, so identity
        // is compared, not names.
        var button = go.Transform.Find("Body/Button")!.GameObject;
        Assert.Same(button, panel.Target);
        Assert.Same(button.GetComponent<FixtureButton>(), panel.Button);
        Assert.Same(go, panel.Self);
        Assert.Same(panel, panel.Button!.Owner);
        Assert.Equal("OK", panel.Button.Label);
    }

    [Fact]
    public void PlainDataObjectsAreMadeWithTheirFieldsAndReferencesIntoTheInstance()
    {
        // Made without a bundle, which is enough as long as the template names no assets.
        var template = new ObjectTemplate("T", TemplateModel.Parse("""
            {"name":"A","components":[{"type":"FixturePanel","fields":{
              "Steps":[{"$fields":{"Name":"first","Delay":0.5,"Target":{"$object":"B"}}},{"$fields":{}}],
              "FirstStep":{"$fields":{"Name":"one"}}}}],
             "children":[{"name":"B"}]}
            """));
        var go = template.Instantiate()!;
        var panel = go.GetComponent<FixturePanel>()!;
        Assert.Empty(_engine.Log.Lines);
        // The second step was written with empty "$fields" and still becomes an object, with the
        // defaults of its class.
        Assert.Equal([("first", 0.5f), ("", 0f)], panel.Steps.Select(x => (x.Name, x.Delay)));
        Assert.Same(go.Transform.Find("B")!.GameObject, panel.Steps[0].Target);
        Assert.Equal("one", panel.FirstStep!.Name);
        // Data objects are made anew for each instance, so changing a step in one does not show in
        // another.
        Assert.NotSame(panel.Steps[0], template.Instantiate()!.GetComponent<FixturePanel>()!.Steps[0]);
    }

    [Fact]
    public void AssetReferencesResolveInTheTemplatesBundleAndInOpenDependencies()
    {
        var panel = _ui.LoadAsset<ObjectTemplate>("Window")!.Instantiate()!.GetComponent<FixturePanel>()!;

        // The reference must give the same object as a direct load, so a sprite is not decoded
        // once per user.
        Assert.Same(_ui.LoadAsset<Sprite>("sword"), panel.Icon);
        Assert.Same(_ui.LoadAsset<Texture2D>("logo"), panel.Logo);
        Assert.Equal("fonts/main.resbin", panel.Face!.BundleName);
        Assert.Equal(new byte[] { 0, 1, 0, 0, 9, 9, 9 }, panel.Face.Bytes);
    }

    [Fact]
    public void ComponentsWakeOnlyAfterTheirValuesAreSet()
    {
        var go = _ui.LoadAsset<ObjectTemplate>("Window")!.Instantiate()!;
        // Awake copies the Title, so "hello" here means the value was in place before the
        // component woke.
        Assert.Equal("hello", go.GetComponent<FixturePanel>()!.TitleSeenInAwake);
    }

    [Fact]
    public void InactiveNodesAndDisabledComponentsStaySo()
    {
        var go = _ui.LoadAsset<ObjectTemplate>("Window")!.Instantiate()!;
        var hidden = go.Transform.Find("Hidden")!.GameObject;
        Assert.True(go.ActiveInHierarchy);
        Assert.False(hidden.ActiveSelf);
        Assert.False(hidden.GetComponent<FixtureButton>()!.Enabled);
    }

    [Fact]
    public void EachInstantiateMakesAFreshTreeUnderTheGivenParent()
    {
        var template = _ui.LoadAsset<ObjectTemplate>("Window")!;
        var parent = new GameObject("Root");
        var a = template.Instantiate(parent.Transform)!;
        var b = template.Instantiate(parent.Transform)!;
        Assert.NotSame(a, b);
        Assert.Same(parent.Transform, a.Transform.Parent);
        // Internal references are resolved per instance: a and b each point at their own button,
        // not at the first one made.
        Assert.NotSame(a.GetComponent<FixturePanel>()!.Target, b.GetComponent<FixturePanel>()!.Target);
        Assert.Same(b.Transform.Find("Body/Button")!.GameObject, b.GetComponent<FixturePanel>()!.Target);
    }

    [Fact]
    public void ATemplateStaysUsableAfterAPlainUnloadOfItsBundle()
    {
        var template = _ui.LoadAsset<ObjectTemplate>("Window")!;
        // Unload(false) closes the bundle but leaves loaded assets alive. The template is
        // instantiated only afterwards, so it can no longer fetch its assets from the bundle.
        _ui.Unload(false);
        var go = template.Instantiate()!;
        var panel = go.GetComponent<FixturePanel>()!;
        Assert.Equal("hello", panel.Title);
        // the assets of its own bundle that it names were kept as the bundle closed (a stand's model, for one)
        Assert.NotNull(panel.Icon);
        Assert.DoesNotContain(_engine.Log.Lines, l => l.Text.Contains("Icon"));
        // The kept sprite is shared by later instances, not made again for each.
        Assert.Same(panel.Icon, template.Instantiate()!.GetComponent<FixturePanel>()!.Icon);
    }

    /// <summary>A bundle whose template "Holder" names its own image, sheet, sheet sprites, one-mesh model and a second template.</summary>
    private static AssetBundle HolderBundle()
    {
        // The left half is red and the right half blue, matching the two 4 x 4 sprites of the
        // sheet made from the same picture.
        var png = ContentFixture.Png(8, 4, (x, _) => x < 4 ? ((byte)255, (byte)0, (byte)0, (byte)255) : ((byte)0, (byte)0, (byte)255, (byte)255));
        var w = new BundleWriter("ui/Holder.resbin")
            .Add(EntryKind.Image, "picture", png)
            .AddSpriteSheet("icons", png, [new SpriteRect("sword", 0, 0, 4, 4), new SpriteRect("shield", 4, 0, 4, 4)])
            .AddModel("Quad", Tools.MediaGen.MediaGen.Generate()[Tools.MediaGen.MediaGen.EffectFolder + "/Quad.glb"])
            .AddJson(EntryKind.Template, "Holder", System.Text.Encoding.UTF8.GetBytes("""
                { "name": "Holder", "components": [ { "type": "FixtureHolder", "fields": {
                    "Whole": { "$asset": "picture" }, "SheetPicture": { "$asset": "icons" },
                    "Frames": [ { "$asset": "sword" }, { "$asset": "shield" } ], "Quad": { "$asset": "Quad" },
                    "Row": { "$asset": "Row" } } } ] }
                """))
            .AddJson(EntryKind.Template, "Row", System.Text.Encoding.UTF8.GetBytes("""
                { "name": "Row", "components": [ { "type": "FixturePanel", "fields": { "Icon": { "$asset": "shield" }, "Logo": { "$asset": "picture" } } } ] }
                """));
        return AssetBundle.LoadFromMemory(w.ToArray(), "ui/Holder.resbin")!;
    }

    [Theory]
    [InlineData("Whole")]        // an image entry named as a sprite: its whole-picture sprite
    [InlineData("SheetPicture")] // a sheet named as a picture: its texture
    [InlineData("Frames")]       // sprites of a sheet
    [InlineData("Quad")]         // a one-mesh model named as a mesh
    [InlineData("Row")]          // a template of the same bundle, and what that one names in turn
    public void ATemplateKeepsEveryFormOfItsOwnAssetsItNamesWhenItsBundleCloses(string member)
    {
        // Only the template is loaded before the bundle closes, none of its assets by name, so
        // whatever the instance finds was kept on the template's account.
        var bundle = HolderBundle();
        var template = bundle.LoadAsset<ObjectTemplate>("Holder")!;
        bundle.Unload(false);
        var holder = template.Instantiate()!.GetComponent<FixtureHolder>()!;
        switch (member)
        {
            // A width of 8 is the whole picture; a sprite of the sheet would be 4 wide.
            case "Whole": Assert.Equal(("picture", 8f), (holder.Whole?.Name, holder.Whole?.Rect.Width)); break;
            case "SheetPicture": Assert.Equal((8, 4), (holder.SheetPicture!.Width, holder.SheetPicture.Height)); break;
            case "Frames": Assert.Equal(["sword", "shield"], holder.Frames.Select(f => f.Name)); break;
            case "Quad": Assert.NotNull(holder.Quad); break;
            case "Row":
                // Row is a template kept by a template, so its own sprite and picture have to be
                // held as well, one step further down.
                var row = holder.Row!.Instantiate()!.GetComponent<FixturePanel>()!;
                Assert.Equal("shield", row.Icon?.Name);
                Assert.NotNull(row.Logo);
                break;
        }
        // A reference that was not kept would be logged with its component and member. For Row the
        // fault would lie in the inner template, so its component's name is looked for instead.
        var asked = member == "Row" ? "FixturePanel." : "FixtureHolder." + member;
        Assert.DoesNotContain(_engine.Log.Lines, l => l.Text.Contains(asked) && l.Text.Contains("not in this bundle"));
    }

    /// <summary>
    /// A key is time and value, optionally followed by one slope or two. With flat slopes the
    /// middle of 1 and 3 is 2; with slope 2 throughout, 0.25 gives 0.5. In the third case the inner
    /// slopes are equal and cancel at the middle, leaving (0 + 4) / 2 = 2. A single key holds its
    /// value at any time, so 7 gives 5.
    /// </summary>
    [Theory]
    [InlineData("[[0, 1], [1, 3]]", 0.5f, 2f)]               // flat slopes: the Hermite's middle
    [InlineData("[[0, 0, 2], [1, 2, 2]]", 0.25f, 0.5f)]       // one slope for both sides: a line
    [InlineData("[[0, 0, 0, 4], [1, 4, 4, 0]]", 0.5f, 2f)]
    [InlineData("[[1, 5]]", 7f, 5f)]
    public void ACurveIsAListOfKeys(string keys, float at, float value)
    {
        // With two dollar signs only doubled braces are filled in, so the single braces of the
        // JSON stay as text.
        var go = new ObjectTemplate("T", TemplateModel.Parse($$"""{ "name": "A", "components": [ { "type": "FixtureHolder", "fields": { "Ramp": {{keys}} } } ] }""")).Instantiate()!;
        Assert.Equal(value, go.GetComponent<FixtureHolder>()!.Ramp!.Evaluate(at), 3);
        Assert.Empty(_engine.Log.Lines);
    }

    /// <summary>
    /// Each row is a template, a text the log must contain and a label for the case; an empty log
    /// text means nothing may be logged. A fault costs the value it sits in: one bad item drops the
    /// whole list, and a number is not turned into text for Label.
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        { """{"name":"A","components":[{"type":"NotRegistered"}]}""", "\"NotRegistered\" is not registered", "component skipped" },
        { """{"name":"A","components":[{"type":"FixtureButton","fields":{"Nope":1}}]}""", "FixtureButton.Nope: no public settable member", "member skipped" },
        { """{"name":"A","components":[{"type":"FixtureButton","fields":{"Label":5}}]}""", "FixtureButton.Label: 5 does not fit String", "value skipped" },
        { """{"name":"A","components":[{"type":"FixturePanel","fields":{"Target":{"$object":"Missing"}}}]}""", "no object at \"Missing\"", "reference skipped" },
        { """{"name":"A","components":[{"type":"FixturePanel","fields":{"Count":"x"}}]}""", "FixturePanel.Count", "value skipped" },
        { """{"name":"A","components":[{"type":"FixturePanel","fields":{"Items":[1,"a"]}}]}""", "FixturePanel.Items", "list skipped" },
        { """{"name":"A","components":[{"type":"FixturePanel","fields":{"TitleSeenInAwake":"set"}}]}""", "", "public fields of registered types may be set" },
        { """{"name":"A","components":[{"type":"FixturePanel","fields":{"FirstStep":{"$fields":{"Nope":1}}}}]}""", "FixtureStep has no public settable member \"Nope\"", "data skipped" },
        { """{"name":"A","components":[{"type":"FixturePanel","fields":{"Steps":[{"$fields":{"Delay":"x"}}]}}]}""", "FixtureStep.Delay", "data list skipped" },
        { """{"name":"A","components":[{"type":"FixturePanel","fields":{"Button":{"$fields":{"Label":"x"}}}}]}""", "FixtureButton is not plain data", "a component is no data" },
        { """{"name":"A","components":[{"type":"FixtureHolder","fields":{"Ramp":[[0]]}}]}""", "FixtureHolder.Ramp", "a key of one number" },
        { """{"name":"A","components":[{"type":"FixtureHolder","fields":{"Ramp":"0,1"}}]}""", "FixtureHolder.Ramp", "a curve that is no list" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void AFaultInATemplateIsLoggedAndTheRestIsStillBuilt(string json, string logged, string what)
    {
        // These documents parse, since their shape is right. Type names, members and targets are
        // looked up only by Instantiate, which is why the faults end in the log and not in an
        // exception.
        var template = new ObjectTemplate("T", TemplateModel.Parse(json));
        var go = template.Instantiate()!;
        Assert.Equal("A", go.Name);
        if (logged.Length == 0) Assert.Empty(_engine.Log.Lines);
        else Assert.Contains(_engine.Log.Lines, l => l.Text.Contains(logged));
        Assert.NotNull(what);
    }

    /// <summary>
    /// Faults of shape, found by Parse alone, so the type "X" never has to be registered. A name
    /// may not hold "/" because paths such as "Body/Button" are split there, and a value object
    /// must be exactly one of "$object", "$asset" or "$fields", checked inside nested "$fields"
    /// too.
    /// </summary>
    [Theory]
    [InlineData("[]", "a node must be an object")]
    [InlineData("""{"components":[]}""", "needs a \"name\"")]
    [InlineData("""{"name":"a/b"}""", "holds \"/\"")]
    [InlineData("""{"name":"A","layer":40}""", "a layer is 0 to 31")]
    [InlineData("""{"name":"A","colour":1}""", "unknown key \"colour\"")]
    [InlineData("""{"name":"A","components":[{"type":"X","fields":{"F":{"x":1}}}]}""", "must be a reference")]
    [InlineData("""{"name":"A","components":[{"type":"X","fields":{"F":{"$object":"","$asset":"b"}}}]}""", "names one target")]
    [InlineData("""{"name":"A","components":[{"type":"X","fields":{"F":{"$fields":1}}}]}""", "$fields must be an object")]
    [InlineData("""{"name":"A","components":[{"type":"X","fields":{"F":{"$fields":{},"$object":""}}}]}""", "$fields stands alone")]
    [InlineData("""{"name":"A","components":[{"type":"X","fields":{"F":{"$fields":{"G":{"x":1}}}}}]}""", "must be a reference")]
    [InlineData("""{"name":"A" """, "not valid JSON")]
    public void MalformedTemplatesAreRefusedWithTheirPlace(string json, string message)
    {
        var e = Assert.Throws<BundleFormatException>(() => TemplateModel.Parse(json));
        Assert.Contains(message, e.Message);
    }
}
