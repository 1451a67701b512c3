/*
 * Checks particle counts, lifetimes, motion and playback state by driving the engine with frames
 * of fixed length. Make builds a configured system on a new object, and the test then advances
 * time, either through engine frames or through Simulate, which moves one system by itself.
 * Because the steps are known, the expected counts follow from rate, burst, lifetime and duration.
 * Each test keeps its own TestEngine alive for as long as its systems are in use.
 */
using System.Numerics;
using Engine.Mathx;
using Engine.Particles;
using Engine.Scene;
using Tests.Shared;

namespace Engine.Tests.Particles;

public class ParticleSystemTest
{
    private static ParticleSystem Make(string name = "Fx", Action<ParticleSystem>? setup = null)
    {
        var go = new GameObject(name);
        // The object is inactive while the component is added and set up, so play-on-awake can't
        // start with default settings. Switching it on afterwards starts the system unless setup
        // cleared PlayOnAwake.
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        setup?.Invoke(ps);
        go.SetActive(true);
        return ps;
    }

    private static void Seconds(TestEngine engine, double seconds)
    {
        // Time passes in whole quarter-second frames: 1.5 s makes 6 frames. A length that is no
        // multiple of 0.25 is rounded to the nearest count.
        for (var i = 0; i < (int)Math.Round(seconds / 0.25); i++) engine.Frame(0.25);
    }

