/*
 * Covers the extension helpers that scripts use on buttons, images, canvases and animation
 * components. Each test creates its own TestClient, builds a small object, calls a helper and
 * reads the components back, and the alpha test also runs frames to let tweens finish. Much of the
 * checking concerns repeated calls, which must add, replace or reuse as the helper promises, and
 * null, destroyed or unknown arguments, which some helpers ignore and others reject.
 */
using Client.Widgets;
using Engine.Animations;
using Engine.Mathx;
using Engine.Scene;
using Engine.Tweening;
using Engine.UI;

namespace Client.Tests.Widgets;

public class ButtonAndAnimationHelpersTest
{
    [Fact]
    public void AddButtonAddsEachTimeReplaceKeepsOneCodeListenerAndTheTemplatesStays()
    {
        using var client = new TestClient();
        var go = new GameObject("Btn", ui: true);
        var log = new List<string>();
        // A persistent listener stands for one set up in the window's template. It must survive
        // the replacing calls below and keep its place before the listeners added by code.
        go.AddComponent<Button>().OnClick.AddPersistentListener(() => log.Add("template"));
        Action<GameObject> func = g => log.Add("code " + g.Name);
        go.Ex_AddButton(func);
        go.Ex_AddButton(func);
        go.GetComponent<Button>()!.Press();
        Assert.Equal(["template", "code Btn", "code Btn"], log);
        log.Clear();
        // The button still carries two code listeners from Ex_AddButton. The replacing call
        // removes those as well as its own earlier one, so a press logs one code line rather than
        // three or four.
        go.Ex_AddButtonReplace(func);
        go.Ex_AddButtonReplace(func);
        go.GetComponent<Button>()!.Press();
        Assert.Equal(["template", "code Btn"], log);
    }

    [Fact]
    public void GradualAlphaKeepsEachColourSkipsInactiveObjectsAndReplacesOnlyItsOwnTween()
    {
        using var client = new TestClient();
        var root = new GameObject("Root", ui: true);
        GameObject Child(string n, bool active = true)
        {
            var c = new GameObject(n, ui: true);
            c.Transform.SetParent(root.Transform, false);
            // The object is switched off before its image is added, and the helper must pass over
            // it: its alpha is still 1 after the others went to 0.5.
            c.SetActive(active);
            return c;
        }
        var image = Child("Img").AddComponent<Image>();
        image.Color = new Color(1, 0, 0, 1);
        var text = Child("Txt").AddComponent<Text>();
        var raw = Child("Raw").AddComponent<RawImage>();
        raw.Color = new Color(0, 0, 1, 1);
        var hidden = Child("Hidden", active: false);
        var hiddenImage = hidden.AddComponent<Image>();
        // A duration of 0 applies the alpha at once, which is why the colours are checked without
        // running a frame.
        root.Transform.EX_GradualColorA(0.5f, 0);
        Assert.Equal((new Color(1, 0, 0, 0.5f), new Color(1, 1, 1, 0.5f), new Color(0, 0, 1, 0.5f), 1f),
            (image.Color, text.Color, raw.Color, hiddenImage.Color.A));

        image.DOFillAmount(0.5f, 1); // another tween of the same control
        root.Transform.EX_GradualColorA(1, 1);
        root.Transform.EX_GradualColorA(0, 1); // replaces the first alpha tween, not the fill
        // One fill tween plus one alpha tween for each of the three visible controls. If the
        // second call did not replace the first there would be seven; if it stopped other tweens
        // too, the fill would be missing.
        Assert.Equal(1 + 3, Engine.Tweening.Tweens.ActiveCount);
        client.Engine.Frame(0.5);
        // The two frames add up to 1.1 s, just past the tweens' length of 1 s, so both have
        // reached their end values.
        client.Engine.Frame(0.6);
        Assert.Equal((0f, 0.5f), (image.Color.A, image.FillAmount));
        // Red stays at 1 while alpha ends at 0: the tween writes the alpha and leaves the rest of
        // the colour alone.
        Assert.Equal(new Color(1, 0, 0, 0), image.Color);
    }

    [Fact]
    public void FadeStateFalseLeavesTheImageDisabledAndTrueBlinksIt()
    {
        using var client = new TestClient();
        var image = new GameObject("Img", ui: true).AddComponent<Image>();
        // Turning the fade off still leaves a FadeOutGradually on the object, in the Stop state,
        // and disables the image. Turning it on enables the image again and hands over speed and
        // percentage. An absent image is ignored without an exception.
        image.EX_SetImageFadeState(false, 1, 30);
        Assert.False(image.Enabled);
        Assert.Equal(eGraduallyState.Stop, image.GameObject.GetComponent<FadeOutGradually>()!.eState);
        image.EX_SetImageFadeState(true, 2, 30);
        var fade = image.GameObject.GetComponent<FadeOutGradually>()!;
        Assert.True(image.Enabled);
        Assert.Equal((eGraduallyState.Show, 2f, 30), (fade.eState, fade.fSpeed, fade.perpercent));
        ((Image?)null).EX_SetImageFadeState(true, 1, 1);
    }

