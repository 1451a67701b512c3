using System.Numerics;
using Client.Core;
using Engine.Mathx;
using Engine.Scene;
using Engine.Timing;
using Engine.Tweening;

namespace Client.Widgets;

/// <summary>
/// The system's own tween: a component that moves one property of its object from the value it
/// reads at its first step to an end value over <see cref="ChangeTime"/>, one step per frame. It
/// does not run on the tweening library because its rules differ: the start is read at the first
/// step, the end test is on the unclamped progress, a loop drops the last frame's overshoot, an
/// ended tween disables itself one frame later (never destroyed), and the end action is cleared
/// before it runs so that it can launch the same kind again. Launch with <see cref="Launch{T}(GameObject?, float, int, int)"/>,
/// then chain <see cref="AddInfo"/>, <see cref="AddAction"/> and <see cref="SetExecuteCount"/>.
/// </summary>
public abstract class MyTween : Behaviour
{
    /// <summary>The clock a tween runs on.</summary>
    public enum ETweenTimeType
    {
        time = 0,
        fixedTime = 1,
        unscaledTime = 2,
    }

    /// <summary>The curve; null means no value is applied (progress still runs).</summary>
    public Ease? ease;
    public float runningTime;
    public Dictionary<string, object?>? table;
    public float ChangeTime;
    public int loopType;
    public Action? action;
    public int executeCount = -1;
    public bool init;
    public int curExecuteCount;
    public bool death;
    public bool isfront = true;

    /// <summary>Whether an ended tween destroys its component (true) or only disables it.</summary>
    public virtual bool OverDestroy => false;

    public virtual ETweenTimeType TweenTimeType => ETweenTimeType.time;

    // ---- launching ----

    public static T? Launch<T>(GameObject? obj, float ChangeTime) where T : MyTween, new() => Launch<T>(obj, ChangeTime, 21, 0);

    public static T? Launch<T>(GameObject? obj, float ChangeTime, EaseKind easeType) where T : MyTween, new() => Launch<T>(obj, ChangeTime, (int)easeType, 0);

    public static T? Launch<T>(GameObject? obj, float ChangeTime, LoopKind loopType) where T : MyTween, new() => Launch<T>(obj, ChangeTime, 21, (int)loopType);

    public static T? Launch<T>(GameObject? obj, float ChangeTime, EaseKind easeType, LoopKind loopType) where T : MyTween, new() => Launch<T>(obj, ChangeTime, (int)easeType, (int)loopType);

    /// <summary>Starts a T on the object (reusing the one it carries); null without an object or for an ease kind without a curve.</summary>
    public static T? Launch<T>(GameObject? obj, float ChangeTime, int easeType, int loopType) where T : MyTween, new()
    {
        if (!obj.IsAlive()) return null;
        if (!EaseNumbering.TryFromComponentKind(easeType, out var curve))
        {
            Debuger.LogError($"[MyTween]初始化失败！,无法找到对应 EasingFunction! => easeType={EaseNumbering.ComponentKindName(easeType)}");
            return null;
        }
        var tween = obj.EX_GAComponent<T>()!;
        tween.table = new Dictionary<string, object?>(StringComparer.Ordinal);
        tween.ease = curve;
        tween.loopType = loopType;
        tween.ChangeTime = ChangeTime;
        if (!tween.Init())
        {
            Debuger.LogError("[MyTween]初始化失败！");
            tween.death = true;
        }
        return tween;
    }

    /// <summary>Adds alternating keys and values to the launch table; an odd count is refused whole, a repeated key raises.</summary>
    public MyTween AddInfo(params object?[]? args)
    {
        if (args is null || args.Length == 0) return this;
        if (args.Length % 2 != 0)
        {
            Debuger.LogError($"[MyTween]信息表长度错误！=> Length={args.Length}");
            return this;
        }
        table ??= new Dictionary<string, object?>(StringComparer.Ordinal);
        for (var i = 0; i < args.Length; i += 2)
        {
            var key = args[i] as string ?? throw new ArgumentException($"key {i / 2} is not a string", nameof(args));
            table.Add(key, args[i + 1]);
        }
        return this;
    }

    public MyTween AddAction(Action? a)
    {
        action = a;
        return this;
    }

    public MyTween SetExecuteCount(int count)
    {
        executeCount = count;
        return this;
    }

    /// <summary>Destroys the object's T tween; its end action does not run.</summary>
    public static void Stop<T>(GameObject obj) where T : MyTween
    {
        ArgumentNullException.ThrowIfNull(obj);
        var t = obj.GetComponent<T>();
        if (t is not null) DestroyImmediate(t);
    }

    public static void StopAll() { }

    /// <summary>With an object, whether it carries a T (an ended one counts); without, whether any active object in the scene does.</summary>
    public static bool HasTween<T>(GameObject? obj = null) where T : MyTween
    {
        if (obj is not null) return obj.GetComponent<T>() is not null;
        foreach (var root in SceneGraph.Roots)
        {
            foreach (var t in root.GameObject.GetComponentsInChildren<T>())
                if (t.GameObject.ActiveInHierarchy) return true;
        }
        return false;
    }

    // ---- the run ----

    public virtual bool Init()
    {
        init = false;
        curExecuteCount = 0;
        death = false;
        isfront = true;
        executeCount = -1;
        action = null;
        Enabled = true;
        return true;
    }

