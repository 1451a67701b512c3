/*
 * Runs effect behaviours (billboard, delayed activation, UV scrolling) in a headless client and
 * checks what they leave in transforms, active flags, renderers and material offsets. Each test
 * creates its TestClient first, then builds its objects with GameCamera, Delayed or Strip, and
 * moves time only through client.Engine.Frame with a fixed step. Expected results are therefore
 * counts of frames, and changing a step or a duration changes them. EndWatch and TimedPart are
 * probes that only count the calls they receive.
 */
using System.Numerics;
using Client.World;
using Engine.Effects;
using Engine.Graphics;
using Engine.Scene;

namespace Client.Tests.World;

public class EffectScriptsTest
{
    /// <summary>Receives the end notice of an animated effect part.</summary>
    public sealed class EndWatch : Behaviour
    {
        public int Ends;

        /// <summary>
        /// Nothing here calls this directly. Strip names the listener's object in m_OnEndAniObject,
        /// and the animation under test reaches the counter through it.
        /// </summary>
        public void OnEndAnimation(NcEffectAniBehaviour sender) => Ends++;
    }

    /// <summary>
    /// Callers drop the returned camera and never hand it to a billboard, so the part has to find
    /// it by itself.
    /// </summary>
    private static Camera GameCamera(Vector3 at, Quaternion rotation)
    {
        var cam = new GameObject(Global.CameraObjectName);
        cam.Transform.Position = at;
        cam.Transform.Rotation = rotation;
        return cam.AddComponent<Camera>();
    }

    [Theory]
    // front axis, the local axis that then points at the camera
    [InlineData(NcBillboard.AXIS_TYPE.AXIS_FORWARD, 0f, 0f, 1f)]
    [InlineData(NcBillboard.AXIS_TYPE.AXIS_BACK, 0f, 0f, -1f)]
    [InlineData(NcBillboard.AXIS_TYPE.AXIS_RIGHT, 1f, 0f, 0f)]
    [InlineData(NcBillboard.AXIS_TYPE.AXIS_LEFT, -1f, 0f, 0f)]
    [InlineData(NcBillboard.AXIS_TYPE.AXIS_UP, 0f, 1f, 0f)]
    [InlineData(NcBillboard.AXIS_TYPE.AXIS_DOWN, 0f, -1f, 0f)]
    public void ABillboardShowsItsFrontAxisToTheCamera(NcBillboard.AXIS_TYPE front, float x, float y, float z)
    {
        using var client = new TestClient();
        // The camera looks along +z from the side, turned 30° about up.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 6);
        GameCamera(new Vector3(-3, 1, -4), turn);
        var part = new GameObject("spark");
        part.Transform.Position = new Vector3(2, 1, 6);
        // Inactive while it is put together, so that the front axis is already chosen when the
        // billboard is first enabled.
        part.SetActive(false);
        var b = part.AddComponent<NcBillboard>();
        b.m_FrontAxis = front;
        part.SetActive(true);
        client.Engine.Frame(0.05);
        var toCamera = Vector3.Transform(-Vector3.UnitZ, turn); // parallel to the view plane: the camera's backward
        var shown = Vector3.Transform(new Vector3(x, y, z), part.Transform.Rotation);
        Assert.True(Vector3.Distance(toCamera, shown) < 1e-3f, $"{shown} is not {toCamera}");

        b.m_bCameraLookAt = true; // looking at the camera itself
        client.Engine.Frame(0.05);
        // From (2, 1, 6) to the camera is (-5, 0, -10), normalized about (-0.447, 0, -0.894). The
        // view-plane direction above is about (-0.5, 0, -0.866). They lie some 0.06 apart, far
        // over the tolerance of 1e-3, so the two modes cannot pass for each other.
        var at = Vector3.Normalize(new Vector3(-3, 1, -4) - part.Transform.Position);
        Assert.True(Vector3.Distance(at, Vector3.Transform(new Vector3(x, y, z), part.Transform.Rotation)) < 1e-3f);
    }

