/*
 * Tests toggles that share a group, in which turning one on turns the previous one off. Build sets
 * up the root, group and toggles inside a running TestEngine. One test then sets IsOn directly and
 * compares the exact order of change events, and the other taps a toggle on screen after a layout
 * frame.
 */
using Engine.UI;
using Tests.Shared;

namespace Engine.Tests.UI;

public class ToggleTest
{
    /// <summary>
    /// Makes n toggles 90 wide at steps of 100, with a check mark as the graphic. They all start
    /// switched off.
    /// </summary>
    private static (Toggle[] Toggles, ToggleGroup Group) Build(int n, bool allowOff)
    {
        var root = UITestKit.Root(720, 1280);
        var group = root.AddComponent<ToggleGroup>();
        group.AllowSwitchOff = allowOff;
        var toggles = new Toggle[n];
        for (var i = 0; i < n; i++)
        {
            var img = UITestKit.Box("T" + i, root.Transform, i * 100, 0, 90, 90);
            toggles[i] = img.GameObject.AddComponent<Toggle>();
            toggles[i].Graphic = UITestKit.Box("Check", img.Transform, 0, 0, 10, 10);
            toggles[i].Group = group;
        }
        return (toggles, group);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void GroupKeepsOneOnAndSwitchingOffOnlyWhenAllowed(bool allowOff, bool stillOn)
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var (t, _) = Build(3, allowOff);
        var changes = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            // The listeners need a copy, since they share the loop variable and would all report
            // its final value, 3.
            var k = i;
            t[i].OnValueChanged.AddListener(v => changes.Add($"{k}:{v}"));
        }
        t[0].IsOn = true;
        // The old toggle reports its change before the new one does, as the expected list below
        // shows.
        t[2].IsOn = true;
        Assert.Equal(new[] { false, false, true }, t.Select(x => x.IsOn));
        Assert.Equal(0, t[0].Graphic!.RendererAlpha);
        Assert.Equal(1, t[2].Graphic!.RendererAlpha);
        // If the group does not allow it, the last active toggle stays on and reports nothing.
        t[2].IsOn = false;
        Assert.Equal(stillOn, t[2].IsOn);
        Assert.Equal(new[] { "0:True", "0:False", "2:True" }.Concat(stillOn ? Array.Empty<string>() : new[] { "2:False" }), changes);
    }

    [Fact]
    public void ClickingATapOfTheGroupTurnsItOn()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var (t, _) = Build(2, false);
        engine.Frame();
        // x = 150 lies in the second toggle, which covers 100 to 190.
        InputSystem.Input.Inject(new InputSystem.InputEvent.Tap(new System.Numerics.Vector2(150, 40)));
        engine.Frame(3);
        Assert.False(t[0].IsOn);
        Assert.True(t[1].IsOn);
    }
}
