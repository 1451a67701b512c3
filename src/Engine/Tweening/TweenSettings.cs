namespace Engine.Tweening;

/// <summary>Chainable settings of a tween: <c>t.SetEase(Ease.OutBack).SetLoops(2, LoopType.Yoyo).OnComplete(done)</c>.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T t, Ease ease) where T : Tween { t.SetEaseInternal(ease); return t; }

    /// <summary>The ease by a script's number (0 unset, 1 linear, …).</summary>
    public static T SetEase<T>(this T t, int scriptNumber) where T : Tween { t.SetEaseInternal(EaseNumbering.FromScript(scriptNumber)); return t; }

    public static T SetDelay<T>(this T t, float seconds) where T : Tween { t.SetDelayInternal(seconds); return t; }

    /// <summary>Loops: -1 for ever. With <see cref="LoopType.Yoyo"/> each direction is one loop.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType type = LoopType.Restart) where T : Tween { t.SetLoopsInternal(loops, type); return t; }

    /// <summary>The end value is an offset from the value at the start.</summary>
    public static T SetRelative<T>(this T t, bool relative = true) where T : Tween { t.SetRelativeInternal(relative); return t; }

    /// <summary>True: run on unscaled time, ignoring the game's time scale.</summary>
    public static T SetUpdate<T>(this T t, bool ignoreTimeScale) where T : Tween { t.SetUpdateInternal(ignoreTimeScale); return t; }

    public static T SetSnapping<T>(this T t, bool snap = true) where T : Tween { t.SetSnappingInternal(snap); return t; }

    public static T SetTarget<T>(this T t, object? target) where T : Tween { t.Target = target; return t; }

    public static T SetId<T>(this T t, object? id) where T : Tween { t.Id = id; return t; }

    public static T SetAutoKill<T>(this T t, bool autoKill) where T : Tween { t.AutoKill = autoKill; return t; }

    /// <summary>Plays from the given value to the current one instead.</summary>
    public static Tweener<TV, TOps> From<TV, TOps>(this Tweener<TV, TOps> t) where TOps : struct, ITweenValueOps<TV> { t.SetFrom(); return t; }

    public static T OnStart<T>(this T t, Action? a) where T : Tween { if (a is not null) t.Started += a; return t; }
    public static T OnUpdate<T>(this T t, Action? a) where T : Tween { if (a is not null) t.Updated += a; return t; }
    public static T OnStepComplete<T>(this T t, Action? a) where T : Tween { if (a is not null) t.StepCompleted += a; return t; }
    public static T OnComplete<T>(this T t, Action? a) where T : Tween { if (a is not null) t.Completed += a; return t; }
    public static T OnKill<T>(this T t, Action? a) where T : Tween { if (a is not null) t.Killed += a; return t; }
}
