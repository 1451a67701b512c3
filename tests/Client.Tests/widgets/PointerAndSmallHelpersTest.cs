/*
 * Tests pointer and screen coordinates, vector arithmetic, duplicators, the time pulser and the
 * subtree search, each with numbers that can be worked out by hand. Centre builds the canvas for
 * the pointer test; the other tests set up what they need in place. Those that depend on the
 * screen, input, clock or scene open a TestClient first, and injected input is followed by a frame
 * before it is read.
 */
using System.Numerics;
using Client.Account;
using Client.Widgets;
using Client.Widgets.EngDevelopment.Calculator;
using Client.Widgets.SystemHelper.Duplicator;
using Engine.Graphics;
using Engine.InputSystem;
using Engine.Platform;
using Engine.Scene;
using Engine.Timing;
using Engine.UI;

namespace Client.Tests.Widgets;

public class PointerAndSmallHelpersTest
{
    /// <summary>
    /// The rows fit the point minus half of a 1280 by 720 screen times the scale: at 0.5, 640 - 640
    /// * 0.5 = 320 and 360 - 360 * 0.5 = 180.
    /// </summary>
    [Theory]
    [InlineData(1f, 640, 360, 0, 0)]
    [InlineData(0.5f, 640, 360, 320, 180)]
    [InlineData(1f, 0, 0, -640, -360)]
    public void PositionsAreCentredOnTheScreenByTheUiScale(float scale, float x, float y, float cx, float cy)
    {
        using var client = new TestClient();
        GameMain.fUIScale = scale;
        try
        {
            Assert.Equal(new Vector2(cx, cy), new Vector2(x, y).Ex_GetPositionBaseCanvas());
        }
        finally
        {
            // The scale is static, so it is put back even when the assertion fails; otherwise
            // later tests would compute with 0.5.
            GameMain.fUIScale = 1;
        }
    }

    [Fact]
    public void PointArithmeticIsExact()
    {
        // At 3 a float can tell steps of about 0.0000002 apart, so the two values really differ,
        // and a comparison with a tolerance would fail here.
        Assert.False(new Vector3(1, 2, 3).EX_Equals(new Vector3(1, 2, 3.000001f)));
        Assert.True(new Vector3(1, 2, 3).EX_Equals(new Vector3(1, 2, 3)));
        Assert.False(new Vector2(1, 2).EX_Equals(new Vector2(1, 2.000001f)));
        Assert.Equal(5f, EngExtend.EX_Distance(0, 0, 3, 4));
        // Gives the point halfway between (0,0) and (4,6).
        Assert.Equal(new Vector2(2, 3), EngExtend.EX_MinPoint(0, 0, 4, 6));
        Assert.Equal(new Vector3(4, 10, 18), new Vector3(1, 2, 3).mul(new Vector3(4, 5, 6)));
        // The form with two arguments multiplies those and leaves out the vector it is called on:
        // 1*4, 2*5, 3*6, with no trace of the nines.
        Assert.Equal(new Vector3(4, 10, 18), new Vector3(9, 9, 9).mul(new Vector3(1, 2, 3), new Vector3(4, 5, 6)));
    }

    /// <summary>A canvas over the screen with an object in its centre and a child of it, both raycast targets.</summary>
    private static (GameObject Obj, GameObject Child) Centre()
    {
        var root = UIFactory.CreateRoot("Canvas", new Vector2(1280, 720));
        var obj = UIFactory.Create("Obj", root.Transform);
        UIFactory.Place(obj, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200));
        // The object's own image starts with raycasts off, so at the centre only the child is hit
        // until a test turns it on.
        obj.AddComponent<Image>().RaycastTarget = false;
        var child = UIFactory.Create("Child", obj.Transform);
        UIFactory.Place(child, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
        child.AddComponent<Image>();
        return (obj, child);
    }

    [Theory]
    [InlineData(false, false, false)] // only the child is hit
    [InlineData(false, true, true)]   // the child is listed
    [InlineData(true, false, true)]   // the object itself receives raycasts too, under its child
    public void PointerOverAnObjectCountsEveryHit(bool objTakesRays, bool listChild, bool over)
    {
        using var client = new TestClient();
        var (obj, child) = Centre();
        obj.GetComponent<Image>()!.RaycastTarget = objTakesRays;
        Input.Inject(new InputEvent.PointerMove(new Vector2(640, 360)));
        client.Frame(2);
        Assert.Equal(over, obj.EX_IsPointerOverUIObject(listChild ? [child] : null));
        Assert.Equal(new Vector2(640, 360), obj.Ex_GetMousePosition(false));
        // With true the position is measured from the centre of the screen, where the pointer
        // stands, hence zero.
        Assert.Equal(Vector2.Zero, obj.Ex_GetMousePosition(true));
    }

