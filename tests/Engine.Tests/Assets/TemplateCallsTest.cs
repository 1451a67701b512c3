/*
 * Binds method calls written in a template to control events and watches them arrive at a
 * CallProbe. Build makes a window with the probe on its root and a button on child B, Parts
 * fetches both, and pressing the button should fill the probe's list. Trouble shows up at two
 * stages: a malformed call throws while the template is parsed, whereas a well-formed call that
 * matches nothing is logged at instantiation and the remaining calls still bind.
 */
using Engine.Assets;
using Engine.Scene;
using Engine.UI;
using Tests.Shared;

namespace Engine.Tests.Assets;

/// <summary>What a template's bound calls may reach: records each call with its argument.</summary>
public sealed class CallProbe : Behaviour
{
    /// <summary>
    /// Entries stand in the order the calls ran, and tests compare the whole list, so an extra or
    /// missing call fails them too.
    /// </summary>
    public readonly List<string> Calls = new();

    public void Ping() => Calls.Add("Ping");
    public void Say(string what) => Calls.Add("Say " + what);
    public void Count(int n) => Calls.Add("Count " + n);
    /// <summary>
    /// The invariant culture keeps 0.25 from being written with a comma on some machines.
    /// </summary>
    public void Took(float value) => Calls.Add("Took " + value.ToString(System.Globalization.CultureInfo.InvariantCulture));
    /// <summary>
    /// Takes two arguments, while a call can give only one, so binding to it must be refused.
    /// </summary>
    public void Needs(int a, int b) => Calls.Add("Needs");
    /// <summary>
    /// Throws before recording anything, so it leaves no entry in Calls.
    /// </summary>
    public void Fails() => throw new InvalidOperationException("the call failed");
    /// <summary>
    /// Its public setter is a real method taking an int; the refusal table checks that set_Total
    /// still cannot be called.
    /// </summary>
    public int Total { get; set; }
}

public sealed class TemplateCallsTest : IDisposable
{
    private readonly TestEngine _engine = new(inMemoryStore: true);

    /// <summary>
    /// Has to run before any template is instantiated, because a call's $type is looked up among
    /// the registered types.
    /// </summary>
    public TemplateCallsTest() => ComponentTypes.Register<CallProbe>();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Paths in $component start at the root W, not at the button's own object. The extra text is
    /// spliced in right after the Button, so it must begin with a comma.
    /// </summary>
    private static GameObject Build(string onClick, string extra = "") =>
        new ObjectTemplate("T", TemplateModel.Parse($$"""
        { "name": "W", "ui": true, "components": [ { "type": "CallProbe" } ],
          "children": [ { "name": "B", "components": [ { "type": "Image" }, { "type": "Button", "fields": { "OnClick": {{onClick}} } }{{extra}} ] } ] }
        """)).Instantiate()!;

    private static (CallProbe Probe, Button Button) Parts(GameObject w) =>
        (w.GetComponent<CallProbe>()!, w.Transform.Find("B")!.GameObject.GetComponent<Button>()!);

    [Fact]
    public void CallsRunInTheirListedOrderWithTheirFixedArguments()
    {
        var (probe, button) = Parts(Build("""
            [ { "$call": "Ping", "$component": "", "$type": "CallProbe" },
              { "$call": "Say", "$component": "", "$type": "CallProbe", "$arg": "hi 你好" },
              { "$call": "Count", "$component": "", "$type": "CallProbe", "$arg": 3 } ]
            """));
        Assert.Empty(_engine.Log.Lines);
        // Counts only calls bound from the template; an empty log above already says that none was
        // refused.
        Assert.Equal(3, button.OnClick.PersistentCount);
        button.Press();
        Assert.Equal(["Ping", "Say hi 你好", "Count 3"], probe.Calls);
    }

    [Fact]
    public void TemplateCallsSurviveRemovingTheRunTimeListenersAndRunFirst()
    {
        // A single call may stand without the surrounding array.
        var (probe, button) = Parts(Build("""{ "$call": "Ping", "$component": "", "$type": "CallProbe" }"""));
        button.OnClick.AddListener(() => probe.Calls.Add("runtime"));
        button.Press();
        button.OnClick.RemoveAllListeners();
        button.Press();
        // The first press gives Ping and then runtime; after the removal the second gives only
        // Ping.
        Assert.Equal(["Ping", "runtime", "Ping"], probe.Calls);
    }

    [Fact]
    public void AValueEventPassesItsValueToAMethodThatTakesIt()
    {
        // Took has no $arg, so it receives the slider's new value, while Ping takes nothing and is
        // called without it. The button's empty list binds no calls.
        var w = Build("[]", """, { "type": "Slider", "fields": { "OnValueChanged": [ { "$call": "Took", "$component": "", "$type": "CallProbe" }, { "$call": "Ping", "$component": "", "$type": "CallProbe" } ] } }""");
        var slider = w.Transform.Find("B")!.GameObject.GetComponent<Slider>()!;
        slider.Value = 0.25f;
        Assert.Equal(["Took 0.25", "Ping"], w.GetComponent<CallProbe>()!.Calls);
    }

    [Fact]
    public void EachInstanceCallsItsOwnTarget()
    {
        // One template is instantiated twice, so a target remembered in the template and not per
        // instance would show up as a call on the wrong probe.
        var template = new ObjectTemplate("T", TemplateModel.Parse("""
            { "name": "W", "ui": true, "components": [ { "type": "CallProbe" } ],
              "children": [ { "name": "B", "components": [ { "type": "Image" }, { "type": "Button", "fields": { "OnClick": [ { "$call": "Ping", "$component": "", "$type": "CallProbe" } ] } } ] } ] }
            """));
        var (a, ab) = Parts(template.Instantiate()!);
        var (b, _) = Parts(template.Instantiate()!);
        ab.Press();
        Assert.Equal((1, 0), (a.Calls.Count, b.Calls.Count));
    }

