/*
 * Checks how the client fits its window to the screen: the safe area left by a cut-out, the
 * reference resolution and rectangle widths that ScreenCompatible derives from the screen, and the
 * events ScreenOrientationListener sends when the device turns. The tests write static state on
 * Screen (CutoutSource, OrientationOverride, SafeAreaOverride) and then read the result directly
 * or after running a frame. The client or window fixture is created first in each test, before
 * those statics are touched. Cutout supplies the paddings and RectClose compares four floats with
 * a tolerance.
 */
using System.Numerics;
using Client.Core;
using Client.Scripting;
using Client.UI;
using Engine.Mathx;
using Engine.Platform;
using Engine.Scene;

namespace Client.Tests.UI.Windows;

public class ScreenAdaptationTest
{
    /// <summary>A platform cut-out helper that answers what the test gives it.</summary>
    private sealed class Cutout(bool valid, float l, float t, float r, float b) : ISafeAreaSource
    {
        /// <summary>
        /// Counts the refresh requests, so a test can demand that one read of the safe area asks
        /// the platform once and not once per edge.
        /// </summary>
        public int Updates;

        /// <summary>
        /// The paddings below can be read whatever this returns. The caller has to honour a false
        /// answer, as the References row with a top padding of 0.3 and a height of 1280 shows.
        /// </summary>
        public bool UpdateCutoutRect()
        {
            Updates++;
            return valid;
        }

        /// <summary>
        /// Paddings are fractions of the screen, not pixels: 0.1 on the left and 0.02 on the right
        /// leave a width of 0.88.
        /// </summary>
        public float PaddingLeft => l;
        public float PaddingTop => t;
        public float PaddingRight => r;
        public float PaddingBottom => b;
    }

    /// <summary>
    /// Each row is the same cut-out seen in another orientation. In portrait x is L and y is B, as
    /// y counts from the bottom, with width 1 - 0.1 - 0.02 = 0.88 and height 1 - 0.05 - 0.03 =
    /// 0.92. Upside down starts at R and T. In LandscapeLeft the edges swap axes: x is T, y is L,
    /// and width and height change places. Unknown is treated as portrait.
    /// </summary>
    public static TheoryData<ScreenOrientation, float, float, float, float> Turned => new()
    {
        // paddings L 0.1, T 0.05, R 0.02, B 0.03
        { ScreenOrientation.Portrait, 0.1f, 0.03f, 0.88f, 0.92f },
        { ScreenOrientation.PortraitUpsideDown, 0.02f, 0.05f, 0.88f, 0.92f },
        { ScreenOrientation.LandscapeLeft, 0.05f, 0.1f, 0.92f, 0.88f },
        { ScreenOrientation.LandscapeRight, 0.03f, 0.02f, 0.92f, 0.88f },
        { ScreenOrientation.Unknown, 0.1f, 0.03f, 0.88f, 0.92f },
    };

    [Theory]
    [MemberData(nameof(Turned))]
    public void TheSafeAreaIsTurnedToTheScreensOrientation(ScreenOrientation o, float x, float y, float w, float h)
    {
        using var client = new TestClient();
        var cutout = new Cutout(true, 0.1f, 0.05f, 0.02f, 0.03f);
        Screen.CutoutSource = cutout;
        Screen.OrientationOverride = o;
        var r = SafeAreaHelper.rectInPercent;
        Assert.Equal((x, y, w, h), (r.X, r.Y, r.Width, r.Height), new RectClose());
        Assert.Equal(1, cutout.Updates);
    }

    /// <summary>
    /// The subtractions from 1 do not give exact floats, so each component may differ by less than
    /// e. A NaN component makes the comparison false and therefore fails the assertion.
    /// </summary>
    private sealed class RectClose(float e = 1e-5f) : IEqualityComparer<(float, float, float, float)>
    {
        public bool Equals((float, float, float, float) a, (float, float, float, float) b) =>
            MathF.Abs(a.Item1 - b.Item1) < e && MathF.Abs(a.Item2 - b.Item2) < e && MathF.Abs(a.Item3 - b.Item3) < e && MathF.Abs(a.Item4 - b.Item4) < e;

