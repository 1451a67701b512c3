/*
 * Measures one update of all particle systems against a plain loop over an array of the same
 * struct. Set-up builds the systems, and a first update outside the timing lets their bursts emit.
 * The live count is checked after the timed frames, so a figure for fewer particles is not
 * reported. Allocation is measured last, while the systems still exist, and the finally block
 * destroys them.
 */
using System.Numerics;
using Engine.Mathx;
using Engine.Particles;
using Engine.Scene;

namespace Bench;

/// <summary>
/// One frame of 10,000 live particles (ten systems of 1,000, growing and fading over their life)
/// against a plain loop that ages, moves and shades the same structs.
/// </summary>
public sealed class ParticleBenchmark : IBenchmark
{
    private const int Systems = 10;
    private const int PerSystem = 1_000;

    public string Name => "particles";

    public void Run(BenchContext context)
    {
        BenchEngine.Ensure();
        var objects = new GameObject[Systems];
        for (var i = 0; i < Systems; i++)
        {
            var go = objects[i] = new GameObject("Fx" + i);
            // Kept inactive while it is configured, so the system becomes active with its settings
            // complete.
            go.SetActive(false);
            var ps = go.AddComponent<ParticleSystem>();
            ps.MaxParticles = PerSystem;
            // With no steady emission, the single burst at time 0 is the only source, which keeps
            // the count fixed at PerSystem.
            ps.RateOverTime = 0;
            ps.Bursts = new[] { new Burst(0, PerSystem) };
            // Far beyond the run: 5,000 frames of 1/60 s are only about 83 s, so no particle
            // expires during the timing.
            ps.StartLifetime = 1e6f;
            ps.SizeOverLifetime = (1, 2);
            ps.ColorOverLifetime = (Color.White, Color.Clear);
            // Seeds run from 1 to 10, different for each system and the same on every run.
            ps.RandomSeed = (uint)i + 1;
            go.SetActive(true);
        }
        const float dt = 1f / 60;
        ParticleSystems.Update(dt);
        try
        {
            var perFrame = context.TimePerCall(5_000, () => ParticleSystems.Update(dt));
            var live = 0;
            foreach (var o in objects) live += o.GetComponent<ParticleSystem>()!.ParticleCount;
            if (live != Systems * PerSystem) throw new InvalidOperationException($"{live} particles live");

            var plain = new Particle[Systems * PerSystem];
            for (var i = 0; i < plain.Length; i++)
                plain[i] = new Particle { Velocity = new Vector3(1, 2, 3), Lifetime = 1e6f, StartSize = 1, StartColor = Color.White };
            var baseline = context.TimePerCall(5_000, () =>
            {
                for (var i = 0; i < plain.Length; i++)
                {
                    // The ref makes the writes land in the array; a plain local would change a
                    // copy of the struct.
                    ref var q = ref plain[i];
                    q.Age += dt;
                    q.Position += q.Velocity * dt;
                    var f = q.Age / q.Lifetime;
                    // Matches the systems' ramps of size 1 to 2 and white to clear: at half the
                    // lifetime f is 0.5, the size 1.5 and each colour channel 0.5.
                    q.Size = q.StartSize * (1 + f);
                    var c = q.StartColor;
                    var a = 1 - f;
                    q.Color = new Color(c.R * a, c.G * a, c.B * a, c.A * a);
                }
            });
            var bytes = context.BytesPerCall(1_000, () => ParticleSystems.Update(dt));
            context.Report.Add("particles: frame of 10,000 live particles", perFrame * 1e6, "us", baseline * 1e6, "<= 3x baseline");
            context.Report.Add("particles: bytes allocated per frame", bytes, "B", null, "0 B");
        }
        finally
        {
            foreach (var o in objects) EngineObject.DestroyImmediate(o);
        }
    }
}
