using Client.Core;
using Engine.Mathx;
using Engine.Platform;

namespace Client.UI;

/// <summary>
/// The screen's safe area (the part no display cut-out covers) as fractions of the screen, x from
/// the left and y from the bottom, turned to the screen's current orientation. The insets come from
/// the platform's cut-out source (<see cref="Screen.CutoutSource"/>); a source with nothing to
/// report gives the whole screen (0, 0, 1, 1), as a desktop window does.
/// </summary>
/// <remarks>
/// A padding the platform answers outside [0, 0.5) (negative, half the screen or more, or not a
/// number) is clamped into it, so the rectangle keeps a positive width and height. Main thread only.
/// </remarks>
[ScriptVisible]
public static class SafeAreaHelper
{
    /// <summary>Just below one half: no padding may cover half the screen.</summary>
    public const float MaxPadding = 0.4999f;

    private sealed class Held : Singleton<Held>
    {
        /// <summary>The cut-out source, taken on first use and kept (the platform layer's helper).</summary>
        public ISafeAreaSource? helperClass;
    }

    public static Rect rectInPercent
    {
        get
        {
            var source = Held.Instance.helperClass ??= Screen.CutoutSource;
            if (!source.UpdateCutoutRect()) return new Rect(0, 0, 1, 1);
            var l = Clamp(source.PaddingLeft);
            var t = Clamp(source.PaddingTop);
            var r = Clamp(source.PaddingRight);
            var b = Clamp(source.PaddingBottom);
            return Screen.Orientation switch
            {
                ScreenOrientation.PortraitUpsideDown => new Rect(r, t, 1 - l - r, 1 - t - b),
                ScreenOrientation.LandscapeLeft => new Rect(t, l, 1 - t - b, 1 - l - r),
                ScreenOrientation.LandscapeRight => new Rect(b, r, 1 - t - b, 1 - l - r),
                _ => new Rect(l, b, 1 - l - r, 1 - t - b),
            };
        }
    }

    private static float Clamp(float p) => float.IsNaN(p) ? 0 : Math.Clamp(p, 0, MaxPadding);
}