        /// <summary>
        /// Values that are close but not identical count as equal here, so they must share a hash
        /// code; a constant is the simple way to keep that rule.
        /// </summary>
        public int GetHashCode((float, float, float, float) obj) => 0;
    }

    [Fact]
    public void WithoutACutoutTheWholeScreenIsSafeAndTheDesktopSourceReportsNothing()
    {
        using var client = new TestClient();
        // No source or override has been set yet, so this is the default: the full unit rectangle,
        // although the source itself answers false on the next line.
        Assert.Equal(new Rect(0, 0, 1, 1), SafeAreaHelper.rectInPercent);
        Assert.False(Screen.CutoutSource.UpdateCutoutRect());
        // the engine's own source reads the test override of the safe area
        Screen.SafeAreaOverride = new Rect(0, 0, Screen.Width, Screen.Height * 0.95f);
        // A safe area 0.95 of the screen high that starts at y 0 leaves the missing 0.05 at the
        // top, which is the padding expected below.
        Assert.True(Screen.CutoutSource.UpdateCutoutRect());
        Assert.Equal(0.05f, Screen.CutoutSource.PaddingTop, 4);
    }

    /// <summary>
    /// The height is 1280 divided by the usable share of the screen, so a smaller share gives a
    /// taller reference: 1280 / 0.99 is about 1293, 1280 / 0.92 about 1391, and the lower limit of
    /// 0.5 gives 2560. An invalid answer, a negative padding and NaN leave it at 1280.
    /// </summary>
    public static TheoryData<bool, float, float, float> References => new()
    {
        // cut-out answer valid, top padding, bottom padding, reference height
        { false, 0.3f, 0, 1280f },
        { true, 0.05f, 0, 1280f / 0.92f },
        { true, 0.01f, 0, 1280f / 0.99f },
        // bad answers: the top padding clamped below one half, the edge kept at 0.5 or more
        { true, 0.51f, 0, 2560f },
        { true, 0.3f, 0.3f, 2560f },
        { true, -0.4f, 0, 1280f },
        { true, float.NaN, 0, 1280f },
    };

    [Theory]
    [MemberData(nameof(References))]
    public void TheReferenceResolutionFollowsTheSafeAreasTopEdge(bool valid, float top, float bottom, float height)
    {
        using var w = new WindowFixture();
        Screen.CutoutSource = new Cutout(valid, 0, top, 0, bottom);
        // Portrait is forced so that the top and bottom paddings stay on the vertical axis; in a
        // landscape they would be turned into x and width.
        Screen.OrientationOverride = ScreenOrientation.Portrait;
        new GameObject("adapt", ui: true).AddComponent<ScreenCompatible>();
        // The component does its work during a frame, so the scaler is read after this call. The
        // width of the reference stays 720 in each case, and just the height follows the cut-out.
        w.Frame();
        var reference = UIRootManager.Instance.UIRootCanvasScaler!.ReferenceResolution;
        Assert.Equal(720, reference.X);
        Assert.Equal(height, reference.Y, 0.5f);
        Assert.True(float.IsFinite(reference.Y) && reference.Y > 0);
    }

    /// <summary>
    /// At a height of 1280, nine by sixteen is 720 wide. A root of 800 has 80 to spare, so each
    /// side moves in by 40; at 720 or narrower there is nothing to take away and the inset is 0.
    /// </summary>
    [Theory]
    [InlineData(800, 40)]
    [InlineData(720, 0)]
    [InlineData(600, 0)]
    public void CompatibleWidthNarrowsItsRectanglesToNineBySixteen(float width, float inset)
    {
        using var client = new TestClient();
        var root = new GameObject(UIRootManager.RootName, ui: true);
        ((RectTransform)root.Transform).SizeDelta = new Vector2(width, 1280);
        var rect = new GameObject("stretched", ui: true);
        rect.Transform.SetParent(root.Transform, false);
        var stretched = (RectTransform)rect.Transform;
        stretched.AnchorMin = Vector2.Zero;
        stretched.AnchorMax = Vector2.One;
        // Starting from offsets that are not zero shows that the method overwrites them: both 5
        // and 7 must be gone afterwards, even when the inset is 0.
        stretched.OffsetMin = new Vector2(5, 7);
        var c = new GameObject("adapt", ui: true).AddComponent<ScreenCompatible>();
        // The null entry stands for an empty slot in the list and must be skipped without an
        // exception.
        c.WidthRect = [stretched, null];
        c.CompatibleWidth();
        Assert.Equal((inset, 0f, -inset, 0f), (stretched.OffsetMin.X, stretched.OffsetMin.Y, stretched.OffsetMax.X, stretched.OffsetMax.Y), new RectClose(1e-3f));
        // without a canvas scaler the widths are still fitted before the first frame
        stretched.OffsetMin = new Vector2(5, 7);
        client.Frame();
        Assert.Equal(inset, stretched.OffsetMin.X, 3);
    }

