using System.Numerics;
using Engine.Diagnostics;
using Engine.Graphics;
using Engine.Mathx;
using Engine.Runtime;
using Engine.Scene;

namespace Engine.Particles;

/// <summary>A value drawn evenly between two ends (the same ends: a constant).</summary>
public readonly record struct MinMax(float Min, float Max)
{
    public static implicit operator MinMax(float value) => new(value, value);
}

/// <summary>A number of particles sent out at once, <see cref="Time"/> seconds into each cycle.</summary>
public readonly record struct Burst(float Time, int Count);

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public float Size;
    public Color StartColor;
    public Color Color;
}

/// <summary>
/// A billboard emitter on the engine clock. After <see cref="StartDelay"/> it emits for
/// <see cref="Duration"/> seconds (again and again with <see cref="Loop"/>): <see cref="RateOverTime"/>
/// particles a second and the <see cref="Bursts"/>, never more than <see cref="MaxParticles"/>
/// alive. Each particle leaves the object's position in a random direction at the start speed and
/// lives its lifetime; its size and colour go from the start values times the "over life" ends.
/// The random draws come from <see cref="RandomSeed"/>, started again at each play from stopped,
/// restart and clear, so one seed gives the same particles.
/// <para>
/// The engine steps every live system once a frame by the scaled delta, after the behaviours'
/// <c>LateUpdate</c>. A system that stops emitting (the end of a one-shot, or <see cref="Stop"/>)
/// lets its particles live out their lives; a one-shot stops playing when the last has died.
/// </para>
/// </summary>
public sealed class ParticleSystem : Renderer, ILiveListed
{
    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private double _elapsed;
    private double _rateCarry;
    private uint _random;
    private bool _awoken;
    int ILiveListed.LiveSlot { get; set; } = -1;

    public ParticleSystem() => SharedMaterial = new Material("Engine/Particle") { Name = "Particle" };

    public float StartDelay { get; set; }

    public float Duration { get; set; } = 5;

    public bool Loop { get; set; } = true;

    public bool PlayOnAwake { get; set; } = true;

    public float RateOverTime { get; set; } = 10;

    public Burst[] Bursts { get; set; } = Array.Empty<Burst>();

    public MinMax StartLifetime { get; set; } = 5;

    public MinMax StartSpeed { get; set; } = 5;

    public MinMax StartSize { get; set; } = 1;

    public Color StartColor { get; set; } = Color.White;

    /// <summary>Size multiplier at birth and at death, in a straight line between.</summary>
    public (float Start, float End) SizeOverLifetime { get; set; } = (1, 1);

    /// <summary>Colour multiplier at birth and at death, in a straight line between.</summary>
    public (Color Start, Color End) ColorOverLifetime { get; set; } = (Color.White, Color.White);

    public int MaxParticles { get; set; } = 1000;

    public uint RandomSeed { get; set; } = 1;

    /// <summary>Playing: time goes on (emitting or not).</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Stopped by <see cref="Simulate"/> or <see cref="Pause"/>: the particles stay where they are.</summary>
    public bool IsPaused { get; private set; }

    public bool IsEmitting { get; private set; }

    public bool IsStopped => !IsPlaying && !IsPaused;

    /// <summary>Seconds since the start of emission (the delay not counted), within the current cycle.</summary>
    public float Time
    {
        get
        {
            var t = Math.Max(0, _elapsed - StartDelay);
            return (float)(Loop && Duration > 0 ? t % Duration : Math.Min(t, Duration));
        }
    }

    public int ParticleCount => _count;

    /// <summary>The live particles, copied into <paramref name="into"/>; answers how many.</summary>
    public int GetParticles(Span<Particle> into)
    {
        var n = Math.Min(into.Length, _count);
        _particles.AsSpan(0, n).CopyTo(into);
        return n;
    }

    internal ReadOnlySpan<Particle> LiveParticles => _particles.AsSpan(0, _count);

    /// <summary>Whether it emits or has particles (and, with children, any system below it does).</summary>
    public bool IsAlive(bool withChildren = true)
    {
        if (IsEmitting && IsPlaying || _count > 0) return true;
        if (!withChildren) return false;
        foreach (var c in Children())
            if (c.IsAlive(false)) return true;
        return false;
    }

    /// <summary>Starts (from the beginning when stopped) or resumes after a pause.</summary>
    public void Play(bool withChildren = true)
    {
        foreach (var s in Systems(withChildren))
        {
            if (s.IsStopped) s.Restart(clear: false);
            s.IsPlaying = true;
            s.IsPaused = false;
            s.IsEmitting = !(s.Loop == false && s._elapsed - s.StartDelay >= s.Duration);
        }
    }

