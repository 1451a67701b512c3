/*
 * Checks two pieces of the effect code, with a fresh TestClient in each test: the parser that
 * turns an effect text into records, together with its bone searches, and the component that
 * chooses which parts of an effect are shown and when it ends. The parser tests flatten each
 * record to one string through Row, so a single mismatch shows up with all its neighbours. The
 * lifetime tests build a four-part effect through Instance and move time on with
 * client.Engine.Frame, whose argument is the frame's length in seconds.
 */
using Client.Core;
using Client.World;
using Engine.Scene;

namespace Client.Tests.World;

public class SyntaxParserTest
{
    /// <summary>
    /// A comma separates effects and # separates options; an empty piece still gives a record with
    /// an empty name. A bare number is a delay in milliseconds and the last one wins, so #100#200
    /// gives 0.2. Option names are case-sensitive: ind and noMove change nothing. Order matters
    /// too, since a true after Bounding_hand empties the bone while one before it does not.
    /// </summary>
    public static IEnumerable<object[]> Cases() =>
    [
        // text, records as "name|delay|bounding:bone|randOff:offset|randDir|randName:range|ind|move rot scale|shake:name"
        ["", new[] { "|0|F:|F:2.5|F|F:0|F|TTT|F:" }],
        ["a,,b", new[] { "a|0|F:|F:2.5|F|F:0|F|TTT|F:", "|0|F:|F:2.5|F|F:0|F|TTT|F:", "b|0|F:|F:2.5|F|F:0|F|TTT|F:" }],
        ["fx#1500", new[] { "fx|1.5|F:|F:2.5|F|F:0|F|TTT|F:" }],
        ["fx# -200 ", new[] { "fx|-0.2|F:|F:2.5|F|F:0|F|TTT|F:" }],
        ["fx#RandOff", new[] { "fx|0|F:|T:2.5|F|F:0|F|TTT|F:" }],
        ["fx#RandOff4#RandName#RandDir", new[] { "fx|0|F:|T:1|T|T:1|F|TTT|F:" }],
        ["fx#RandName3", new[] { "fx|0|F:|F:2.5|F|T:3|F|TTT|F:" }],
        ["fx#Bounding_", new[] { "fx|0|T:|F:2.5|F|F:0|F|TTT|F:" }],
        ["fx#Bounding_hand#true", new[] { "fx|0|T:|F:2.5|F|F:0|F|TTT|F:" }],
        ["fx#true#Bounding_hand", new[] { "fx|0|T:hand|F:2.5|F|F:0|F|TTT|F:" }],
        ["fx#ind#noMove#Shake_", new[] { "fx|0|F:|F:2.5|F|F:0|F|TTT|T:" }],
        ["fx#Ind#NoMove#NoRot#NoScale#Shake_light#100#200", new[] { "fx|0.2|F:|F:2.5|F|F:0|T|FFF|T:light" }],
        ["Skill/fire_hit#300#RandOff4#NoRot,Skill/fire_trail#Bounding_hitpos#Shake_light",
            new[] { "Skill/fire_hit|0.3|F:|T:1|F|F:0|F|TFT|F:", "Skill/fire_trail|0|T:hitpos|F:2.5|F|F:0|F|TTT|T:light" }],
    ];