    [Fact]
    public void ABillboardSpinsByItsRateAndDrawsANewRandomAngleAtEachEnable()
    {
        using var client = new TestClient();
        GameCamera(Vector3.Zero, Quaternion.Identity);
        var part = new GameObject("ring");
        part.Transform.Position = new Vector3(0, 0, 5);
        var b = part.AddComponent<NcBillboard>();
        b.m_RatationMode = NcBillboard.ROTATION.ROTATE;
        b.m_fRotationValue = 90;
        // Ten frames of 0.1 s make one second, so a rate of 90 degrees a second adds up to 90.
        for (var i = 0; i < 10; i++) client.Engine.Frame(0.1);
        Assert.Equal(90, b.m_fTotalRotationValue, 3);
        var up = Vector3.Transform(Vector3.UnitY, part.Transform.Rotation); // 90° about its own z from upright
        // A quarter turn leaves up with no y component whichever way it went, so this check does
        // not fix the direction of the spin.
        Assert.True(MathF.Abs(up.Y) < 1e-3f, up.ToString());

        b.m_RatationMode = NcBillboard.ROTATION.RND;
        var angles = new HashSet<float>();
        for (var i = 0; i < 5; i++)
        {
            // No frame runs between the switch and the reading, so the angle must be drawn during
            // enabling itself.
            part.SetActive(false);
            part.SetActive(true);
            angles.Add(b.m_fRndValue);
            Assert.InRange(b.m_fRndValue, 0, 360);
        }
        // Two draws may coincide, so only five equal angles out of five would fail.
        Assert.True(angles.Count > 1);
    }

    /// <summary>
    /// Builds a part with a renderer of its own and one child, then activates it. The child is
    /// already hidden on return, before any frame has run, and the delay is pending.
    /// </summary>
    private static (GameObject Root, NcDelayActive Delay, GameObject Child, MeshRenderer Own) Delayed(float delay)
    {
        var root = new GameObject("part");
        // The delay, the renderer and the child must all be in place before the first enable,
        // which hides them and starts the delay.
        root.SetActive(false);
        var d = root.AddComponent<NcDelayActive>();
        d.m_fDelayTime = delay;
        var own = root.AddComponent<MeshRenderer>();
        var child = new GameObject("burst");
        child.Transform.SetParent(root.Transform, false);
        root.SetActive(true);
        return (root, d, child, own);
    }

    [Fact]
    public void ADelayedPartShowsItsChildrenAfterTheDelayAndAgainAfterReEnablingOrAReset()
    {
        using var client = new TestClient();
        var (root, d, child, own) = Delayed(0.5f);
        var timed = child.AddComponent<TimedPart>();
        Assert.False(child.ActiveSelf);
        Assert.False(own.Enabled);
        var shownAt = new List<int>();
        for (var i = 1; i <= 8; i++)
        {
            client.Engine.Frame(0.1);
            if (own.Enabled) shownAt.Add(i);
            // With 0.5 s and steps of 0.1 s the child is still hidden after frame 5 and shows in
            // frame 6. The later counts rest on the same six frames: 4 + 2 after re-enabling, 1 +
            // 5 after the reset.
            Assert.Equal(i >= 6, child.ActiveSelf);
        }
        Assert.Equal([6], shownAt); // the own renderers only in the frame the delay passed
        Assert.Equal(1, timed.Resets);

        root.SetActive(false);
        root.SetActive(true);
        Assert.False(child.ActiveSelf); // hidden again, the delay restarts
        for (var i = 0; i < 4; i++) client.Engine.Frame(0.1);
        Assert.False(child.ActiveSelf);
        for (var i = 0; i < 2; i++) client.Engine.Frame(0.1);
        Assert.True(child.ActiveSelf);

        d.ResetAnimation(); // without re-enabling
        client.Engine.Frame(0.1);
        Assert.False(child.ActiveSelf);
        for (var i = 0; i < 5; i++) client.Engine.Frame(0.1);
        Assert.True(child.ActiveSelf);
        // One timer reset for each of the three times the children were shown.
        Assert.Equal(3, timed.Resets);
    }