    [Fact]
    public void ScreenPointsMapIntoTheUnitsOfTheUiRoot()
    {
        using var client = new TestClient();
        Screen.SetSize(1080, 1920);
        // Without a UI root there is nothing to scale to, and the point comes back unchanged.
        Assert.Equal(new Vector2(540, 960), BuiltinClassExtension.EX_ScreenPositionConverter(new Vector2(540, 960))); // no root yet
        var root = new GameObject("UIRoot", ui: true);
        root.RectTransform!.SizeDelta = new Vector2(720, 1280);
        // Each axis is scaled by root size over screen size: 540 * 720 / 1080 = 360 and 960 * 1280
        // / 1920 = 640.
        Assert.Equal(new Vector2(360, 640), BuiltinClassExtension.EX_ScreenPositionConverter(new Vector2(540, 960)));

        var camGo = new GameObject("cam");
        var cam = camGo.AddComponent<Camera>();
        var world = new Vector3(1, 2, 10);
        var screen = cam.WorldToScreenPoint(world);
        // The expected value starts from the camera's own projection, so it holds for whatever
        // view the camera has. The depth is dropped to 0. The vectors are compared exactly, so a
        // different order of multiplying and dividing could differ in the last bit.
        Assert.Equal(new Vector3(screen.X * 720 / 1080, screen.Y * 1280 / 1920, 0), cam.EX_WorldToScreenPoint(world));
    }

    [Fact]
    public void OnUpTellsATapFromADrag()
    {
        using var client = new TestClient();
        Input.Inject(new InputEvent.PointerMove(new Vector2(100, 100)));
        client.Frame();
        InputExtension.OnDown();
        Assert.True(InputExtension.OnUp());
        Input.Inject(new InputEvent.PointerMove(new Vector2(101, 100)));
        client.Frame();
        // One pixel of movement since OnDown is enough to make it a drag.
        Assert.False(InputExtension.OnUp());
        RenderSettings.Fog = true;
        InputExtension.DisableFog();
        Assert.False(RenderSettings.Fog);
    }

    /// <summary>Strategy, quantity, the calls on which the generator gives nothing → answers of successive operations, instances, finished.</summary>
    [Theory]
    [InlineData(DuplicationStrategyType.InstantGeneration, 3, "2", "false,true", 3, true)]       // stops at the gap, then goes on from the second
    [InlineData(DuplicationStrategyType.InstantGeneration, 3, "", "true,true", 3, true)]
    [InlineData(DuplicationStrategyType.SmoothGeneration, 2, "", "true,true,false", 2, true)]
    [InlineData(DuplicationStrategyType.SmoothGeneration, 2, "1", "false,true,true,false", 2, true)]
    public void DuplicatorsMakeTheirInstances(DuplicationStrategyType type, int quantity, string gaps, string answers, int made, bool finished)
    {
        var call = 0;
        // Empty entries are removed because int.Parse would throw on the empty string that stands
        // for no gaps.
        var gapCalls = gaps.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToHashSet();
        // The counter goes up before the lookup, so gaps are numbered from 1, and a call that
        // gives nothing uses up its number.
        var d = DuplicatorBase<string>.create(type, quantity, () => gapCalls.Contains(++call) ? null : "i" + call)!;
        var got = new List<string>();
        foreach (var _ in answers.Split(','))
        {
            got.Add(d.operation() ? "true" : "false");
            if (got.Count == 1 && gaps == "2") Assert.Equal((1, false), (d.Instances.Count, d.IsFinished));
        }
        Assert.Equal(answers, string.Join(",", got));
        Assert.Equal((made, finished), (d.Instances.Count, d.IsFinished));
        d.clear();
        // Clearing also takes back the finished state.
        Assert.Equal((0, false), (d.Instances.Count, d.IsFinished));
        // A strategy value outside the two tested kinds yields null, not an exception.
        Assert.Null(DuplicatorBase<string>.create((DuplicationStrategyType)2, 1, () => "x"));
    }

    [Fact]
    public void ThePulserAnswersOncePerPeriodOfGameTime()
    {
        using var client = new TestClient();
        var pulser = new TimedPulser(1.0f);
        var pulses = new List<int>();
        for (var frame = 1; frame <= 40; frame++)
        {
            client.Engine.Frame(0.125);
            if (pulser.pulse()) pulses.Add(frame);
            if (frame == 20) Time.TimeScale = 0; // no game time passes: no pulse
        }
        // Eight frames are exactly 1.0 s, which is not yet more than the period, so the pulse
        // comes at frame 9. Counting restarts there: frame 17 is again exactly 1.0 s and 18
        // answers. The next would be 27, but time stops after frame 20.
        Assert.Equal([9, 18], pulses); // the first poll after more than 1 s each time
    }

    [Fact]
    public void ComponentsOfASubtreeComeDescendantsFirst()
    {
        using var client = new TestClient();
        var root = new GameObject("root");
        root.AddComponent<StartDelayAction>();
        var a = new GameObject("A"); a.Transform.SetParent(root.Transform);
        var a1 = new GameObject("A1"); a1.Transform.SetParent(a.Transform);
        var b = new GameObject("B"); b.Transform.SetParent(root.Transform);
        b.SetActive(false); // inactive ones count
        foreach (var g in new[] { a, a1, b }) g.AddComponent<StartDelayAction>();
        // The root carries the component as well but is missing from the result, so only its
        // descendants are searched. A1 comes before its parent A, and the siblings A and B keep
        // their order.
        var names = root.Ex_GetComponentsInChildren<StartDelayAction>(true).Select(c => c.GameObject.Name);
        Assert.Equal(["A1", "A", "B"], names);
    }
}