    /// <summary>Stops emitting; the particles live on unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        foreach (var s in Systems(withChildren))
        {
            s.IsEmitting = false;
            s.IsPaused = false;
            if (clear) s._count = 0;
            if (s._count == 0) s.IsPlaying = false;
        }
    }

    public void Pause(bool withChildren = true)
    {
        foreach (var s in Systems(withChildren))
        {
            if (!s.IsPlaying) continue;
            s.IsPlaying = false;
            s.IsPaused = true;
        }
    }

    /// <summary>Removes every particle; a playing system goes on emitting.</summary>
    public void Clear(bool withChildren = true)
    {
        foreach (var s in Systems(withChildren))
        {
            s._count = 0;
            if (!s.IsEmitting) s.IsPlaying = false;
        }
    }

    /// <summary>
    /// Runs <paramref name="seconds"/> of simulation at once (from the beginning with
    /// <paramref name="restart"/>) and leaves the system paused there.
    /// </summary>
    public void Simulate(float seconds, bool withChildren = true, bool restart = true)
    {
        foreach (var s in Systems(withChildren))
        {
            if (restart || s.IsStopped) s.Restart(clear: true);
            s.IsEmitting = true;
            const float step = 1f / 30;
            var left = Math.Max(0, seconds);
            while (left > 0)
            {
                var dt = Math.Min(step, left);
                s.Advance(dt, force: true);
                left -= dt;
            }
            s.IsPlaying = false;
            s.IsPaused = true;
        }
    }

    private void Restart(bool clear)
    {
        if (clear) _count = 0;
        _elapsed = 0;
        _rateCarry = 0;
        _random = RandomSeed == 0 ? 0x9E3779B9u : RandomSeed;
    }

    internal void Advance(float dt, bool force = false)
    {
        if (!IsPlaying && !force) return;
        if (dt <= 0) return;
        // age and move the live particles
        var p = _particles;
        var n = _count;
        for (var i = 0; i < n; i++)
        {
            ref var q = ref p[i];
            q.Age += dt;
            if (q.Age >= q.Lifetime)
            {
                p[i] = p[--n];
                i--;
                continue;
            }
            q.Position += q.Velocity * dt;
            Shade(ref q);
        }
        _count = n;

        var t0 = _elapsed - StartDelay;
        _elapsed += dt;
        var t1 = _elapsed - StartDelay;
        if (IsEmitting && t1 > 0)
        {
            var from = Math.Max(0, t0);
            var to = Loop ? t1 : Math.Min(t1, Duration);
            var emit = 0;
            if (to > from)
            {
                _rateCarry += (to - from) * RateOverTime;
                var whole = (int)Math.Floor(_rateCarry);
                _rateCarry -= whole;
                emit += whole;
                foreach (var b in Bursts) emit += b.Count * Crossings(b.Time, from, to);
            }
            if (emit > 0) Emit(emit);
            if (!Loop && t1 >= Duration) IsEmitting = false;
        }
        if (!IsEmitting && _count == 0 && !force) IsPlaying = false;
    }

    // How many times a burst at time b of each cycle falls in [from, to).
    private int Crossings(float b, double from, double to)
    {
        if (b < 0) return 0;
        if (!Loop || Duration <= 0) return b >= from && b < to ? 1 : 0;
        var d = (double)Duration;
        var k0 = Math.Ceiling((from - b) / d);
        var k1 = Math.Ceiling((to - b) / d);
        return (int)Math.Max(0, k1 - Math.Max(0, k0));
    }

    /// <summary>Sends out <paramref name="count"/> particles now (within the maximum).</summary>
    public void Emit(int count)
    {
        count = Math.Min(count, MaxParticles - _count);
        if (count <= 0) return;
        if (_particles.Length < _count + count) Array.Resize(ref _particles, Math.Min(MaxParticles, Math.Max(_count + count, _particles.Length * 2)));
        var origin = Transform.Position;
        for (var i = 0; i < count; i++)
        {
            var dir = RandomDirection();
            var size = Range(StartSize);
            ref var q = ref _particles[_count++];
            q.Position = origin;
            q.Velocity = dir * Range(StartSpeed);
            q.Age = 0;
            q.Lifetime = MathF.Max(1e-4f, Range(StartLifetime));
            q.StartSize = size;
            q.StartColor = StartColor;
            Shade(ref q);
        }
    }

    private void Shade(ref Particle q)
    {
        var f = q.Age / q.Lifetime;
        var (s0, s1) = SizeOverLifetime;
        q.Size = q.StartSize * (s0 + (s1 - s0) * f);
        var (c0, c1) = ColorOverLifetime;
        var c = q.StartColor;
        q.Color = new Color(
            c.R * (c0.R + (c1.R - c0.R) * f), c.G * (c0.G + (c1.G - c0.G) * f),
            c.B * (c0.B + (c1.B - c0.B) * f), c.A * (c0.A + (c1.A - c0.A) * f));
    }

    private float Next01()
    {
        var x = _random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _random = x;
        return (x >> 8) * (1f / (1 << 24));
    }

    private float Range(MinMax m) => m.Min == m.Max ? m.Min : m.Min + (m.Max - m.Min) * Next01();

    private Vector3 RandomDirection()
    {
        var z = Next01() * 2 - 1;
        var a = Next01() * 2 * MathF.PI;
        var r = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    private IEnumerable<ParticleSystem> Systems(bool withChildren)
    {
        yield return this;
        if (withChildren)
            foreach (var c in Children()) yield return c;
    }

    private IEnumerable<ParticleSystem> Children()
    {
        foreach (var s in GameObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
            if (s != this) yield return s;
    }

    /// <summary>Under a canvas: drawn in the interface's draw order, not by the cameras.</summary>
    public override bool DrawsInInterface => UI.UISystem.FindCanvas(Transform) is not null;

    // One system fills the draw list at a time (the main thread's build), so they share the scratch.
    private static UI.DrawVertex[] s_quadVertices = new UI.DrawVertex[256];
    private static int[] s_quadIndices = new int[384];

    /// <summary>
    /// Each live particle as a square facing the screen: its centre taken to the screen by the
    /// canvas's mapping (an overlay canvas's world units are pixels; a camera canvas's go through
    /// its camera), its size scaled as the mapping scales the world's x axis there; coloured by the
    /// particle times the material's colour, textured by the material's main texture.
    /// </summary>
    protected internal override void Populate(UI.UIDrawList list, in Matrix4x4 worldToScreen)
    {
        var n = _count;
        if (n == 0) return;
        if (s_quadVertices.Length < n * 4)
        {
            s_quadVertices = new UI.DrawVertex[Math.Max(n * 4, s_quadVertices.Length * 2)];
            s_quadIndices = new int[s_quadVertices.Length / 4 * 6];
        }
        var m = worldToScreen;
        var unit = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        var mat = SharedMaterial;
        var tint = mat?.Color ?? Color.White;
        var verts = s_quadVertices;
        var idx = s_quadIndices;
        var quads = 0;
        for (var i = 0; i < n; i++)
        {
            ref readonly var q = ref _particles[i];
            var p = Vector4.Transform(new Vector4(q.Position, 1), m);
            if (!(p.W > 1e-6f)) continue; // behind a camera canvas's camera
            var x = p.X / p.W;
            var y = p.Y / p.W;
            var h = q.Size * 0.5f * unit / p.W;
            if (!float.IsFinite(x) || !float.IsFinite(y) || !float.IsFinite(h)) continue;
            var c = new UI.Color32(UI.UIDrawList.ToByte(q.Color.R * tint.R), UI.UIDrawList.ToByte(q.Color.G * tint.G), UI.UIDrawList.ToByte(q.Color.B * tint.B), UI.UIDrawList.ToByte(q.Color.A * tint.A));
            var v = quads * 4;
            verts[v] = new UI.DrawVertex { Position = new Vector2(x - h, y - h), Uv = new Vector2(0, 0), Color = c };
            verts[v + 1] = new UI.DrawVertex { Position = new Vector2(x + h, y - h), Uv = new Vector2(1, 0), Color = c };
            verts[v + 2] = new UI.DrawVertex { Position = new Vector2(x + h, y + h), Uv = new Vector2(1, 1), Color = c };
            verts[v + 3] = new UI.DrawVertex { Position = new Vector2(x - h, y + h), Uv = new Vector2(0, 1), Color = c };
            var k = quads * 6;
            // the two triangles as the interface's rectangles have them
            idx[k] = v; idx[k + 1] = v + 1; idx[k + 2] = v + 2;
            idx[k + 3] = v + 2; idx[k + 4] = v + 3; idx[k + 5] = v;
            quads++;
        }
        list.AddTriangles(verts.AsSpan(0, quads * 4), idx.AsSpan(0, quads * 6), mat?.MainTexture);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        ParticleSystems.Add(this);
        if (!_awoken && PlayOnAwake) Play(withChildren: false);
        _awoken = true;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        ParticleSystems.Remove(this);
    }
}

/// <summary>Steps the live particle systems once a frame.</summary>
internal static class ParticleSystems
{
    private static readonly LiveList<ParticleSystem> s_live = new();

    public static int Count => s_live.Count;

    public static void Add(ParticleSystem p) => s_live.Add(p);

    public static void Remove(ParticleSystem p) => s_live.Remove(p);

    public static void Update(float dt)
    {
        for (var i = 0; i < s_live.Count; i++)
        {
            var p = s_live[i];
            try { p.Advance(dt); }
            catch (Exception e) { EngineLog.Error($"particle system on \"{p.GameObject.Name}\" failed: {e.Message}"); }
        }
    }

    public static void Reset()
    {
        s_live.Clear();
    }
}