    /// <summary>Reads the start and end values; kinds call the base last, which zeroes the running time.</summary>
    protected virtual void OnStart() => runningTime = 0;

    protected override void Update()
    {
        if (death)
        {
            if (OverDestroy) Destroy(this);
            else Enabled = false;
            return;
        }
        if (!init)
        {
            init = true;
            try
            {
                if (table is null) throw new InvalidOperationException("the tween was never launched");
                OnStart();
            }
            catch (Exception e)
            {
                Debuger.LogError($"[MyTween]自定义动画初始化错误=>[{GetType().Name}]{this.EX_GetGameObjectPath()}\n{e.Message}");
                death = true;
                return;
            }
        }
        runningTime += TweenTimeType switch
        {
            ETweenTimeType.fixedTime => Time.FixedDeltaTime,
            ETweenTimeType.unscaledTime => Time.UnscaledDeltaTime,
            _ => Time.DeltaTime,
        };
        var p = ChangeTime > 0 ? runningTime / ChangeTime : 1f;
        if (ease is { } e2)
        {
            var q = Math.Clamp(p, 0, 1);
            SetValue(e2, isfront ? q : 1 - q);
        }
        if (p >= 1) OnceOver();
    }

    private void OnceOver()
    {
        curExecuteCount++;
        OnOnceOver();
        if (loopType == (int)LoopKind.none)
        {
            End();
            return;
        }
        runningTime = 0;
        if (loopType == (int)LoopKind.pingPong) isfront = !isfront;
        if (executeCount >= 1 && curExecuteCount >= executeCount) End();
    }

    protected virtual void OnOnceOver() { }

    /// <summary>Ends the tween: marks it dead, then takes the end action away and runs it, so it may relaunch.</summary>
    public virtual void End()
    {
        death = true;
        var a = action;
        action = null;
        a?.Invoke();
    }

    /// <summary>Applies the value at progress <paramref name="f"/> (0..1) through <paramref name="ease"/>.</summary>
    public abstract void SetValue(Ease ease, float f);

    // ---- helpers for the kinds ----

    protected T Required<T>(string key)
    {
        if (!table!.TryGetValue(key, out var v)) throw new KeyNotFoundException($"\"{key}\" is missing");
        return Convert<T>(key, v);
    }

    protected T Optional<T>(string key, T fallback) => table!.TryGetValue(key, out var v) ? Convert<T>(key, v) : fallback;

    private static T Convert<T>(string key, object? v)
    {
        if (v is T t) return t;
        // Scripts hand numbers as double or long; a float key takes either.
        if (typeof(T) == typeof(float) && v is double or long or int) return (T)(object)System.Convert.ToSingle(v, System.Globalization.CultureInfo.InvariantCulture);
        throw new InvalidCastException($"\"{key}\" is {v?.GetType().Name ?? "nil"}, not {typeof(T).Name}");
    }

    /// <summary>start + (end − start) × curve(t), exactly the end where the curve reaches 1.</summary>
    public static float EaseFloat(Ease ease, float t, float start, float end)
    {
        var c = Easing.Evaluate(ease, t);
        return c == 1 ? end : start + (end - start) * c;
    }

    public static Color EaseColor(Ease ease, float t, Color start, Color end) =>
        new(EaseFloat(ease, t, start.R, end.R), EaseFloat(ease, t, start.G, end.G), EaseFloat(ease, t, start.B, end.B), EaseFloat(ease, t, start.A, end.A));

    public static Vector2 EaseVector2(Ease ease, float t, Vector2 start, Vector2 end) =>
        new(EaseFloat(ease, t, start.X, end.X), EaseFloat(ease, t, start.Y, end.Y));

    public static Vector3 EaseVector3(Ease ease, float t, Vector3 start, Vector3 end) =>
        new(EaseFloat(ease, t, start.X, end.X), EaseFloat(ease, t, start.Y, end.Y), EaseFloat(ease, t, start.Z, end.Z));

    /// <summary>Component by component, not spherically; the result is normalised before it becomes a rotation.</summary>
    public static Quaternion EaseQuaternion(Ease ease, float t, Quaternion start, Quaternion end)
    {
        var q = new Quaternion(EaseFloat(ease, t, start.X, end.X), EaseFloat(ease, t, start.Y, end.Y), EaseFloat(ease, t, start.Z, end.Z), EaseFloat(ease, t, start.W, end.W));
        return q.LengthSquared() > 1e-12f ? Quaternion.Normalize(q) : start;
    }
}

/// <summary>The own tween's ease kinds: the numbers <see cref="EaseNumbering.TryFromComponentKind"/> reads.</summary>
public enum EaseKind
{
    easeInQuad, easeOutQuad, easeInOutQuad,
    easeInCubic, easeOutCubic, easeInOutCubic,
    easeInQuart, easeOutQuart, easeInOutQuart,
    easeInQuint, easeOutQuint, easeInOutQuint,
    easeInSine, easeOutSine, easeInOutSine,
    easeInExpo, easeOutExpo, easeInOutExpo,
    easeInCirc, easeOutCirc, easeInOutCirc,
    linear,
    spring,
    easeInBounce, easeOutBounce, easeInOutBounce,
    easeInBack, easeOutBack, easeInOutBack,
    easeInElastic, easeOutElastic, easeInOutElastic,
    punch,
}

/// <summary>The own tween's loop kinds.</summary>
public enum LoopKind
{
    none = 0,
    loop = 1,
    pingPong = 2,
}
