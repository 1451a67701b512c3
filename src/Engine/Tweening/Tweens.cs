using System.Numerics;
using Engine.Mathx;
using Engine.Timing;

namespace Engine.Tweening;

/// <summary>
/// The tweening library's front: makes tweens and sequences, steps every running tween once a
/// frame (after Update) on the engine clock, and finds tweens by target to kill or steer them.
/// A pass steps the tweens that were running when it began; a tween killed during the pass, even
/// from a callback of another tween, is not stepped again.
/// </summary>
public static class Tweens
{
    private static Tween?[] s_items = new Tween?[256];
    private static int s_count;
    private static int s_holes;
    private static float s_timeScale = 1;

    /// <summary>A factor on top of the game's time scale for every tween.</summary>
    public static float TimeScale
    {
        get => s_timeScale;
        set => s_timeScale = float.IsFinite(value) && value >= 0 ? value : 1;
    }

    /// <summary>Tweens in the running list (killed ones leave at the end of the pass).</summary>
    public static int ActiveCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < s_count; i++) if (s_items[i] is { IsActive: true }) n++;
            return n;
        }
    }

    public static Tweener<float, FloatOps> To(Func<float> getter, Action<float> setter, float end, float duration) => Add(new Tweener<float, FloatOps>(getter, setter, end, duration));
    public static Tweener<Vector2, Vector2Ops> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) => Add(new Tweener<Vector2, Vector2Ops>(getter, setter, end, duration));
    public static Tweener<Vector3, Vector3Ops> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) => Add(new Tweener<Vector3, Vector3Ops>(getter, setter, end, duration));
    public static Tweener<Color, ColorOps> To(Func<Color> getter, Action<Color> setter, Color end, float duration) => Add(new Tweener<Color, ColorOps>(getter, setter, end, duration));
    public static Tweener<Quaternion, QuaternionOps> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) => Add(new Tweener<Quaternion, QuaternionOps>(getter, setter, end, duration));

    /// <summary>
    /// Tweens the game's time scale. It runs on unscaled time: a tween paced by the time it slows
    /// would never reach 0. Values below 0 (an overshooting curve) are held at 0.
    /// </summary>
    public static Tweener<float, FloatOps> ToTimeScale(float end, float duration)
    {
        var t = To(static () => Time.TimeScale, static v => Time.TimeScale = v > 0 && float.IsFinite(v) ? v : 0, MathF.Max(0, end), duration);
        t.SetUpdateInternal(true);
        return t;
    }

    public static Sequence Sequence() => Add(new Sequence());

    /// <summary>Kills every tween whose target is <paramref name="target"/>; the number killed.</summary>
    public static int Kill(object target, bool complete = false) => ForTarget(target, t => { t.Kill(complete); return true; });

    public static int Complete(object target) => Complete(target, true);

    public static int Complete(object target, bool withCallbacks) => ForTarget(target, t => { if (t.IsComplete) return false; t.Complete(withCallbacks); return true; });
    public static int Pause(object target) => ForTarget(target, t => { if (!t.IsPlaying) return false; t.Pause(); return true; });
    public static int Play(object target) => ForTarget(target, t => { if (t.IsPlaying) return false; t.Play(); return true; });
    public static int TogglePause(object target) => ForTarget(target, t => { t.TogglePause(); return true; });
    public static int Flip(object target) => ForTarget(target, t => { t.Flip(); return true; });
    public static int PlayBackwards(object target) => ForTarget(target, t => { t.PlayBackwards(); return true; });
    public static int PlayForward(object target) => ForTarget(target, t => { t.PlayForward(); return true; });
    public static int Restart(object target, bool includeDelay = true) => ForTarget(target, t => { t.Restart(includeDelay); return true; });
    public static int Rewind(object target, bool includeDelay = true) => ForTarget(target, t => { t.Rewind(includeDelay); return true; });
    public static int SmoothRewind(object target) => ForTarget(target, t => { t.SmoothRewind(); return true; });
    public static int Goto(object target, float seconds, bool andPlay = false) => ForTarget(target, t => { t.Goto(seconds, andPlay); return true; });

    /// <summary>Whether some live tween has this target.</summary>
    public static bool IsTweening(object target) => ForTarget(target, static t => t.IsPlaying) > 0;

    /// <summary>Kills every tween.</summary>
    public static void KillAll()
    {
        for (var i = 0; i < s_count; i++) s_items[i]?.Kill();
    }

    /// <summary>The frame's tween pass.</summary>
    internal static void Update()
    {
        var scaled = Time.DeltaTime * s_timeScale;
        var unscaled = Time.UnscaledDeltaTime * s_timeScale;
        var n = s_count;
        for (var i = 0; i < n; i++)
        {
            var t = s_items[i];
            if (t is null) continue;
            if (!t.IsActive)
            {
                Remove(t);
                continue;
            }
            t.Advance(t.IgnoreTimeScale ? unscaled : scaled);
            if (!t.IsActive) Remove(t);
        }
        if (s_holes > 0) Compact();
    }

    internal static T Add<T>(T t) where T : Tween
    {
        if (s_count == s_items.Length) Array.Resize(ref s_items, s_count * 2);
        t.Slot = s_count;
        s_items[s_count++] = t;
        return t;
    }

    /// <summary>Takes a tween out of the running list (it joined a sequence).</summary>
    internal static void Detach(Tween t) => Remove(t);

    private static void Remove(Tween t)
    {
        if (t.Slot < 0 || t.Slot >= s_count || s_items[t.Slot] != t) return;
        s_items[t.Slot] = null;
        t.Slot = -1;
        s_holes++;
    }

    private static void Compact()
    {
        var w = 0;
        for (var r = 0; r < s_count; r++)
        {
            var t = s_items[r];
            if (t is null) continue;
            t.Slot = w;
            s_items[w++] = t;
        }
        Array.Clear(s_items, w, s_count - w);
        s_count = w;
        s_holes = 0;
    }

    private static int ForTarget(object target, Func<Tween, bool> action)
    {
        var n = 0;
        var count = s_count;
        for (var i = 0; i < count; i++)
        {
            var t = s_items[i];
            if (t is null || !t.IsActive || !ReferenceEquals(t.Target, target)) continue;
            if (action(t)) n++;
        }
        return n;
    }

    internal static void Reset()
    {
        for (var i = 0; i < s_count; i++)
            if (s_items[i] is { } t) t.Slot = -1;
        Array.Clear(s_items);
        s_count = 0;
        s_holes = 0;
        s_timeScale = 1;
    }
}
