/*
 * Checks how a ParticleSystem emits, ages, stops, replays and clones its particles. Make builds an
 * inactive object, applies the test's settings and only then activates it; the test steps the
 * FixedWorld and reads particleCount, the state flags or Particles. Emission by rate is off unless
 * a test turns it on, so counts can be predicted from the bursts and lifetimes alone.
 */
using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Engine.Tests.Motion;

public class ParticleTests
{
    static (FixedWorld w, ParticleSystem ps) Make(Action<ParticleSystem> setup)
    {
        var w = new FixedWorld();
        var go = new GameObject("win");
        // The object stays inactive until setup has run, so the system does not begin playing with
        // default settings and miss a burst at time 0 or the chosen seed.
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.emissionRate = 0;
        ps.randomSeed = 7;
        setup(ps);
        go.SetActive(true);
        return (w, ps);
    }

    [Fact]
    public void A_burst_emits_its_count_and_each_particle_lives_its_lifetime()
    {
        var (w, ps) = Make(p =>
        {
            p.looping = false;
            p.duration = 0.5f;
            p.startLifetime = 1;
            p.bursts.Add(new ParticleBurst(0, 12));
            p.bursts.Add(new ParticleBurst(0.25f, 3));
            p.startColor = new Color(1, 1, 1, 1);
            p.endColor = new Color(1, 1, 1, 0);
            p.endSizeMultiplier = 0;
        });
        w.Frames(1);
        Assert.Equal(12, ps.particleCount);
        // Both bursts are out by now (12 + 3) and the 0.5 s duration is over. Emission has
        // therefore ended, but the system counts as playing while particles are alive.
        w.RunTo(0.5);
        Assert.Equal(15, ps.particleCount);
        Assert.False(ps.isEmitting);
        Assert.True(ps.isPlaying);
        var first = ps.Particles[0];
        Assert.InRange(first.color.a, 0.49f, 0.53f);        // about half-way through its life
        Assert.InRange(first.size, 0.49f, 0.53f);
        // The first 12 die about 1 s in and the later 3 at about 1.25 s, so 1.1 s and 1.4 s fall
        // clearly on either side.
        w.RunTo(1.1);
        Assert.Equal(3, ps.particleCount);                  // the first burst is gone, the second lives on
        w.RunTo(1.4);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
    }

    /// <summary>
    /// Both rows cover 1.6 s, as 96 × 1/60 or 5 × 0.32. With the coarse step the cycle starts at
    /// 0.5, 1.0 and 1.5 fall inside a step, so the bursts must be found without a frame landing on
    /// them.
    /// </summary>
    [Theory]
    [InlineData(1 / 60f, 96)]
    [InlineData(0.32f, 5)]
    public void A_looping_effect_repeats_its_bursts_each_cycle_and_emits_its_rate(float dt, int frames)
    {
        var (w, ps) = Make(p =>
        {
            p.duration = 0.5f;
            // Nothing dies within the test, so the live count equals the total emitted.
            p.startLifetime = 100;
            p.bursts.Add(new ParticleBurst(0, 3));
            p.emissionRate = 20;
        });
        // Raises the limit on a single step so that 0.32 s is not cut short.
        w.World.Time.MaximumDeltaTime = 1;
        w.Frames(frames, dt);
        // 1.6 s: cycles begin at 0, 0.5, 1.0 and 1.5 (4 × 3), and the rate adds 32.
        Assert.InRange(ps.particleCount, 12 + 31, 12 + 33);
    }

    [Fact]
    public void The_buffer_is_capped_and_stop_can_keep_or_clear_the_particles()
    {
        // At 1000 per second ten frames ask for about 166 particles, and even one frame asks for
        // 16, so the cap of 10 is reached both here and after the later Play.
        var (w, ps) = Make(p => { p.maxParticles = 10; p.emissionRate = 1000; p.startLifetime = 10; });
        w.Frames(10);
        Assert.Equal(10, ps.particleCount);
        ps.Stop();
        w.Frames(1);
        Assert.Equal(10, ps.particleCount);
        Assert.True(ps.isPlaying);
        Assert.False(ps.isEmitting);
        ps.Stop(clear: true);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
        ps.Play();
        w.Frames(1);
        Assert.True(ps.isEmitting);
        Assert.Equal(10, ps.particleCount);
    }

    [Theory]
    [InlineData(ParticleSpace.Local, 10f)]
    [InlineData(ParticleSpace.World, 0f)]
    public void Local_particles_follow_the_emitter_and_world_ones_stay(ParticleSpace space, float expectedX)
    {
        var (w, ps) = Make(p =>
        {
            p.simulationSpace = space;
            // With no speed and no radius the particle sits exactly on the emitter, so its X can
            // only come from the emitter's position.
            p.startSpeed = 0;
            p.radius = 0;
            p.bursts.Add(new ParticleBurst(0, 1));
        });
        w.Frames(1);
        ps.transform.position = new Vector3(10, 0, 0);
        // No step runs after the move. Particles therefore already reports a local particle at the
        // emitter's new place, while a world one keeps its old position.
        Assert.Equal(expectedX, ps.Particles[0].position.X, 4);
    }

    [Fact]
    public void The_same_seed_replays_the_same_particles()
    {
        Vector3[] Run()
        {
            var (w, ps) = Make(p => { p.shape = ParticleShape.Sphere; p.bursts.Add(new ParticleBurst(0, 20)); p.gravityModifier = 1; });
            w.Frames(30);
            return ps.Particles.ToArray().Select(x => x.position).ToArray();
        }
        var a = Run();
        Assert.Equal(20, a.Length);
        Assert.Equal(a, Run());
        // Distinct positions rule out a match that holds only because the particles all sit in one
        // spot.
        Assert.Equal(20, a.Distinct().Count());
    }

    [Fact]
    public void A_clone_gets_its_own_buffer()
    {
        var (w, ps) = Make(p => { p.startLifetime = 10; p.bursts.Add(new ParticleBurst(0, 5)); });
        w.Frames(1);
        var copy = GameObject.Instantiate(ps.gameObject).GetComponent<ParticleSystem>();
        // The copy has the inherited burst of 5 plus this one and plays from its own start, giving
        // 6. The source keeps its 5 particles and its single burst, so neither the list nor the
        // buffer is shared.
        copy.bursts.Add(new ParticleBurst(0, 1));
        w.Frames(1);
        Assert.Equal(5, ps.particleCount);
        Assert.Equal(6, copy.particleCount);
        Assert.Single(ps.bursts);
    }
}