    [Fact]
    public void ACallToADestroyedTargetIsSkippedAndAFailingCallIsLogged()
    {
        var (probe, button) = Parts(Build("""
            [ { "$call": "Fails", "$component": "", "$type": "CallProbe" },
              { "$call": "Ping", "$component": "", "$type": "CallProbe" } ]
            """));
        button.Press();
        // Fails is listed first, so Ping in the list proves that the exception did not stop the
        // calls after it.
        Assert.Equal(["Ping"], probe.Calls);
        Assert.Contains(_engine.Log.Errors, e => e.Contains("the call failed"));

        // Cleared so that the final check covers the second press alone.
        _engine.Log.Clear();
        EngineObject.DestroyImmediate(probe);
        button.Press();
        // The destroyed probe is still an ordinary object in memory, so its list can be read. It
        // has not grown, and the empty log shows that Fails was skipped as well.
        Assert.Equal(["Ping"], probe.Calls);
        Assert.Empty(_engine.Log.Lines);
    }

    /// <summary>
    /// Each row is a call that parses but cannot be bound, with a fragment of the log line. Say is
    /// refused because a click brings no value and no $arg is given; Count because "three" is not
    /// an int. The path B does lead to an object, but one without a probe.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { """{ "$call": "Nope", "$component": "", "$type": "CallProbe" }""", "no public method \"Nope\"" },
        { """{ "$call": "Needs", "$component": "", "$type": "CallProbe" }""", "no public method \"Needs\"" },
        { """{ "$call": "Say", "$component": "", "$type": "CallProbe" }""", "no public method \"Say\"" },
        { """{ "$call": "Count", "$component": "", "$type": "CallProbe", "$arg": "three" }""", "no public method \"Count\"" },
        { """{ "$call": "set_Total", "$component": "", "$type": "CallProbe", "$arg": 1 }""", "no public method \"set_Total\"" },
        // The scene base types' methods are out of a template's reach.
        { """{ "$call": "StopAllRoutines", "$component": "", "$type": "CallProbe" }""", "no public method \"StopAllRoutines\"" },
        { """{ "$call": "GetHashCode", "$component": "", "$type": "CallProbe" }""", "no public method \"GetHashCode\"" },
        { """{ "$call": "Ping", "$component": "", "$type": "NotRegistered" }""", "\"NotRegistered\" is not registered" },
        { """{ "$call": "Ping", "$component": "Missing", "$type": "CallProbe" }""", "no object at \"Missing\"" },
        { """{ "$call": "Ping", "$component": "B", "$type": "CallProbe" }""", "has no CallProbe" },
        { "5", "an event takes calls" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void ACallThatCannotBeBoundIsLoggedAndTheOthersStillBind(string bad, string logged)
    {
        // The bad call goes first, so binding must carry on past it to reach Ping.
        var (probe, button) = Parts(Build($$"""[ {{bad}}, { "$call": "Ping", "$component": "", "$type": "CallProbe" } ]"""));
        Assert.Contains(_engine.Log.Lines, l => l.Text.Contains("Button.OnClick") && l.Text.Contains(logged));
        Assert.Equal(1, button.OnClick.PersistentCount);
        button.Press();
        Assert.Equal(["Ping"], probe.Calls);
    }

    [Fact]
    public void ACallOnAnOrdinaryMemberIsRefused()
    {
        // Text.text is a plain member, not an event; the refusal is logged and does not throw.
        Build("[]", """, { "type": "Text", "fields": { "text": { "$call": "Ping", "$component": "", "$type": "CallProbe" } } }""");
        Assert.Contains(_engine.Log.Lines, l => l.Text.Contains("Text.text") && l.Text.Contains("fits only a control event"));
    }

    /// <summary>
    /// These are faults of form, found from the JSON alone, so no instance is made and no log is
    /// read.
    /// </summary>
    [Theory]
    [InlineData("""{ "$call": "Ping", "$component": "" }""", "needs the $component path and its $type")]
    [InlineData("""{ "$call": "Ping", "$object": "", "$type": "CallProbe" }""", "unknown call key \"$object\"")]
    [InlineData("""{ "$call": "", "$component": "", "$type": "CallProbe" }""", "$call names a method")]
    [InlineData("""{ "$call": "Ping", "$component": "", "$type": "CallProbe", "$arg": [1] }""", "$arg is a text, a number or a truth value")]
    [InlineData("""{ "$call": 1, "$component": "", "$type": "CallProbe" }""", "\"$call\" must be a text")]
    public void MalformedCallsAreRefusedWhenTheTemplateIsRead(string call, string message)
    {
        var e = Assert.Throws<BundleFormatException>(() => TemplateModel.Parse($$"""{ "name": "W", "components": [ { "type": "Button", "fields": { "OnClick": [ {{call}} ] } } ] }"""));
        Assert.Contains(message, e.Message);
        Assert.Contains("OnClick", e.Message);
    }

    [Fact]
    public void ACallsTargetPathIsListedAsAReferenceForTheBuilder()
    {
        var root = TemplateModel.Parse("""{ "name": "W", "components": [ { "type": "Button", "fields": { "OnClick": [ { "$call": "Ping", "$component": "Body/Probe", "$type": "CallProbe" } ] } } ] }""");
        // Parsing accepts a path that the template has no object for; the path is only reported
        // here. Single also shows that the method name and type are not listed as references of
        // their own.
        var r = Assert.Single(TemplateModel.References(root));
        Assert.Equal(("component", "Body/Probe"), (r.Kind, r.Target));
    }
}
