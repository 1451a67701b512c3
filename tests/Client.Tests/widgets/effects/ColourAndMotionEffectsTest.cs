/*
 * Steps the visual effect components frame by frame and compares the exact values they leave:
 * blinking alpha, greying out, a breathing scale, a bobbing position and the render queue. Frames
 * are mostly given a fixed length, so each expected number follows from speed times time. Several
 * effects change something they must later give back or leave alone, such as recorded colours or
 * shared materials, so the cases also check what stays untouched.
 */
using System.Numerics;
using Client.Widgets;
using Engine.Graphics;
using Engine.Mathx;
using Engine.Scene;
using Engine.UI;

namespace Client.Tests.Widgets;

public class ColourAndMotionEffectsTest
{
    private static readonly Color Red = new(1, 0, 0, 1);

    [Fact]
    public void PlayWithSettingsStartsInShowAtTheRecordedColoursWhateverStateIsPassed()
    {
        using var client = new TestClient();
        var go = new GameObject("Blink", ui: true);
        var image = go.AddComponent<Image>();
        // The colour is set before the component is added, because adding it records the colours
        // that it later returns to.
        image.Color = Red.WithAlpha(0.5f);
        var fade = go.AddComponent<FadeOutGradually>();
        fade.Play(eGraduallyState.Hide);
        Assert.Equal(0, image.Color.A);
        // The Hide passed here is ignored: the effect starts in Show and puts back the recorded
        // alpha of 0.5, although the call before had taken it to 0.
        fade.Play(1.0f, 30, eGraduallyState.Hide, 0.5f, 0.2f);
        Assert.Equal((eGraduallyState.Show, eGraduallyState.Show), (fade.eState, fade.eLastState));
        Assert.Equal(Red.WithAlpha(0.5f), image.Color);
        Assert.Equal((1f, 30, 0.5f, 0.2f), (fade.fSpeed, fade.perpercent, fade.pauseShowTime, fade.pauseHideTime));
    }

    [Fact]
    public void ALoneImageIsRecordedTwiceAndBlinksAtTwiceTheSpeedThroughPausesOfAtLeastTwoFrames()
    {
        using var client = new TestClient();
        var go = new GameObject("Blink", ui: true);
        var image = go.AddComponent<Image>();
        var fade = go.AddComponent<FadeOutGradually>();
        // Two entries for one image mean that each step is applied to it twice. At speed 0.5 and
        // 0.25 seconds a frame, that is 2 × 0.125 = 0.25 of alpha.
        Assert.Equal(2, fade.allColor.Count);
        fade.Play(0.5f, 0, eGraduallyState.Show, 0, 0);
        var states = new List<(eGraduallyState, float)>();
        for (var i = 0; i < 6; i++)
        {
            client.Engine.Frame(0.25);
            states.Add((fade.eState, MathF.Round(image.Color.A, 3)));
        }
        Assert.Equal([
            (eGraduallyState.Pause, 1.25f),  // opaque at once: 1 + 2 × 0.125, a pause at full colour
            (eGraduallyState.Pause, 1.25f),  // the pause's clock passes its limit of 0
            (eGraduallyState.Hide, 1.25f),   // the next phase starts
            (eGraduallyState.Hide, 1f),      // 1.25 − 2 × 0.125: twice the speed
            (eGraduallyState.Hide, 0.75f),
            (eGraduallyState.Hide, 0.5f),
        ], states);
    }

    [Fact]
    public void StopTweenLeavesWhiteAndEnablingAgainRestoresTheRecordedColours()
    {
        using var client = new TestClient();
        var go = new GameObject("Blink", ui: true);
        var text = go.AddComponent<Text>();
        text.Color = Red;
        var fade = go.AddComponent<FadeOutGradually>();
        // Stopping leaves white, not the recorded red, and the next frame doesn't change that.
        // Only enabling the component again brings the red back, and it does so without restarting
        // the blink.
        fade.StopTween();
        Assert.Equal(Color.White, text.Color);
        client.Engine.Frame(0.5);
        Assert.Equal(Color.White, text.Color);
        fade.Enabled = false;
        fade.Enabled = true;
        Assert.Equal(Red, text.Color);
        Assert.Equal(eGraduallyState.Stop, fade.eState);
    }

    [Fact]
    public void GreyByMaterialOnlyKeepsColoursAndARepeatChangesNothing()
    {
        using var client = new TestClient();
        var go = new GameObject("Panel", ui: true);
        var child = new GameObject("Icon", ui: true);
        child.Transform.SetParent(go.Transform, false);
        var image = child.AddComponent<Image>();
        image.Color = Red;
        var label = go.AddComponent<Text>();
        label.Color = Red;
        var grey = new Material { Name = "Grey" };
        go.Ex_ShowGary(true, grey, false);
        // The last argument decides whether colours are greyed too; with false only the material
        // changes.
        Assert.Equal((Red, Red, grey), (image.Color, label.Color, image.Material));
        // Already grey, so neither the new material nor the colour flag has an effect. The state
        // is shared by both methods, which is why the effect is switched off before it is tried
        // with colours.
        go.Ex_SetGary(true, new Material(), true);
        Assert.Equal((Red, grey), (image.Color, image.Material));
        go.Ex_ShowGary(false, null, true);
        Assert.Null(image.Material);
        go.Ex_ShowGary(true, grey, true);
        Assert.Equal((ColorRecorder.Gray, ColorRecorder.Gray), (image.Color, label.Color));
        go.Ex_ShowGary(false, null, true);
        Assert.Equal((Red, Red), (image.Color, label.Color));
    }

