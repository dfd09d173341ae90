/*
 * Drives a single ParticleSystem in a headless engine and reads back its count, running total and
 * individual particles. Emitter builds the engine with frames of 0.1 s, and each test then changes
 * settings, emits by rate or by Burst, and steps the host to let game time pass. Tests of bursts
 * and of particle space take no step, so what they see is the immediate effect. The caller owns
 * the engine that Emitter returns and must dispose it.
 */
using System.Numerics;
using Backtrail.Engine.Rendering;
using Backtrail.Engine.Scenes;

namespace Backtrail.Engine.Tests.Rendering;

/// <summary>Particles are emitted by rate and bursts on scaled time, live their lifetime, and respect their space.</summary>
public class ParticleTests
{
    private static (TestEngine T, ParticleSystem P) Emitter(float rate, float lifetime = 10f, int max = 256)
    {
        // The scene callback fills this in while the TestEngine is being constructed, so it is set
        // by the time the tuple is returned.
        ParticleSystem? p = null;
        var t = new TestEngine(scene =>
        {
            p = scene.CreateObject("exhaust").AddComponent<ParticleSystem>();
            p.MaxParticles = max;
            p.RateOverTime = rate;
            p.Lifetime = lifetime;
            p.Variation = 0;
        }, frameSeconds: 0.1f);
        return (t, p!);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-20f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_rate_at_or_below_zero_or_not_a_number_emits_nothing(float rate)
    {
        var (t, p) = Emitter(rate);
        using var owner = t;

        t.Host.RunSeconds(3);

        Assert.Equal(0, p.ParticleCount);
    }

    [Fact]
    public void The_rate_emits_that_many_per_second_of_game_time_and_none_while_paused()
    {
        var (t, p) = Emitter(rate: 10f);
        using var owner = t;

        t.Host.RunSeconds(2);
        long afterTwo = p.EmittedTotal;
        t.Engine.Time.Scale = 0f;
        // The host goes on running frames, but at scale 0 they add no game time, so the total must
        // stand still.
        t.Host.RunSeconds(2);

        Assert.InRange(afterTwo, 19, 20); // 10 a second; the first frame's start may fall before its update
        Assert.Equal(afterTwo, p.EmittedTotal);
    }

    [Fact]
    public void Setting_the_rate_to_zero_stops_emission_without_a_late_particle_from_the_remainder()
    {
        var (t, p) = Emitter(rate: 7f);
        using var owner = t;
        t.Host.RunSeconds(1.05);
        long before = p.EmittedTotal;

        p.RateOverTime = 0;
        t.Host.RunSeconds(1);
        p.RateOverTime = 7f;
        // If the fraction left from before the stop were kept, adding this step's 0.7 could
        // complete a particle. The total stays the same because setting the rate to zero drops
        // that fraction.
        t.Host.Step(); // 0.7 of a particle: none yet

        Assert.Equal(before, p.EmittedTotal);
    }

    [Theory]
    [InlineData(30, 30)]
    [InlineData(0, 0)]
    [InlineData(-5, 0)]
    [InlineData(500, 64)] // capped at the maximum
    public void A_burst_emits_at_once_up_to_the_maximum(int burst, int expected)
    {
        var (t, p) = Emitter(rate: 0f, max: 64);
        using var owner = t;

        p.Burst(burst);

        Assert.Equal(expected, p.ParticleCount);
    }

    [Fact]
    public void Particles_die_after_their_lifetime()
    {
        var (t, p) = Emitter(rate: 0f, lifetime: 1f);
        using var owner = t;
        p.Burst(20);

        // The two runs stop at about 0.9 s and 1.1 s, on either side of the 1 s lifetime, so
        // rounding in the frame times cannot decide the result.
        t.Host.RunSeconds(0.9);
        Assert.Equal(20, p.ParticleCount);
        t.Host.RunSeconds(0.2);
        Assert.Equal(0, p.ParticleCount);
    }

    [Theory]
    [InlineData(ParticleSpace.World, 0f)]
    [InlineData(ParticleSpace.Local, 50f)]
    public void World_particles_stay_behind_when_the_emitter_moves_and_local_ones_go_with_it(ParticleSpace space, float expectedX)
    {
        var (t, p) = Emitter(rate: 0f);
        using var owner = t;
        p.Space = space;
        // Without speed, the emitter's own move is the one thing that can change the particle's
        // place.
        p.StartSpeed = 0;
        p.Burst(1);

        p.SceneObject.Position = new Vector3(50, 0, 0);
        // The matrix is read after the move. A local particle is carried through it to x = 50,
        // while a world particle keeps the x = 0 it was emitted at.
        p.GetParticle(0, p.SceneObject.LocalToWorld, out var at, out _, out _);

        Assert.Equal(expectedX, at.X, 3);
    }

    [Fact]
    public void Size_and_colour_run_from_start_to_end_over_the_life()
    {
        var (t, p) = Emitter(rate: 0f, lifetime: 2f);
        using var owner = t;
        p.StartSize = 1;
        p.EndSize = 3;
        p.StartColor = new Color4(1, 0, 0, 1);
        p.EndColor = new Color4(0, 0, 1, 0);
        p.Burst(1);

        // One second is half of the 2 s life, so size is 1 + (3 - 1) * 0.5 = 2 and alpha has
        // fallen from 1 to 0.5.
        t.Host.RunSeconds(1);
        p.GetParticle(0, p.SceneObject.LocalToWorld, out _, out float size, out var color);

        Assert.Equal(2f, size, 2);
        Assert.Equal(0.5f, color.A, 2);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles()
    {
        // Each call builds a new engine, so the two results can agree only through the seed and
        // not through shared state.
        Vector3 Run()
        {
            var (t, p) = Emitter(rate: 20f);
            using var owner = t;
            p.Seed = 42;
            p.SpreadAngle = 60;
            t.Host.RunSeconds(1);
            // Index 3 needs at least four live particles; 20 a second for one second with a 10 s
            // lifetime leaves plenty.
            p.GetParticle(3, p.SceneObject.LocalToWorld, out var at, out _, out _);
            return at;
        }

        Assert.Equal(Run(), Run());
    }
}