    /// <summary>
    /// Delay and offset are rounded to three decimals, so float noise from turning milliseconds
    /// into seconds cannot break the text comparison.
    /// </summary>
    private static string Row(SyntaxParser.EffectDetails d)
    {
        static string B(bool b) => b ? "T" : "F";
        return $"{d.name}|{d.deltaTime:0.###}|{B(d.isBounding)}:{d.boundingBone}|{B(d.isRandOff)}:{d.randOffset:0.###}|{B(d.isRandDir)}|" +
               $"{B(d.isRandName)}:{d.randRange}|{B(d.isIndependant)}|{B(d.isMove)}{B(d.isRot)}{B(d.isScale)}|{B(d.isShake)}:{d.shakeName}";
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void DescriptionsParseIntoRecordsInOrder(string text, string[] rows)
    {
        using var client = new TestClient();
        Assert.Equal(rows, SyntaxParser.ParseEffect(text).Select(Row));
    }

    /// <summary>
    /// A suffix that is not a whole number is refused, and a good effect earlier in the text does
    /// not save the call: the second row fails although "a" parses. For null only some exception is
    /// required, not a particular type.
    /// </summary>
    [Theory]
    [InlineData("fx#RandOffX")]
    [InlineData("a,fx#RandName1.5")]
    [InlineData(null)]
    public void ABadRangeOrNoTextFailsTheWholeParse(string? text)
    {
        using var client = new TestClient();
        // The result is not enumerated here, so the exception has to come from the call itself;
        // turning the parser into a lazy iterator would fail this test.
        Assert.ThrowsAny<Exception>(() => SyntaxParser.ParseEffect(text));
        if (text is not null) Assert.Throws<FormatException>(() => SyntaxParser.ParseEffect(text));
    }

    [Fact]
    public void OnlyTheFirst254OptionsAreReadAndTheOwnerIsTheManagersObject()
    {
        using var client = new TestClient();
        // The 253 ones and the 2000 make 254 options, so 3000 and Ind are the 255th and 256th and
        // go unread. The delay is therefore 2 seconds, not 3.
        var options = Enumerable.Repeat("1", 253).Append("2000").Append("3000").Append("Ind");
        var d = SyntaxParser.ParseEffect("fx#" + string.Join('#', options)).Single();
        Assert.Equal((2f, false), (d.deltaTime, d.isIndependant));
        // The owner is taken at the moment of parsing: null while no EffectMgr exists, its game
        // object for a text parsed afterwards.
        Assert.Null(d.owner);
        var mgr = new GameObject("EffectMgr").AddComponent<EffectMgr>();
        Assert.Same(mgr.GameObject, SyntaxParser.ParseEffect("fx").Single().owner);
    }

    [Fact]
    public void OnlyTheOldBoneSearchFindsBones()
    {
        using var client = new TestClient();
        var root = new GameObject("Body");
        var arm = new GameObject("Arm_L");
        arm.Transform.SetParent(root.Transform);
        var hand = new GameObject("Hand");
        hand.Transform.SetParent(arm.Transform);
        // Switching off the arm leaves Hand inactive through its parent, which is what the third
        // argument decides on: with false the old search no longer finds it.
        arm.SetActive(false);
        Assert.Null(SyntaxParser.FindBone(root.Transform, "Hand", true, true));
        Assert.Null(SyntaxParser.FindObjBone(null, "Hand", true, true));
        Assert.Same(hand.Transform, SyntaxParser.FindBone_old(root.Transform, "Hand", true, true));
        Assert.Null(SyntaxParser.FindBone_old(root.Transform, "Hand", false, true));
        // The fourth argument asks for the whole name: Arm matches Arm_L without it and nothing
        // with it.
        Assert.Same(arm.Transform, SyntaxParser.FindBone_old(root.Transform, "Arm", true, false));
        Assert.Null(SyntaxParser.FindBone_old(root.Transform, "Arm", true, true));
    }
}

public class DestroyForTimeTest
{
    /// <summary>
    /// The component is added before its part arrays are filled, so its start finds no parts. A
    /// test that needs the levels applied calls Reset afterwards.
    /// </summary>
    private static (DestroyForTime D, GameObject[] Parts) Instance()
    {
        var go = new GameObject("fx");
        var parts = new GameObject[4];
        for (var i = 0; i < 4; i++)
        {
            parts[i] = new GameObject("part" + i);
            parts[i].Transform.SetParent(go.Transform);
        }
        var d = go.AddComponent<DestroyForTime>();
        d.EffectBase = [parts[0]];
        d.EffectLevel1 = [parts[1]];
        d.EffectLevel2 = [parts[2]];
        d.EffectLevel3 = [parts[3]];
        return (d, parts);
    }