    // Frames of 0.25 s; counts after 0.5, 1.5 and 3 s.
    [Theory]
    // 10 a second after a delay of 1 s, each living 10 s
    [InlineData(1f, 5f, true, 10f, 0, 10f, 0, 5, 20)]
    // a burst of 5 at the start of a 1 s one-shot, lives of 2 s: dead after the last particle
    [InlineData(0f, 1f, false, 0f, 5, 2f, 5, 5, 0)]
    // the same, looping: a burst each second, each living 2 s
    [InlineData(0f, 1f, true, 0f, 5, 2f, 5, 10, 10)]
    // 4 a second for 1 s, no loop, lives of 1 s
    [InlineData(0f, 1f, false, 4f, 0, 1f, 2, 2, 0)]
    // the maximum of 12 caps a rate of 20
    [InlineData(0f, 5f, true, 20f, 0, 100f, 10, 12, 12)]
    public void CountsOnASteppedClock(float delay, float duration, bool loop, float rate, int burst, float lifetime, int at05, int at15, int at3)
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var ps = Make(setup: p =>
        {
            p.StartDelay = delay;
            p.Duration = duration;
            p.Loop = loop;
            p.RateOverTime = rate;
            p.Bursts = burst > 0 ? new[] { new Burst(0, burst) } : Array.Empty<Burst>();
            p.StartLifetime = lifetime;
            // Only the row with a rate of 20 gets the low cap. It would have 10 particles after
            // 0.5 s and 30 after 1.5 s, but stops at 12.
            p.MaxParticles = rate == 20 ? 12 : 1000;
        });
        Assert.True(ps.IsPlaying);
        Seconds(engine, 0.5);
        Assert.Equal(at05, ps.ParticleCount);
        Seconds(engine, 1);
        Assert.Equal(at15, ps.ParticleCount);
        Seconds(engine, 1.5);
        Assert.Equal(at3, ps.ParticleCount);
        // A looping system counts as alive even with no particles; a one-shot only while some
        // remain.
        Assert.Equal(at3 > 0 || loop, ps.IsAlive());
        Assert.Equal(loop || at3 > 0, ps.IsPlaying);
    }

    [Fact]
    public void OneShotStopsEmittingAtTheEndAndDiesWithItsLastParticle()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var ps = Make(setup: p =>
        {
            p.Loop = false;
            p.Duration = 1;
            p.RateOverTime = 0;
            p.Bursts = new[] { new Burst(0, 3) };
            p.StartLifetime = new MinMax(1.2f, 1.8f);
        });
        Seconds(engine, 1);
        // At 1 s the duration is over, but the shortest life is 1.2 s, so all 3 particles remain
        // and the system still plays. At 2 s even the longest life, 1.8 s, has run out.
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying);
        Assert.Equal(3, ps.ParticleCount);
        Seconds(engine, 1);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive());
        Assert.True(ps.IsStopped);
        // a second play starts it again from the beginning
        ps.Play();
        engine.Frame(0.25);
        Assert.Equal(3, ps.ParticleCount);
    }

    [Fact]
    public void SimulateWithRestartAndClearAndOneSeedGivesTheSameParticles()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        void Setup(ParticleSystem p)
        {
            p.RateOverTime = 10;
            p.StartLifetime = 2;
            p.StartSpeed = new MinMax(1, 3);
            // Without play-on-awake only Simulate moves these systems, so two of them can be
            // compared after exactly the same time.
            p.PlayOnAwake = false;
            p.RandomSeed = 42;
        }
        var a = Make("A", Setup);
        var b = Make("B", Setup);
        Assert.True(a.IsStopped);

        a.Simulate(3);
        Assert.True(a.IsPaused);
        // 30 particles are born in 3 s at 10 a second, and those from the first second have
        // outlived their 2 s, which leaves 20.
        Assert.Equal(20, a.ParticleCount);
        var first = new Particle[a.ParticleCount];
        a.GetParticles(first);
        engine.Frame(0.25);
        Assert.Equal(20, a.ParticleCount); // paused: nothing moves

        a.Simulate(3);
        var again = new Particle[a.ParticleCount];
        a.GetParticles(again);
        Assert.Equal(first.Select(p => p.Position), again.Select(p => p.Position));

        b.Simulate(3);
        var other = new Particle[b.ParticleCount];
        b.GetParticles(other);
        Assert.Equal(first.Select(p => p.Position), other.Select(p => p.Position));
        // The new seed shows in the next Simulate because that restarts the system. The count is
        // again 20, so the array still fits.
        b.RandomSeed = 7;
        b.Simulate(3);
        b.GetParticles(other);
        Assert.NotEqual(first.Select(p => p.Position), other.Select(p => p.Position));

        // without restart it goes on from where it was: older ones die, as many are born
        a.Simulate(1, restart: false);
        Assert.Equal(20, a.ParticleCount);
        Assert.Equal(4, a.Time, 3);

        a.Play();
        // Clear removes the particles but doesn't stop playback, so the next half second brings 10
        // * 0.5 = 5 new ones.
        a.Clear();
        Assert.Equal(0, a.ParticleCount);
        Assert.True(a.IsPlaying);
        engine.Frame(0.5);
        Assert.Equal(5, a.ParticleCount);
    }

    [Fact]
    public void ParticlesMoveGrowAndFadeOverTheirLife()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var ps = Make(setup: p =>
        {
            p.RateOverTime = 0;
            p.Bursts = new[] { new Burst(0, 1) };
            p.Duration = 10;
            p.StartLifetime = 2;
            p.StartSpeed = 2;
            p.StartSize = 1;
            p.SizeOverLifetime = (1, 3);
            p.StartColor = new Color(1, 0.5f, 0);
            p.ColorOverLifetime = (Color.White, Color.Clear);
        });
        // The system is already playing, but no frame has run, so the burst is still to come and
        // is born at the new position.
        ps.Transform.Position = new Vector3(5, 0, 0);
        engine.Frame(0.25); // born at the end of this frame
        engine.Frame(0.5);
        engine.Frame(0.5);
        var one = new Particle[1];
        Assert.Equal(1, ps.GetParticles(one));
        var p = one[0];
        // Two frames of 0.5 s make an age of 1, half of the life of 2. Distance is then 2 * 1 = 2,
        // size halfway from 1 to 3 is 2, and the start colour is multiplied by the halfway blend
        // of white and clear, 0.5 in each channel.
        Assert.Equal(1, p.Age, 4);
        // Distance is compared, not position, so the test doesn't depend on the direction of
        // emission.
        Assert.Equal(2, Vector3.Distance(new Vector3(5, 0, 0), p.Position), 3);
        Assert.Equal(2, p.Size, 4);
        Assert.Equal(new Color(0.5f, 0.25f, 0, 0.5f), p.Color);
    }

    [Fact]
    public void ChildrenFollowPlayStopClearAndKeepTheParentAlive()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var parent = Make("Parent", p =>
        {
            p.PlayOnAwake = false;
            p.Loop = false;
            p.Duration = 0.5f;
            p.StartLifetime = 0.5f;
        });
        var child = Make("Child", p =>
        {
            p.PlayOnAwake = false;
            p.Loop = false;
            p.Duration = 0.5f;
            p.StartLifetime = 3;
        });
        child.Transform.SetParent(parent.Transform);
        parent.Play();
        Assert.True(child.IsPlaying);
        // By 1.5 s the parent has emitted for 0.5 s and its last particles, living 0.5 s, are
        // gone. The child's live 3 s and alone keep the parent alive.
        Seconds(engine, 1.5);
        Assert.Equal(0, parent.ParticleCount);
        Assert.False(parent.IsAlive(withChildren: false));
        Assert.True(parent.IsAlive());
        parent.Clear();
        Assert.Equal(0, child.ParticleCount);
        Assert.False(parent.IsAlive());
        parent.Play(withChildren: false);
        // The child's own duration is over and its particles were cleared, so it stays stopped
        // unless Play reaches it.
        Assert.True(child.IsStopped);
        parent.Stop();
        Assert.False(parent.IsEmitting);
    }
}