    [Theory]
    // speed rate, paused for a while, frames of 0.1 s until the children show
    [InlineData(1f, false, 6)]
    [InlineData(2f, false, 3)]   // the pending delay halves
    [InlineData(0f, false, 30)]  // a rate of 0 stops the delay: the children never show (30 frames tried)
    [InlineData(-1f, false, 1)]  // a negative rate gives a negative delay: at once
    [InlineData(1f, true, 11)]   // half a second paused
    public void ASpeedRateOrAPauseMovesTheDelay(float rate, bool paused, int frames)
    {
        using var client = new TestClient();
        var (_, d, child, _) = Delayed(0.5f);
        // Called after Delayed has activated the part, so the rate acts on a delay already
        // running: at rate 2, 0.5 s becomes 0.25 s, which passes in the third frame.
        d.OnUpdateEffectSpeed(rate, true);
        var n = 0;
        while (!child.ActiveSelf && n < 30)
        {
            // Paused before the second frame and resumed before the seventh, so five frames do not
            // count: 6 + 5 = 11.
            if (paused && n == 1) d.m_Timer.Pause();
            if (paused && n == 6) d.m_Timer.Resume();
            client.Engine.Frame(0.1);
            n++;
        }
        Assert.Equal(frames, n);
    }

    /// <summary>A toolkit part whose timer a delayed parent restarts.</summary>
    public sealed class TimedPart : NcEffectBehaviour, IResetTimer
    {
        public int Resets;

        public void ResetTimer() => Resets++;
    }

    /// <summary>
    /// Builds an inactive strip with one material holding a main and a detail texture, sets the
    /// entries and the repeat flag, then activates it. Entries naming any other texture property
    /// are the error cases. Each strip gets its own listener, so end counts do not mix.
    /// </summary>
    private static (GameObject Go, NewNcUvAnimation Uv, MeshRenderer R, EndWatch End) Strip(bool repeat, params NcUvAnimData[] entries)
    {
        var go = new GameObject("strip");
        go.SetActive(false);
        var r = go.AddComponent<MeshRenderer>();
        var m = new Material("Unlit/Texture") { MainTexture = new Texture2D("uv", 4, 4, null) };
        m.SetTexture("_DetailTex", new Texture2D("detail", 4, 4, null));
        r.SharedMaterial = m;
        var uv = go.AddComponent<NewNcUvAnimation>();
        uv.animDatas = entries;
        uv.m_bRepeat = repeat;
        var end = new GameObject("listener").AddComponent<EndWatch>();
        uv.m_OnEndAniObject = end.GameObject;
        go.SetActive(true);
        return (go, uv, r, end);
    }

    [Fact]
    public void AOneShotScrollEndsAfterAboutASecondLeavingItsEndOffsetAndNotifies()
    {
        using var client = new TestClient();
        var (go, uv, r, end) = Strip(false, new NcUvAnimData { propertyName = Material.MainTextureProperty, m_fScrollSpeedX = 1, m_fTilingX = 1 });
        // Stays -1 until the end is seen. A scroll that never ends gives -0.05 below and fails the
        // range.
        var endedAt = -1;
        for (var i = 1; i <= 30 && endedAt < 0; i++)
        {
            client.Engine.Frame(0.05);
            if (uv.IsEndAnimation()) endedAt = i;
            if (i == 10) Assert.Equal(0.5f, r.Material!.GetTextureOffset(Material.MainTextureProperty).X, 3); // scrolling from the first frame
        }
        // At speed 1 a whole tile takes 20 frames of 0.05 s. The range leaves room for about one
        // frame less or three more.
        Assert.InRange(endedAt * 0.05, 0.95, 1.15);
        Assert.Equal(new Vector2(1, 0), r.Material!.GetTextureOffset(Material.MainTextureProperty));
        // The loop stops at the first ended frame, so exactly one notice has arrived by now.
        Assert.Equal(1, end.Ends);
        client.Engine.Frame(0.05);
        Assert.Equal(2, end.Ends); // the end is told every frame
        Assert.True(go.ActiveSelf);
    }