    /// <summary>
    /// The letters stand for base, level 1, level 2 and level 3. Higher levels drop out first as
    /// the rate falls, and at 14 even the base is hidden, in which case the effect is not counted.
    /// </summary>
    [Theory]
    [InlineData(29, "TTTT", 1)]
    [InlineData(27, "TTTF", 1)]
    [InlineData(26, "TTFF", 1)]
    [InlineData(25, "TFFF", 1)]
    [InlineData(14, "FFFF", 0)]
    public void TheFrameRateAgainstThirtyChoosesTheLevelsShownAndTheCount(int fps, string shown, int counted)
    {
        using var client = new TestClient();
        client.Engine.Frame(1.0 / (fps + 0.01)); // the first frame: the smoothed time is this frame's
        // Read before Instance because adding the component already runs its start; that start and
        // the Reset together may raise the count by one at most.
        var before = GameDefine.ShowEffectCount;
        var (d, parts) = Instance();
        d.Reset(); // the start again, now with its parts in place (before its first frame: against 30)
        Assert.Equal(shown, string.Concat(parts.Select(p => p.ActiveSelf ? "T" : "F")));
        Assert.Equal(before + counted, GameDefine.ShowEffectCount);
        // Several rounds are needed to show that the count drops once only. In the row for 14
        // nothing was counted, so disabling must not lower it at all.
        for (var i = 0; i < 3; i++)
        {
            d.GameObject.SetActive(false);
            d.GameObject.SetActive(true);
        }
        Assert.Equal(before, GameDefine.ShowEffectCount); // lowered once, not raised again by enabling
    }

    [Fact]
    public void TheLifetimeFollowsItsMultiplierAndTheCallbacksRunOnceAtTheEnd()
    {
        using var client = new TestClient();
        var ended = new List<GameObject>();
        // This callback only records the object and does not destroy it, so the instance can still
        // be examined in later frames.
        DestroyForTime.SetDestroyEffect((go, force) => { Assert.True(force); ended.Add(go); }, false);
        var (d, _) = Instance();
        d.Reset();
        d.time = 1;
        d.timeMultiplier = 0.5f;
        // Restarts the lifetime from now. It lasts 1 * 0.5 = 0.5 seconds, so the frame ending at
        // 0.4 leaves the effect alone and the one ending at 0.6 ends it.
        d.fStartTime = (float)Engine.Timing.Time.GameTime;
        client.Engine.Frame(0.4);
        Assert.Empty(ended);
        client.Engine.Frame(0.2);
        Assert.Equal([d.GameObject], ended);
        Assert.True(d.mbRemove);
        client.Engine.Frame(0.2);
        Assert.Single(ended);
        EngineObject.DestroyImmediate(d.GameObject); // already handed back: nothing more
        Assert.Single(ended);

        var (other, _) = Instance();
        EngineObject.DestroyImmediate(other.GameObject); // destroyed by someone else: the pool learns of it
        Assert.Equal(2, ended.Count);
        var (quiet, _) = Instance();
        quiet.DestroyWithoutCallback();
        client.Frame();
        Assert.Equal(2, ended.Count);
        Assert.False(quiet.IsAlive());
    }

    [Fact]
    public void WithoutACallbackSuicideDestroysAndTheDummyGoesAfterTenSeconds()
    {
        using var client = new TestClient();
        var (d, _) = Instance();
        d.Suicide();
        client.Frame();
        Assert.False(d.IsAlive());
        var dummy = new GameObject("dummy").AddComponent<DummyPlayerSuicide>();
        // Nine seconds pass here; the next frame brings the total to 10.01, just over the limit.
        for (var i = 0; i < 9; i++) client.Engine.Frame(1.0);
        Assert.True(dummy.IsAlive());
        client.Engine.Frame(1.01);
        client.Frame();
        Assert.False(dummy.IsAlive());
    }
}
