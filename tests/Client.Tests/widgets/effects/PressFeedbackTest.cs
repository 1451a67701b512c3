/*
 * Checks how buttons and cells answer a press: by scale tweens, sounds, a picture shown while
 * dragging, and presses passed on to linked buttons. Tests call the pointer handlers directly,
 * then advance the engine by a step long enough to finish the tween, or by a shorter one to stop
 * it midway. Sounds are read back from the list of played sounds in SoundManager, so no audio
 * output is needed. The Button helper builds the ButtonClickAnim cases; the other components are
 * set up inside their own tests.
 */
using System.Numerics;
using Client.Widgets;
using Client.World;
using Engine.Scene;
using Engine.Tweening;
using Engine.UI;

namespace Client.Tests.Widgets;

public class PressFeedbackTest
{
    /// <summary>
    /// Builds the button while its object is inactive, so the component becomes active with its
    /// scale, kind and custom sound already set. The default scale of 2 differs from 1, so a
    /// restore to the old scale cannot be confused with a reset to one.
    /// </summary>
    private static ButtonClickAnim Button(string name, ButtonSoundsType type = ButtonSoundsType.Normal, int custom = 0, float scale = 2)
    {
        var go = new GameObject(name, ui: true);
        go.SetActive(false);
        go.Transform.LocalScale = new Vector3(scale);
        var anim = go.AddComponent<ButtonClickAnim>();
        anim.stype = type;
        anim.customSoundID = custom;
        go.SetActive(true); // created: the template's settings are in place
        return anim;
    }

    /// <summary>
    /// Gives the ids in the order they were played. The exact comparisons rely on the list being
    /// empty when a test starts.
    /// </summary>
    private static int[] Sounds() => SoundManager.Instance.mPlayed.Select(p => p.Id).ToArray();

    /// <summary>
    /// A custom id of 0 leaves the choice to the kind, a positive one plays even for Nul, and a
    /// negative one silences the press. A kind outside the listed ones, here 9, sounds like Normal.
    /// The scale goes from 2 to 1.8, a factor of 0.9, in each case.
    /// </summary>
    [Theory]
    [InlineData(ButtonSoundsType.Normal, 0, new[] { 90001 })]
    [InlineData(ButtonSoundsType.Select, 0, new[] { 90018 })]
    [InlineData(ButtonSoundsType.Nul, 0, new int[0])]
    [InlineData(ButtonSoundsType.Nul, 777, new[] { 777 })]
    [InlineData(ButtonSoundsType.Normal, -5, new int[0])]
    [InlineData((ButtonSoundsType)9, 0, new[] { 90001 })]
    public void APressSoundsByKindOnceAndShrinksEvenWhenSilent(ButtonSoundsType type, int custom, int[] sounds)
    {
        using var client = new TestClient();
        var b = Button("B", type, custom);
        b.OnDown();
        b.OnDown(); // held: nothing more
        client.Engine.Frame(0.2);
        Assert.Equal(sounds, Sounds());
        Assert.Equal(new Vector3(1.8f), b.Transform.LocalScale);
        Assert.True(SoundManager.Instance.mPlayed.All(p => p is { IsMutual: false, Type: SoundManager.SoundTypeUI }));
    }

    [Fact]
    public void LeavingThenReleasingRestoresOnceWithoutASound()
    {
        using var client = new TestClient();
        var b = Button("B");
        b.OnPointerDown(null!);
        client.Engine.Frame(0.2);
        b.OnPointerExit(null!);
        // The single tween is the restore begun by leaving. A count still at 1 after the release
        // shows that no second one was started.
        Assert.Equal(1, Tweens.ActiveCount);
        b.OnPointerUp(null!); // released outside: nothing more
        Assert.Equal(1, Tweens.ActiveCount);
        client.Engine.Frame(0.2);
        Assert.Equal(new Vector3(2), b.Transform.LocalScale);
        Assert.Equal([90001], Sounds());
    }

    /// <summary>
    /// A press on A is passed to B, but a press on B does not reach A. Each button shrinks from its
    /// own scale, 3 to 2.7 for B, while the union object copies the scale of A, and the null entry
    /// in the list is skipped.
    /// </summary>
    [Fact]
    public void ALinkedPressMirrorsOneWayAndUnionObjectsTakeTheButtonsScale()
    {
        using var client = new TestClient();
        var a = Button("A", scale: 1);
        var b = Button("B", ButtonSoundsType.Select, scale: 3);
        var union = new GameObject("U", ui: true).RectTransform!;
        a.unionObujects = [null, union];
        a.OtherScript = b;
        a.OnDown();
        client.Engine.Frame(0.2);
        Assert.Equal([90018, 90001], Sounds()); // B's first: the mirror goes before the held test
        Assert.Equal((new Vector3(0.9f), new Vector3(3) * 0.9f, new Vector3(0.9f)), (a.Transform.LocalScale, b.Transform.LocalScale, union.LocalScale));
        a.OnUp();
        b.OnDown();
        client.Engine.Frame(0.2);
        Assert.Equal((Vector3.One, new Vector3(3) * 0.9f), (a.Transform.LocalScale, b.Transform.LocalScale));
        // Clearing the link is refused: the setter logs an error and the earlier button stays
        // linked.
        a.OtherScript = null;
        Assert.Same(b, a.otherScript);
        Assert.Contains(client.Errors, e => e.Contains(" set otherScript 失败 the obj isA"));
    }