    /// <summary>
    /// Each frame moves the scale by range × 0.25: 0.125 in the first row and 0.0625 in the second.
    /// There the starting scale of 1 lies above the range, so the first frame clamps it to 0.75 and
    /// the sweep goes down from there.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.5f, new[] { 1.125f, 1.25f, 1.375f, 1.5f, 1.375f, 1.25f, 1.125f, 1f, 1.125f })]
    [InlineData(0.5f, 0.75f, new[] { 0.75f, 0.6875f, 0.625f, 0.5625f, 0.5f, 0.5625f, 0.625f, 0.6875f, 0.75f })]
    public void BreathingSweepsTheRangeInACycleEachWayClampedFromTheStart(float min, float max, float[] scales)
    {
        using var client = new TestClient();
        var go = new GameObject("Btn", ui: true);
        BreatheScale.Get(go)!.SetData(min, max, 1);
        Assert.Null(BreatheScale.Get(null));
        foreach (var s in scales)
        {
            client.Engine.Frame(0.25);
            Assert.Equal(s, go.Transform.LocalScale.X, 4);
        }
    }

    [Fact]
    public void TheStartUpButtonsBreathFromOneToOnePointTwoInASecondAndANarrowRangeIsClampedAtOnce()
    {
        using var client = new TestClient();
        var go = new GameObject("Btn", ui: true);
        var breathe = BreatheScale.Get(go)!;
        breathe.SetData(1, 1.2f, 1);
        var scales = new List<float>();
        // At 60 frames a second this is one sweep up and one back, so the peak is expected near
        // index 59 and the last value near 1.
        for (var i = 0; i < 120; i++)
        {
            client.Engine.Frame(1 / 60.0);
            scales.Add(go.Transform.LocalScale.X);
        }
        var top = scales.IndexOf(scales.Max());
        Assert.Equal(1.2f, scales[top], 4);
        Assert.InRange(top, 58, 60); // a sweep takes the cycle time, to a frame
        Assert.Equal(1f, scales[^1], 2);
        // The scale is about 1 here, above the new range, and one frame must bring it to the upper
        // limit.
        breathe.SetData(0.8f, 0.9f, 1);
        client.Engine.Frame(1 / 60.0);
        Assert.Equal(0.9f, go.Transform.LocalScale.X, 5);
    }

    /// <summary>
    /// A MAX_BIT of 128 gives a move in every 8th frame and 0 one in every frame, so each row runs
    /// just long enough for 60 moves.
    /// </summary>
    [Theory]
    [InlineData(128, 8)]
    [InlineData(0, 1)]
    public void TheBobMovesEveryNthFrameAndSwingsBetweenMinusAndPlusTwoPointTwo(int maxbit, int every)
    {
        using var client = new TestClient();
        var go = new GameObject("Item", ui: true);
        // Starts off centre so that the check below can show the X position being overwritten with
        // 0.
        go.RectTransform!.AnchoredPosition = new Vector2(40, 0);
        var bob = go.AddComponent<ItemMoveRound>();
        bob.MAX_BIT = maxbit;
        var ys = new List<float> { 0 };
        var moves = 0;
        for (var i = 0; i < every * 60; i++)
        {
            client.Engine.Frame();
            var y = go.RectTransform.AnchoredPosition.Y;
            if (y != ys[^1]) moves++;
            ys.Add(y);
        }
        Assert.Equal(60, moves);
        Assert.Equal(0, go.RectTransform.AnchoredPosition.X); // the horizontal position is always 0
        // turns once past ±2: at 2.2 in exact steps of 0.2, at 2.0 when the float sum lands just above 2
        Assert.InRange(ys.Max(), 1.99f, 2.21f);
        Assert.InRange(ys.Min(), -2.21f, -1.99f);
    }

    [Fact]
    public void RenderQueueGoesOnEveryRendererBelowInactiveOnesIncluded()
    {
        using var client = new TestClient();
        var go = new GameObject("Fx");
        var hidden = new GameObject("Hidden");
        hidden.Transform.SetParent(go.Transform, false);
        hidden.SetActive(false);
        var r1 = go.AddComponent<MeshRenderer>();
        var r2 = hidden.AddComponent<MeshRenderer>();
        // Both renderers start from one shared material, and the hidden object is inactive, yet
        // each must report the new queue.
        r1.SharedMaterial = r2.SharedMaterial = new Material();
        var q = go.AddComponent<JtUIRenderQueue>();
        q.renderQueue = 3100;
        q.runOnlyOnce = true;
        client.Engine.Frame();
        Assert.Equal((3100, 3100), (r1.Material!.RenderQueue, r2.Material!.RenderQueue));
        // With runOnlyOnce set, the component switches itself off after the frame in which it did
        // its work.
        Assert.False(q.Enabled);
    }

    [Fact]
    public void RenderQueueGoesOnEachRenderersOwnFirstMaterialOnly()
    {
        using var client = new TestClient();
        var go = new GameObject("Fx");
        var r = go.AddComponent<MeshRenderer>();
        var first = new Material { RenderQueue = 2000 };
        var second = new Material { RenderQueue = 2450 };
        r.SharedMaterials = [first, second];
        go.AddComponent<JtUIRenderQueue>().renderQueue = 3100;
        client.Engine.Frame();
        // Checked before Materials is read, so a copy made by that read couldn't account for it.
        Assert.True(r.HasOwnMaterials);
        // Only the first material gets 3100; the second keeps its 2450.
        Assert.Equal((3100, 2450), (r.Materials[0].RenderQueue, r.Materials[1].RenderQueue));
        Assert.Equal((2000, 2450), (first.RenderQueue, second.RenderQueue)); // the shared ones untouched
    }
}
