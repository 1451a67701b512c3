/*
 * Tests a slider in two ways: by assigning its value in code, and by pressing and dragging with
 * injected pointer events. Both build the control on a 720 x 1280 root, where one unit is one
 * pixel. The pointer test also follows the value into the fill's anchors and the change event.
 */
using System.Numerics;
using Engine.InputSystem;
using Engine.UI;
using Tests.Shared;

namespace Engine.Tests.UI;

public class SliderTest
{
    /// <summary>
    /// NaN falls to the minimum instead of being stored, and a range given backwards, 10 to 0,
    /// still accepts a 4 that lies between its ends.
    /// </summary>
    [Theory]
    [InlineData(0, 10, false, 2.5f, 2.5f)]
    [InlineData(0, 10, true, 2.6f, 3f)]
    [InlineData(0, 10, false, -4f, 0f)]
    [InlineData(0, 10, false, float.NaN, 0f)]
    [InlineData(10, 0, false, 4f, 4f)]
    public void ValueIsClampedAndRounded(float min, float max, bool whole, float set, float expected)
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var root = UITestKit.Root(720, 1280);
        var s = UIFactory.Create("S", root.Transform).AddComponent<Slider>();
        s.MinValue = min;
        s.MaxValue = max;
        s.WholeNumbers = whole;
        // The value comes last so that the limits and rounding set above apply to it.
        s.Value = set;
        Assert.Equal(expected, s.Value, 4);
    }

    [Fact]
    public void PressAndDragSetTheValueFromThePointerAndMoveTheFill()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var root = UITestKit.Root(720, 1280);
        var bg = UITestKit.Box("Slider", root.Transform, 100, 100, 400, 40);
        var slider = bg.GameObject.AddComponent<Slider>();
        var area = UIFactory.Create("Fill Area", bg.Transform);
        UIFactory.Fill(area);
        var fill = UIFactory.Create("Fill", area.Transform);
        UIFactory.Fill(fill);
        slider.FillRect = fill.RectTransform;
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);
        engine.Frame();

        // The slider spans x 100 to 500, so a press at 200 gives (200 - 100) / 400 = 0.25 before
        // any drag, and 400 gives 0.75.
        Input.Inject(new InputEvent.PointerDown(new Vector2(200, 120)));
        engine.Frame();
        Assert.Equal(0.25f, slider.Value, 3);
        Input.Inject(new InputEvent.PointerMove(new Vector2(400, 120)));
        engine.Frame();
        Input.Inject(new InputEvent.PointerUp(new Vector2(400, 120)));
        engine.Frame();
        Assert.Equal(0.75f, slider.Value, 3);
        Assert.Equal(0.75f, fill.RectTransform!.AnchorMax.X, 3);
        // Two reports are expected, one for the press and one for the move; the release at the
        // same spot must not add a third.
        Assert.Equal(new[] { 0.25f, 0.75f }, seen.Select(v => MathF.Round(v, 3)));
    }
}
