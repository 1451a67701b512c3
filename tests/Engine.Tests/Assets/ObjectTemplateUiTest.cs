/*
 * Turns JSON templates into live objects and reads back what came out: which objects got a
 * RectTransform, which components exist and what values their fields hold. Most tests go from
 * TemplateModel.Parse through ObjectTemplate to an instance, with the engine's log standing as
 * evidence that nothing was complained about. The last test takes the other road, through the
 * content builder, where a bad call target stops the build instead of reaching an instance. xUnit
 * constructs the class for each case, so each gets its own engine.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Scene;
using Engine.UI;
using Tests.Shared;
using Tools.ResBuilder;

namespace Engine.Tests.Assets;

/// <summary>Templates that describe user-interface windows.</summary>
public sealed class ObjectTemplateUiTest : IDisposable
{
    private readonly TestEngine _engine = new(inMemoryStore: true);

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// A null instance is not caught here; it would surface as a NullReferenceException in the
    /// calling test.
    /// </summary>
    private static GameObject Make(string json) => new ObjectTemplate("T", TemplateModel.Parse(json)).Instantiate()!;

    /// <summary>
    /// An object's own flag decides first, then a listed RectTransform, then the parent. So the
    /// child in row 2 stays plain under a UI root because it says false, and the one in row 5
    /// inherits from a root that only lists the component.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "R", "ui": true, "children": [ { "name": "C" } ] }""", true, true)]
    [InlineData("""{ "name": "R", "ui": true, "children": [ { "name": "C", "ui": false } ] }""", true, false)]
    [InlineData("""{ "name": "R", "children": [ { "name": "C" } ] }""", false, false)]
    [InlineData("""{ "name": "R", "children": [ { "name": "C", "ui": true } ] }""", false, true)]
    [InlineData("""{ "name": "R", "components": [ { "type": "RectTransform" } ], "children": [ { "name": "C" } ] }""", true, true)]
    public void AnObjectIsAUiObjectWhenItSaysSoListsARectTransformOrItsParentIsOne(string json, bool rootUi, bool childUi)
    {
        var go = Make(json);
        Assert.Equal(rootUi, go.Transform is RectTransform);
        Assert.Equal(childUi, go.Transform.Find("C")!.Transform is RectTransform);
    }

    /// <summary>
    /// InstantiateAsUI overrides the root's flag alone. In row 1 the root says false, yet its
    /// silent child inherits the forced rectangle; in row 2 the child's own false still wins.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "R", "ui": false, "components": [ { "type": "Image" } ], "children": [ { "name": "C" } ] }""", true)]
    [InlineData("""{ "name": "R", "children": [ { "name": "C", "ui": false } ] }""", false)]
    [InlineData("""{ "name": "R", "ui": true, "children": [ { "name": "C" } ] }""", true)]
    public void AnInstanceAsUIHasALayoutRectangleAtItsRootWhateverTheTemplateSays(string json, bool childUi)
    {
        var go = new ObjectTemplate("T", TemplateModel.Parse(json)).InstantiateAsUI()!;
        Assert.NotNull(go.RectTransform);
        Assert.Equal(childUi, go.Transform.Find("C")!.Transform is RectTransform); // the children take it as the template says
        // The JSON text doubles as the expectation, so a new row may mention Image only as a root
        // component.
        Assert.Equal(json.Contains("Image"), go.GetComponent<Image>() is not null); // the root's components are all there
    }

    [Fact]
    public void GrandchildrenOfAWindowAreUiObjectsSoTheirControlsWork()
    {
        // Only W carries the flag, so it has to pass through the silent Body to reach Label.
        var go = Make("""
            { "name": "W", "ui": true, "children": [ { "name": "Body", "children": [ { "name": "Label",
                "components": [ { "type": "Text", "fields": { "text": "勇者 hero", "Alignment": "LowerRight", "Color": "#00FF00" } } ] } ] } ] }
            """);
        var text = go.Transform.Find("Body/Label")!.GameObject.GetComponent<Text>()!;
        Assert.Empty(_engine.Log.Lines);
        Assert.Equal(("勇者 hero", TextAnchor.LowerRight), (text.text, text.Alignment));
        // Six hex digits leave alpha out, and it must come back as 1.
        Assert.Equal(new Mathx.Color(0, 1, 0, 1), text.Color);
    }

    [Fact]
    public void RectTransformAndLayoutValuesAreSet()
    {
        var go = Make("""
            { "name": "W", "components": [
                { "type": "RectTransform", "fields": { "AnchorMin": [0, 1], "AnchorMax": [1, 1], "Pivot": [0.5, 1], "AnchoredPosition": [3, -4], "SizeDelta": [-10, 90] } },
                { "type": "VerticalLayoutGroup", "fields": { "Padding": [1, 2, 3, 4], "Spacing": 6, "ChildAlignment": "UpperCenter", "ChildForceExpandHeight": false } } ] }
            """);
        var rt = go.RectTransform!;
        Assert.Equal((new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1)), (rt.AnchorMin, rt.AnchorMax, rt.Pivot));
        Assert.Equal((new Vector2(3, -4), new Vector2(-10, 90)), (rt.AnchoredPosition, rt.SizeDelta));
        var group = go.GetComponent<VerticalLayoutGroup>()!;
        // The array order is left, right, top, bottom; four different numbers expose any swap.
        Assert.Equal((1f, 2f, 3f, 4f), (group.Padding.Left, group.Padding.Right, group.Padding.Top, group.Padding.Bottom));
        Assert.Equal((6f, TextAnchor.UpperCenter, false), (group.Spacing, group.ChildAlignment, group.ChildForceExpandHeight));
    }

    [Fact]
    public void TheBuilderRefusesACallWhoseTargetIsNotInTheTemplate()
    {
        using var content = new ContentFixture();
        content.Write("ui/Broken.bundle/W.template.json",
            """{ "name": "W", "ui": true, "components": [ { "type": "Button", "fields": { "OnClick": [ { "$call": "Ping", "$component": "Gone", "$type": "CallProbe" } ] } } ] }""");
        var e = Assert.Throws<BuildException>(() => content.Build());
        // The message has to give both the missing path and the field that holds it.
        Assert.Contains("no object at \"Gone\"", e.Message);
        Assert.Contains("OnClick", e.Message);
    }
}