    /// <summary>
    /// Disabling must restore the scale at once, without waiting for a tween. The union object was
    /// given no scale of its own, so its 2 comes from the button. The extra 0.2 s would reveal a
    /// shrink tween that was still running.
    /// </summary>
    [Fact]
    public void DisablingMidShrinkSettlesAtOldScaleAndNothingFinishesLater()
    {
        using var client = new TestClient();
        var b = Button("B");
        var union = new GameObject("U", ui: true).RectTransform!;
        b.unionObujects = [union];
        b.OnDown();
        client.Engine.Frame(0.05);
        Assert.NotEqual(new Vector3(2), b.Transform.LocalScale);
        b.Enabled = false;
        Assert.False(b.isPress);
        Assert.Equal((new Vector3(2), new Vector3(2)), (b.Transform.LocalScale, union.LocalScale));
        client.Engine.Frame(0.2);
        Assert.Equal((new Vector3(2), new Vector3(2)), (b.Transform.LocalScale, union.LocalScale));
    }

    /// <summary>
    /// A passes the press to B before handling it, and B passes it back to A. That inner call goes
    /// no further and presses A first, then B presses, and the outer call finds A already held.
    /// Hence the sound of A comes before that of B.
    /// </summary>
    [Fact]
    public void ACycleOfTwoButtonsPressesEachOnceInsteadOfOverflowing()
    {
        using var client = new TestClient();
        var a = Button("A");
        var b = Button("B", ButtonSoundsType.Select);
        a.OtherScript = b;
        b.OtherScript = a;
        a.OnDown();
        Assert.Equal((true, true), (a.isPress, b.isPress));
        Assert.Equal([90001, 90018], Sounds()); // A's own press comes first, from deep in the chain
        b.OnUp();
        Assert.Equal((false, false), (a.isPress, b.isPress));
    }

    [Fact]
    public void TheIconGrowsWhileHeldAndThePressedPictureShowsUntilTheDragEnds()
    {
        using var client = new TestClient();
        var go = new GameObject("Btn", ui: true);
        var icon = new GameObject("IconImage", ui: true);
        icon.Transform.SetParent(go.Transform, false);
        icon.Transform.LocalScale = new Vector3(2);
        var scale = go.AddComponent<ButtonClickScaleAnim>();
        client.Engine.Frame();
        scale.OnDown();
        client.Engine.Frame(0.2);
        // The icon grows by a factor of 1.2 from its own scale, 2 to 2.4, instead of being set to
        // a fixed size.
        Assert.Equal(new Vector3(2.4f), icon.Transform.LocalScale);
        scale.OnUp();
        client.Engine.Frame(0.2);
        Assert.Equal(new Vector3(2), icon.Transform.LocalScale);

        // Places the cell three levels below the ScrollRect, with the whole chain in place before
        // the component is added. The picture starts disabled, so the drag itself must switch it
        // on.
        var top = new GameObject("Scroll", ui: true);
        top.AddComponent<ScrollRect>();
        var mid = new GameObject("Content", ui: true);
        var row = new GameObject("Row", ui: true);
        var cell = new GameObject("Cell", ui: true);
        mid.Transform.SetParent(top.Transform, false);
        row.Transform.SetParent(mid.Transform, false);
        cell.Transform.SetParent(row.Transform, false);
        var picture = cell.AddComponent<Image>();
        picture.Enabled = false;
        var change = cell.AddComponent<ButtonClickPicChange>();
        var data = new PointerEventData();
        change.OnBeginDrag(data);
        change.OnDrag(data);
        Assert.True(picture.Enabled);
        change.OnEndDrag(data);
        Assert.False(picture.Enabled);
    }

    [Fact]
    public void AnItemCellShrinksSwellsAndSettlesAtOne()
    {
        using var client = new TestClient();
        var go = new GameObject("Item", ui: true);
        var child = new GameObject("Icon", ui: true);
        child.Transform.SetParent(go.Transform, false);
        child.Transform.LocalScale = new Vector3(3);
        child.AddComponent<Image>();
        var pulse = go.AddComponent<ItemClickChangeScale>();
        pulse.MinScale = 0.5f;
        pulse.MaxScale = 1.5f;
        // With this off the press swells first: holding leads to MaxScale, and the release passes
        // through MinScale before settling at 1.
        pulse.beginSmaller = false;
        client.Engine.Frame();
        // The child began at 3; the component has set it to 1 before any press, so the pulse does
        // not build on the child's own scale.
        Assert.Equal(Vector3.One, child.Transform.LocalScale);
        pulse.OnDown();
        client.Engine.Frame(1.1);
        Assert.Equal(new Vector3(1.5f), child.Transform.LocalScale);
        pulse.OnUp();
        // Each leg ends within 1.1 s, and time left over is not carried into the next: the scale
        // is exactly 0.5 here, and the way back to 1 takes another step.
        client.Engine.Frame(1.1);
        Assert.Equal(new Vector3(0.5f), child.Transform.LocalScale);
        client.Engine.Frame(1.1);
        Assert.Equal(Vector3.One, child.Transform.LocalScale);
    }
}
