/*
 * Drives a Button with injected taps and pointer events and checks when clicks get through and how
 * the target graphic is tinted. Both tests build a small tree on a 720 × 1280 root and run a frame
 * before sending input. Input is injected first and handled by the frames that follow, so results
 * are read after those.
 */
using System.Numerics;
using Engine.InputSystem;
using Engine.Mathx;
using Engine.UI;
using Tests.Shared;

namespace Engine.Tests.UI;

public class ButtonTest
{
    [Theory]
    [InlineData("interactable", 1)]
    [InlineData("not interactable", 0)]
    [InlineData("group not interactable", 0)]
    [InlineData("group ignores its parent", 1)]
    [InlineData("disabled", 0)]
    public void ClickReachesTheListenersOnlyWhenTheButtonMayReact(string state, int clicks)
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var root = UITestKit.Root(720, 1280);
        var outer = UIFactory.Create("Outer", root.Transform);
        UIFactory.Fill(outer);
        var inner = UIFactory.Create("Inner", outer.Transform);
        UIFactory.Fill(inner);
        var img = UITestKit.Box("Button", inner.Transform, 100, 100, 200, 100);
        var button = img.GameObject.AddComponent<Button>();
        var n = 0;
        button.OnClick.AddListener(() => n++);
        // The plain "interactable" row matches no case and tests the button as created.
        switch (state)
        {
            case "not interactable": button.Interactable = false; break;
            case "group not interactable": outer.AddComponent<CanvasGroup>().Interactable = false; break;
            case "group ignores its parent":
                // The outer group blocks the button, but the inner one ignores its parents, so the
                // block does not reach it and the click counts.
                outer.AddComponent<CanvasGroup>().Interactable = false;
                inner.AddComponent<CanvasGroup>().IgnoreParentGroups = true;
                break;
            case "disabled": button.Enabled = false; break;
        }
        engine.Frame();
        // The point lies inside the button, so a missing click comes from the state and not from a
        // missed tap.
        Input.Inject(new InputEvent.Tap(new Vector2(150, 150)));
        engine.Frame(3);
        Assert.Equal(clicks, n);
    }

    [Fact]
    public void PressedAndDisabledStatesTintTheTargetGraphic()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var root = UITestKit.Root(720, 1280);
        var img = UITestKit.Box("Button", root.Transform, 100, 100, 200, 100);
        var button = img.GameObject.AddComponent<Button>();
        engine.Frame();
        Input.Inject(new InputEvent.PointerDown(new Vector2(150, 150)));
        engine.Frame();
        Assert.Equal(button.PressedColor, img.TintColor);
        Input.Inject(new InputEvent.PointerUp(new Vector2(150, 150)));
        engine.Frame();
        // The pointer is still over the button after release, so the tint is the highlighted one.
        Assert.Equal(button.HighlightedColor, img.TintColor);
        button.Interactable = false;
        // No frame runs in between: setting Interactable changes the tint at once.
        Assert.Equal(button.DisabledColor, img.TintColor);
        // Tinting is kept apart from the graphic's own colour, which stays white throughout.
        Assert.Equal(Color.White, img.Color);
    }
}