    [Fact]
    public void ToolDataRecordsTheWorldScaleAndEachEntrysOwnTilingAndFixedTilesFollowThem()
    {
        using var client = new TestClient();
        var main = new NcUvAnimData { propertyName = Material.MainTextureProperty, m_fScrollSpeedX = 1, m_fTilingX = 2, m_fTilingY = 3 };
        var missing = new NcUvAnimData { propertyName = "_Missing", m_fScrollSpeedX = 1, m_fTilingX = 4, m_fTilingY = 5 };
        var (go, uv, r, _) = Strip(true, main, missing);
        go.Transform.LocalScale = new Vector3(2, 2, 2);
        uv.OnUpdateToolData(); // before the first frame: the material still has its own tiling
        Assert.Equal((new Vector3(2, 2, 2), new Vector2(2, 3)), (main.m_OriginalScale, main.m_OriginalTiling));
        // The entry whose texture is missing still gets the scale and its own tiling recorded.
        Assert.Equal((new Vector3(2, 2, 2), new Vector2(4, 5)), (missing.m_OriginalScale, missing.m_OriginalTiling));
        uv.SetFixedTileSize(true);
        // The scale doubles from the recorded 2 to 4, so the x tiling becomes 2 × 4 / 2 = 4.
        go.Transform.LocalScale = new Vector3(4, 4, 4);
        client.Engine.Frame(0.05);
        // x follows the scale (it scrolls); y, which does not scroll, keeps its tiling
        Assert.Equal(new Vector2(4, 3), r.Material!.GetTextureScale(Material.MainTextureProperty));
    }

    [Fact]
    public void ARepeatingScrollGoesOnAndAPausedTimerStopsIt()
    {
        using var client = new TestClient();
        var (_, uv, r, end) = Strip(true, new NcUvAnimData { propertyName = Material.MainTextureProperty, m_fScrollSpeedX = 1 });
        for (var i = 0; i < 60; i++) client.Engine.Frame(0.05);
        Assert.Equal(0, end.Ends);
        var at = r.Material!.GetTextureOffset(Material.MainTextureProperty).X;
        // Sixty frames make 3 s at speed 1. An offset above 2.5 also shows that a repeating scroll
        // is not wrapped back into 0 to 1.
        Assert.True(at > 2.5f);
        uv.PauseAnimation();
        for (var i = 0; i < 10; i++) client.Engine.Frame(0.05);
        Assert.Equal(at, r.Material.GetTextureOffset(Material.MainTextureProperty).X);
        uv.ResumeAnimation();
        client.Engine.Frame(0.05);
        Assert.True(r.Material.GetTextureOffset(Material.MainTextureProperty).X > at);
    }

    [Fact]
    public void EntriesInErrorCountAsEndedAndAutoDestructDeactivates()
    {
        using var client = new TestClient();
        // Repeat is on, yet the strip ends in its first frame, because both entries are in error
        // and none is left to run.
        var (go, uv, _, end) = Strip(true,
            new NcUvAnimData { propertyName = "" },
            new NcUvAnimData { propertyName = "_NoSuchTex" });
        uv.m_bAutoDestruct = true;
        client.Engine.Frame(0.05);
        Assert.All(uv.animDatas!, d => Assert.True(d.Error));
        Assert.Equal(1, end.Ends); // at once
        Assert.False(go.ActiveSelf);

        var (_, second, r, _) = Strip(false,
            new NcUvAnimData { propertyName = "_NoSuchTex" },
            new NcUvAnimData { propertyName = "_DetailTex", m_fScrollSpeedX = 1, m_delay_timer = 0.5f });
        // Nine frames are 0.45 s, just short of the entry's delay of 0.5 s.
        for (var i = 0; i < 9; i++) client.Engine.Frame(0.05);
        Assert.Equal(0, r.Material!.GetTextureOffset("_DetailTex").X, 3); // still waiting its delay
        // Now 39 frames or 1.95 s in all, past the 0.5 s delay plus about 1 s of scrolling. The
        // broken entry beside it does not hold back the end.
        for (var i = 0; i < 30; i++) client.Engine.Frame(0.05);
        Assert.True(second.IsEndAnimation());
    }
}