    [Fact]
    public void FiveDepthCallsWithCastLeaveOneCanvasAndOneRaycaster()
    {
        using var client = new TestClient();
        var panel = new GameObject("Guide", ui: true);
        // A canvas and raycaster already on the object have to be reused; adding a pair per call
        // would leave five of each. A null object is ignored.
        for (var i = 0; i < 5; i++) panel.Ex_SetUIDepth(11, true);
        Assert.Single(panel.GetComponents<GraphicRaycaster>());
        var canvas = Assert.Single(panel.GetComponents<Canvas>());
        Assert.Equal((true, 11), (canvas.OverrideSorting, canvas.SortingOrder));
        ((GameObject?)null)!.Ex_SetUIDepth(3, true);
    }

    [Fact]
    public void GreyImageTakesTheMaterialOnlyWhenAsked()
    {
        using var client = new TestClient();
        var image = new GameObject("Img", ui: true).AddComponent<Image>();
        var grey = new Engine.Graphics.Material();
        image.Ex_SetImageGray(true, grey);
        Assert.Same(grey, image.Material);
        // Switching grey off clears the material to null even though the grey one is passed again.
        image.Ex_SetImageGray(false, grey);
        Assert.Null(image.Material);
        // an absent image is an error, for a script a script error
        Assert.Throws<ArgumentException>(() => ((Image?)null)!.Ex_SetImageGray(true, grey));
        EngineObject.DestroyImmediate(image.GameObject);
        // A destroyed image is refused in the same way as a null one. Assert.Throws accepts
        // exactly ArgumentException, so a derived type such as ArgumentNullException would fail
        // the test.
        Assert.Throws<ArgumentException>(() => image.Ex_SetImageGray(true, grey));
        var lua = Client.Scripting.LuaComponent.luaEnv;
        // pcall turns the exception into a false first result, and the extra parentheses cut its
        // results down to that one value.
        Assert.Equal(false, lua.DoString("return (pcall(CS.EngExtend.Ex_SetImageGray, nil, true, nil))")![0]);
    }

    /// <summary>
    /// The clip gets its length from the last key of its one curve, so the length passed in is what
    /// the queries report. The empty path animates the object that carries the player.
    /// </summary>
    private static AnimationClip Clip(string name, float length)
    {
        var c = new AnimationClip(name);
        c.SetCurve("", "localPosition.x", AnimationCurve.Linear(0, 0, length, 1));
        return c;
    }

    [Fact]
    public void AnimatorQueriesReadTheControllersClipsByExactName()
    {
        using var client = new TestClient();
        var go = new GameObject("Model");
        var animator = go.AddComponent<Animator>();
        Assert.False(animator.Ex_HasAnimClip("idle"));
        Assert.Equal(0, animator.Ex_HasAnimClipLength("idle"));
        // Without a controller the mode is AlwaysAnimate after this call; the same call further
        // down, with a controller set, takes the number as the enum value.
        animator.Ex_CullingType(1);
        Assert.Equal(AnimatorCullingMode.AlwaysAnimate, animator.CullingMode);
        var controller = new AnimatorController();
        controller.AddState(new AnimatorState("idle", Clip("idle", 2)));
        controller.AddState(new AnimatorState("run", Clip("run", 0.5f)));
        animator.Controller = controller;
        Assert.True(animator.Ex_HasAnimClip("idle"));
        // Names are compared with case, so "Idle" is not found. A length of 0 is the answer for an
        // unknown name as well as for a missing controller.
        Assert.False(animator.Ex_HasAnimClip("Idle"));
        Assert.Equal(2, animator.Ex_HasAnimClipLength("idle"));
        Assert.Equal(0, animator.Ex_HasAnimClipLength("IDLE"));
        animator.Ex_CullingType(1);
        Assert.Equal((AnimatorCullingMode)1, animator.CullingMode);
        go.Ex_PlayAction("run");
        Assert.Equal("run", animator.CurrentStateName);
        // Stopping sets the speed to 0 and continuing sets it back to 1.
        go.Ex_StopAnim();
        Assert.Equal(0, animator.Speed);
        go.Ex_ContinueAnim();
        Assert.Equal(1, animator.Speed);
    }

    [Fact]
    public void AnimationPlayerHelpersNameCountAndPlayHeldClips()
    {
        using var client = new TestClient();
        var go = new GameObject("Fx");
        var player = go.AddComponent<Animation>();
        Assert.Equal("", ((Animation?)null).Ex_GetClipNames());
        player.AddClip(Clip("a", 1), "a");
        player.AddClip(Clip("b", 3), "b");
        // Each name is followed by a comma, the last one too, so a script that splits the text
        // gets an empty piece at the end.
        Assert.Equal("a,b,", player.Ex_GetClipNames());
        Assert.Equal(3, EngExtend.Ex_HasAnimationClipLength(player, "b"));
        Assert.Equal(0, EngExtend.Ex_HasAnimationClipLength(player, "c"));
        // Playing by name also makes the clip the player's current one and turns automatic play
        // off. An unknown name changes nothing: "b" goes on playing.
        player.EX_PlayAnimationClipByName("b");
        Assert.Equal((false, true, "b"), (player.PlayAutomatically, player.IsPlaying("b"), player.Clip!.Name));
        player.EX_PlayAnimationClipByName("missing");
        Assert.True(player.IsPlaying("b"));
        go.EX_PlayAnimationClip("NoSuchClip"); // nothing loads: nothing plays, nothing added
        Assert.Equal(2, player.GetClipCount());
        go.EX_PlayAnimationClip("b"); // held: played without loading
        Assert.True(player.IsPlaying("b"));
    }
}
