/*
 * Runs particle systems inside a headless host and checks emission, ageing, randomness, time
 * scaling and clean-up. Most tests configure a system through Sparks or Still, advance it by
 * stepping the host or by calling Simulate directly, then read its particles. Stepping moves every
 * playing system along with the engine's clock, while Simulate advances just the one it is called
 * on. The host has to exist before any system is created and is disposed at the end of each test.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Rendering;
using Engine.Timing;
using Engine.UI;
using Xunit;

namespace Engine.Tests.Rendering;

public sealed class ParticleSystemTests
{
    [Fact]
    public void The_same_engine_seed_replays_the_same_particles_and_another_seed_does_not()
    {
        Vector3[] first = Run(seed: 5);
        Vector3[] again = Run(seed: 5);
        Vector3[] other = Run(seed: 6);

        // Exact equality is intended: a replay must give identical floats, not merely close ones.
        Assert.Equal(first, again);
        Assert.NotEqual(first, other);
    }

    [Fact]
    public void Effects_draw_nothing_from_the_games_random_sequence()
    {
        float withEffects;
        using (HeadlessHost host = RenderScene.CreateHost(seed: 3))
        {
            // The extra emission makes the system use random numbers beyond its ordinary rate, so
            // any draw from the shared sequence would shift the value read below.
            Sparks().Emit(50);
            host.StepFrames(10);
            withEffects = GameRandom.Value;
        }

        using (HeadlessHost host = RenderScene.CreateHost(seed: 3))
        {
            host.StepFrames(10);
            // The second run has the same seed and frame count but no particles, so the next game
            // value matches only if the effects took none.
            Assert.Equal(GameRandom.Value, withEffects);
        }
    }

    [Fact]
    public void A_one_shot_burst_lives_its_lifetime_then_the_system_is_no_longer_alive()
    {
        using HeadlessHost host = RenderScene.CreateHost();
        // Playback is held back so that the burst settings are in place before Play reads them.
        ParticleSystem burst = Sparks(play: false);
        burst.Looping = false;
        burst.Duration = 0.2f;
        burst.BurstCount = 12;
        burst.RateOverTime = 0f;
        burst.StartLifetime = FloatRange.Constant(0.5f);

        burst.Play();
        // The burst comes out in Play itself, before the host has stepped.
        Assert.Equal(12, burst.ParticleCount);
        // At 0.3 s the 0.2 s duration is over but the 0.5 s lifetimes are not: emission has
        // stopped with all 12 still alive. The next step reaches 0.55 s, past every lifetime.
        host.StepSeconds(0.3);
        Assert.False(burst.IsPlaying);
        Assert.Equal(12, burst.ParticleCount);
        host.StepSeconds(0.25);
        Assert.Equal(0, burst.ParticleCount);
        Assert.False(burst.IsAlive());
    }

    [Fact]
    public void Colour_and_size_blend_from_start_to_end_over_a_particles_life()
    {
        using HeadlessHost host = RenderScene.CreateHost();
        ParticleSystem puff = Sparks();
        puff.StartLifetime = FloatRange.Constant(1f);
        puff.StartSize = FloatRange.Constant(2f);
        puff.EndSizeScale = 0f;
        puff.StartColor = new Color(1f, 0f, 0f, 1f);
        puff.EndColor = new Color(0f, 0f, 1f, 0f);
        puff.Emit(1);

        // A quarter of the one-second life has passed, so size falls from 2 towards 0 to 1.5, red
        // and alpha fall to 0.75, and blue rises to 0.25.
        puff.Simulate(0.25f);

        Particle p = puff.Particles[0];
        Assert.Equal(0.25f, p.NormalizedAge, 1e-5f);
        Assert.Equal(1.5f, p.Size, 1e-5f);
        Assert.Equal(0.75f, p.Color.R, 1e-5f);
        Assert.Equal(0.25f, p.Color.B, 1e-5f);
        Assert.Equal(0.75f, p.Color.A, 1e-5f);
    }

    [Fact]
    public void A_rate_emits_that_many_a_second_up_to_the_maximum()
    {
        using HeadlessHost host = RenderScene.CreateHost();
        ParticleSystem stream = Sparks();
        stream.RateOverTime = 30f;
        // Ten-second lifetimes keep any particle from dying within the two seconds tested, so the
        // count equals the number emitted.
        stream.StartLifetime = FloatRange.Constant(10f);

        host.StepSeconds(1.0);
        // Summing fractions of a particle over frames can leave the thirtieth just short, hence 29
        // is accepted.
        Assert.InRange(stream.ParticleCount, 29, 30);

        stream.MaxParticles = 40;
        host.StepSeconds(1.0);
        // Uncapped, another second would bring about 60; the limit stops it at exactly 40.
        Assert.Equal(40, stream.ParticleCount);
    }

    [Fact]
    public void A_time_scale_of_zero_freezes_game_time_effects_but_not_real_time_ones()
    {
        using HeadlessHost host = RenderScene.CreateHost();
        ParticleSystem game = Sparks();
        ParticleSystem menu = Sparks();
        menu.UseUnscaledTime = true;
        // These frames give the game-time system at least one particle, which the reads of
        // Particles[0] need.
        host.StepFrames(5);
        Time.TimeScale = 0f;
        int gameCount = game.ParticleCount;
        float gameAge = game.Particles[0].Age;
        Vector3 gamePosition = game.Particles[0].Position;
        int menuCount = menu.ParticleCount;

        host.StepSeconds(0.5);

        Assert.Equal(gameCount, game.ParticleCount);
        Assert.Equal(gameAge, game.Particles[0].Age);
        Assert.Equal(gamePosition, game.Particles[0].Position);
        Assert.True(menu.ParticleCount > menuCount);
    }

    [Fact]
    public void Local_particles_move_with_their_object_and_world_ones_stay_behind()
    {
        using HeadlessHost host = RenderScene.CreateHost();
        RenderScene.MainCamera(new Vector3(0f, 0f, -10f));
        ParticleSystem local = Still(ParticleSimulationSpace.Local, new Vector3(5f, 0f, 0f));
        ParticleSystem world = Still(ParticleSimulationSpace.World, new Vector3(5f, 0f, 0f));

        // The objects move only after their particles were emitted, and no step follows, so a
        // difference between the quads comes from the simulation space alone.
        local.Transform.Position = new Vector3(8f, 0f, 0f);
        world.Transform.Position = new Vector3(8f, 0f, 0f);
        RenderFrame frame = RenderSystem.Current.BuildFrame();

        MeshFactoryTests.AssertNear(new Vector3(8f, 0f, 0f), frame.Quads[0].Center);
        MeshFactoryTests.AssertNear(new Vector3(5f, 0f, 0f), frame.Quads[1].Center);
    }

    [Fact]
    public void Gravity_pulls_particles_down_by_its_modifier()
    {
        using HeadlessHost host = RenderScene.CreateHost();
        ParticleSystem drop = Still(ParticleSimulationSpace.World, Vector3.Zero);
        drop.GravityModifier = 2f;

        drop.Simulate(0.5f);

        // Still emits at zero speed, so all the velocity comes from gravity: modifier 2 for 0.5 s
        // gives exactly one GRAVITY downwards.
        Assert.Equal(-2f * ParticleSystem.GRAVITY * 0.5f, drop.Particles[0].Velocity.Y, 1e-4f);
    }

    [Fact]
    public void A_fire_and_forget_effect_destroys_its_object_when_done()
    {
        using HeadlessHost host = RenderScene.CreateHost();
        ParticleSystem puff = Sparks(play: false);
        puff.Looping = false;
        puff.Duration = 0.1f;
        puff.RateOverTime = 0f;
        puff.BurstCount = 4;
        puff.StartLifetime = FloatRange.Constant(0.2f);
        puff.DestroyWhenFinished = true;
        puff.Play();

        // Emission ends at 0.1 s and the last particle dies by about 0.3 s, leaving time for the
        // object to be destroyed.
        host.StepSeconds(0.5);

        Assert.True(puff.GameObject.IsDestroyed);
    }

    /// <summary>
    /// Gives every particle position after 30 frames as one array, the first system's followed by
    /// the second's. The two differ in shape and speed range, so the comparison covers more than
    /// one pattern of random draws.
    /// </summary>
    private static Vector3[] Run(int seed)
    {
        using HeadlessHost host = RenderScene.CreateHost(seed);
        ParticleSystem a = Sparks();
        ParticleSystem b = Sparks();
        b.Shape = ParticleShape.Sphere;
        b.StartSpeed = new FloatRange(1f, 4f);
        host.StepFrames(30);
        var positions = new Vector3[a.ParticleCount + b.ParticleCount];
        for (int i = 0; i < a.ParticleCount; i++)
        {
            positions[i] = a.Particles[i].Position;
        }

        for (int i = 0; i < b.ParticleCount; i++)
        {
            positions[a.ParticleCount + i] = b.Particles[i].Position;
        }

        return positions;
    }

    private static ParticleSystem Sparks(bool play = true)
    {
        var go = new GameObject("sparks");
        // The component is added while the object is inactive so that it does not wake yet;
        // PlayOnAwake and the other settings must be set before SetActive(true) wakes it.
        go.SetActive(false);
        ParticleSystem system = go.AddComponent<ParticleSystem>();
        system.PlayOnAwake = play;
        system.RateOverTime = 20f;
        system.StartLifetime = new FloatRange(0.5f, 1.5f);
        go.SetActive(true);
        return system;
    }

    /// <summary>
    /// Makes one motionless particle exactly at the object's position: zero speed and zero shape
    /// radius leave no random offset. Position and space must be set before Emit, since a
    /// world-space particle keeps the place where it was born.
    /// </summary>
    private static ParticleSystem Still(ParticleSimulationSpace space, Vector3 position)
    {
        ParticleSystem system = Sparks(play: false);
        system.Transform.Position = position;
        system.SimulationSpace = space;
        system.StartSpeed = FloatRange.Constant(0f);
        system.ShapeRadius = 0f;
        system.Emit(1);
        return system;
    }
}
