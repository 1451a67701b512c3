using System.Numerics;
using Engine.Diagnostics;
using Engine.Mathx;
using Engine.Runtime;

namespace Engine.Graphics;

/// <summary>
/// A trail left behind a moving object. While it emits, the object's world position becomes a new
/// point each time the object has moved <see cref="MinVertexDistance"/> from the newest one; each
/// point lives <see cref="Time"/> seconds of the scaled clock and then falls off the tail. The
/// trail runs from its head (the object's position now, while it emits) through the points, newest
/// first. Width and colour go from the start values at age 0 to the end values at the age
/// <see cref="Time"/>, so the tail thins and fades as it goes.
/// <para>
/// The engine steps every live trail once a frame by the scaled delta, after the particle systems.
/// A trail that becomes live starts empty.
/// </para>
/// </summary>
public sealed class TrailRenderer : Renderer, ILiveListed
{
    private Vector3[] _points = new Vector3[16];
    private double[] _born = new double[16];
    private int _oldest;
    private int _count;
    private double _clock;
    int ILiveListed.LiveSlot { get; set; } = -1;

    public TrailRenderer() => SharedMaterial = new Material("Engine/Line") { Name = "Trail" };

    /// <summary>Seconds a point lives.</summary>
    public float Time { get; set; } = 5;

    public float StartWidth { get; set; } = 1;
    public float EndWidth { get; set; }
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.Clear;

    /// <summary>How far the object moves before a new point is taken.</summary>
    public float MinVertexDistance { get; set; } = 0.1f;

    /// <summary>Whether new points are taken and the head follows the object; without, the points only age.</summary>
    public bool Emitting { get; set; } = true;

    /// <summary>The head (while emitting) and the points kept.</summary>
    public int PositionCount => _count + (HasHead ? 1 : 0);

    private bool HasHead => Emitting && IsActiveAndEnabled && _count > 0;

    /// <summary>A world position along the trail: 0 is the head while emitting, then the points from the newest to the oldest.</summary>
    public Vector3 GetPosition(int index)
    {
        if (HasHead)
        {
            if (index == 0) return Transform.Position;
            index--;
        }
        return _points[Slot(index)];
    }

    /// <summary>Seconds since the point at <paramref name="index"/> (counted as in <see cref="GetPosition"/>) was taken; 0 for the head.</summary>
    public float AgeAt(int index)
    {
        if (HasHead)
        {
            if (index == 0) return 0;
            index--;
        }
        return (float)(_clock - _born[Slot(index)]);
    }

    /// <summary>How far through its life the point at <paramref name="index"/> is, 0 to 1.</summary>
    public float FractionAt(int index) => Time > 0 ? Math.Clamp(AgeAt(index) / Time, 0, 1) : 1;

    /// <summary>The width at a fraction 0..1 of a point's life.</summary>
    public float WidthAt(float t) => StartWidth + (EndWidth - StartWidth) * Math.Clamp(t, 0, 1);

    public Color ColorAt(float t) => Color.Lerp(StartColor, EndColor, Math.Clamp(t, 0, 1));

    /// <summary>Drops every point.</summary>
    public void Clear()
    {
        _count = 0;
        _oldest = 0;
    }

    // index 0 is the newest point
    private int Slot(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), $"the trail has {PositionCount} positions");
        return (_oldest + _count - 1 - index) % _points.Length;
    }

    internal void Advance(float dt)
    {
        if (dt > 0) _clock += dt;
        while (_count > 0 && _clock - _born[_oldest] >= Time)
        {
            _oldest = (_oldest + 1) % _points.Length;
            _count--;
        }
        if (!Emitting) return;
        var here = Transform.Position;
        if (_count > 0 && Vector3.Distance(here, _points[Slot(0)]) < MinVertexDistance) return;
        if (!(Time > 0)) return;
        if (_count == _points.Length) Grow();
        var at = (_oldest + _count) % _points.Length;
        _points[at] = here;
        _born[at] = _clock;
        _count++;
    }

    private void Grow()
    {
        var points = new Vector3[_points.Length * 2];
        var born = new double[_points.Length * 2];
        for (var i = 0; i < _count; i++)
        {
            var from = (_oldest + i) % _points.Length;
            points[i] = _points[from];
            born[i] = _born[from];
        }
        _points = points;
        _born = born;
        _oldest = 0;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Clear();
        Trails.Add(this);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Trails.Remove(this);
    }
}

/// <summary>Steps the live trails once a frame.</summary>
internal static class Trails
{
    private static readonly LiveList<TrailRenderer> s_live = new();

    public static void Add(TrailRenderer t) => s_live.Add(t);

    public static void Remove(TrailRenderer t) => s_live.Remove(t);

    public static void Update(float dt)
    {
        for (var i = 0; i < s_live.Count; i++)
        {
            var t = s_live[i];
            try { t.Advance(dt); }
            catch (Exception e) { EngineLog.Error($"trail on \"{t.GameObject.Name}\" failed: {e.Message}"); }
        }
    }

    public static void Reset() => s_live.Clear();
}