    /// <summary>
    /// The counts are running totals. In the first row Portrait adds nothing, and the
    /// LandscapeRight after it adds nothing either, because that was the last landscape reported.
    /// In the second row the first frame already sends an event although the screen has not turned
    /// since creation: the listener begins from LandscapeLeft. With the setting at 0 the total
    /// stays 0.
    /// </summary>
    public static TheoryData<int, ScreenOrientation, ScreenOrientation[], int[]> Turns => new()
    {
        // setting 120, the orientation at creation, the turns (one per frame), the events after each
        { 1, ScreenOrientation.LandscapeLeft, [ScreenOrientation.LandscapeLeft, ScreenOrientation.LandscapeRight, ScreenOrientation.Portrait, ScreenOrientation.LandscapeRight, ScreenOrientation.LandscapeLeft], [0, 1, 1, 1, 2] },
        { 1, ScreenOrientation.LandscapeRight, [ScreenOrientation.LandscapeRight, ScreenOrientation.PortraitUpsideDown], [1, 1] },
        { 0, ScreenOrientation.LandscapeLeft, [ScreenOrientation.LandscapeRight, ScreenOrientation.LandscapeLeft, ScreenOrientation.LandscapeRight], [0, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void TheListenerReportsTurnsBetweenTheLandscapesWhileTheSettingIsOn(int setting, ScreenOrientation start, ScreenOrientation[] turns, int[] events)
    {
        using var w = new WindowFixture(entry: true);
        // The setting is written before the component is added, because Listening is checked
        // straight after AddComponent, with no frame in between.
        SystemSetting.SetInt(ScreenOrientationListener.FollowRotationSetting, setting, false);
        var sent = 0;
        EventConnLua.Instance.RegistEvent(ScreenOrientationListener.EVENT_SCREEN_ORIENTATION_CHANGE, "test", _ => sent++);
        Screen.OrientationOverride = start;
        var listener = new GameObject("listener").AddComponent<ScreenOrientationListener>();
        Assert.Equal(setting == 1, listener.Listening);
        var seen = new List<int>();
        foreach (var o in turns)
        {
            Screen.OrientationOverride = o;
            w.Frame();
            seen.Add(sent);
        }
        Assert.Equal(events, seen);
        // a portrait turn leaves the last landscape reported
        if (setting == 1) Assert.Equal((int)turns.Last(o => o is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight), listener.CurOri);
        // Destroying the object must also take its entry out of the shared updater; an entry left
        // behind would outlive the listener.
        EngineObject.DestroyImmediate(listener.GameObject);
        Assert.DoesNotContain(ScreenOrientationListener.UpdateName, Updater.Instance.setUpdateList);
    }

    [Fact]
    public void TheOrientationFollowsTheWindowsAspect()
    {
        using var client = new TestClient();
        Assert.Equal(Screen.Width > Screen.Height ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait, Screen.Orientation);
        // This starting value is LandscapeLeft whatever the window's shape, which is why a
        // listener created in LandscapeRight reports a turn in its first frame.
        Assert.Equal(ScreenOrientation.LandscapeLeft, new GameObject("l").AddComponent<ScreenOrientationListener>().testOri);
    }
}
