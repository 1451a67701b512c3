/*
 * Runs three small input widgets in a headless client: a clamp on the local X position, a counter
 * of characters left beside an input field, and a reader of one-finger drags and two-finger
 * pinches. Each case builds its own client and objects, sets the widget up and lets a frame pass
 * before it checks anything. Touches are injected as events and take effect in the next frame, so
 * the number of frames between them is part of each case.
 */
using System.Numerics;
using Client.Widgets;
using Engine.InputSystem;
using Engine.Platform;
using Engine.Scene;
using Engine.UI;

namespace Client.Tests.Widgets;

public class SmallInputComponentsTest
{
    /// <summary>
    /// The bounds are inclusive, so 100 stays 100 while 150 becomes 100. With the limit off, 150
    /// passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(true, 150, 100)]
    [InlineData(true, -150, -100)]
    [InlineData(true, 40, 40)]
    [InlineData(true, 100, 100)]
    [InlineData(false, 150, 150)]
    public void TheClampKeepsTheLocalXInRangeAndLeavesYAndZ(bool limit, float x, float expected)
    {
        using var client = new TestClient();
        var go = new GameObject("Moved");
        go.Transform.LocalPosition = new Vector3(x, 7, 9);
        LimitMoveRangePosition.Get(go)!.SetDataX(limit, -100, 100);
        client.Frame();
        Assert.Equal(new Vector3(expected, 7, 9), go.Transform.LocalPosition);
    }

    /// <summary>
    /// The first number is max minus typed, but the second is 50 whatever max is: 30 allowed and 12
    /// typed shows "18/50".
    /// </summary>
    [Theory]
    [InlineData(30, 12, "18/50")]
    [InlineData(5, 4, "1/50")]
    [InlineData(10, 10, "0/50")]
    [InlineData(50, 2, "48/50")] // "😀" is two UTF-16 units
    public void TheCounterShowsWhatIsLeftFollowedByAFixedFifty(int max, int typed, string shown)
    {
        using var client = new TestClient();
        var root = UIFactory.CreateRoot("Root", new Vector2(720, 1280));
        var field = UIFactory.Create("Field", root.Transform).AddComponent<InputField>();
        var tip = UIFactory.Create("Tip", root.Transform).AddComponent<Text>();
        var tips = field.GameObject.AddComponent<TextInputTips>();
        // The settings go in before the first frame, after which the field's own character limit
        // must equal maxCount.
        tips.maxCount = max;
        tips.mInputField = field;
        tips.tipText = tip;
        client.Frame();
        Assert.Equal(max, field.CharacterLimit);
        field.text = max == 50 ? "😀" : new string('a', typed);
        Assert.Equal(shown, tip.text);
        Assert.Equal((typed, max - typed), (tips.currentCount, tips.remainCount));
    }

    /// <summary>
    /// Only queues the event; the widget sees it when the next frame runs.
    /// </summary>
    private static void Finger(int id, PointerPhase phase, Vector2 at) => Input.Inject(new InputEvent.Finger(id, phase, at));

    [Fact]
    public void OneFingerDragsAndASecondFingerStartsAPinchWhoseFirstFrameOnlyRecords()
    {
        using var client = new TestClient();
        // Screen and canvas have the same size, so a finger moving 10 pixels is reported as an
        // offset of 10.
        Screen.SetSize(720, 1280);
        var root = UIFactory.CreateRoot("Root", new Vector2(720, 1280));
        var area = UIFactory.Create("Area", root.Transform);
        UIFactory.Fill(area);
        area.AddComponent<Image>();
        var mouse = ActivityMouse.Get(area)!;
        var log = new List<string>();
        mouse.funcOffset = (dx, dy) => log.Add($"offset {dx} {dy}");
        mouse.funcScrollWheel = d => log.Add($"zoom {d}");
        client.Frame();

        Finger(1, PointerPhase.Began, new Vector2(300, 600));
        client.Frame(); // first frame: recorded only
        Finger(1, PointerPhase.Moved, new Vector2(310, 600));
        client.Frame();
        Assert.Equal(1, mouse.TouchCount);
        Finger(2, PointerPhase.Began, new Vector2(400, 600));
        client.Frame(); // second finger's first frame: recorded only
        Assert.Equal(2, mouse.TouchCount);
        // A zoom value is the change in the distance between the fingers: 420 - 310 = 110 against
        // 400 - 310 = 90 gives 20.
        Finger(2, PointerPhase.Moved, new Vector2(420, 600));
        client.Frame(); // spread from 90 to 110
        Finger(1, PointerPhase.Moved, new Vector2(320, 600));
        client.Frame(); // closed from 110 to 100
        Finger(2, PointerPhase.Ended, new Vector2(420, 600));
        client.Frame();
        Assert.Equal(1, mouse.TouchCount);

        // Only the first three entries are compared in full, so an offset logged after the second
        // finger lifts would pass, but a third zoom would not.
        Assert.Equal(2, log.Count(l => l.StartsWith("zoom")));
        Assert.Equal(["offset 10 0", "zoom 20", "zoom -10"], log.Take(3));
    }
}
