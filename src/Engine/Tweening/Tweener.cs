namespace Engine.Tweening;

/// <summary>A tween of one value from where it is at the start to an end value, through a getter and a setter.</summary>
public sealed class Tweener<T, TOps> : Tween where TOps : struct, ITweenValueOps<T>
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private T _endInput;
    private T _start = default!;
    private T _end = default!;
    private bool _from;

    internal Tweener(Func<T> getter, Action<T> setter, T end, float duration)
    {
        _getter = getter;
        _setter = setter;
        _endInput = end;
        Duration = MathF.Max(0, float.IsFinite(duration) ? duration : 0);
    }

    public T StartValue => _start;
    public T EndValue => _end;

    /// <summary>Plays from the given value (or the end value moved by the current one, when relative) to the current value.</summary>
    internal void SetFrom() => _from = true;

    /// <summary>Changes the end value; a running tween keeps its start and heads to the new end.</summary>
    public void ChangeEndValue(T end)
    {
        _endInput = end;
        _end = IsRelative ? default(TOps).Add(_start, end) : end;
    }

    protected override void Startup()
    {
        var ops = default(TOps);
        var current = _getter();
        var target = IsRelative ? ops.Add(current, _endInput) : _endInput;
        if (_from)
        {
            _start = target;
            _end = current;
        }
        else
        {
            _start = current;
            _end = target;
        }
    }

    protected override void Apply(int loop, float t)
    {
        var ops = default(TOps);
        var e = Easing.Evaluate(Ease, t);
        var a = _start;
        var b = _end;
        if (LoopType == LoopType.Incremental && loop > 0)
        {
            var change = ops.Scale(ops.Subtract(b, a), loop);
            a = ops.Add(a, change);
            b = ops.Add(b, change);
        }
        var v = ops.Lerp(a, b, e);
        if (Snapping) v = ops.Snap(v);
        _setter(v);
    }
}
