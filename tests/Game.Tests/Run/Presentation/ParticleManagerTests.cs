/*
 * Exercises ParticleManager, which copies listed effect templates into the scene and switches
 * listed objects on and off. The Manager helper builds one at a known position with a single
 * template in its list, and each test steps a frame before calling it. Effects are addressed by
 * enum value or by plain index.
 */
using System;
using System.Numerics;
using Engine.Mathematics;
using Engine.Objects;
using Game.Art;
using Game.Run;
using Game.Tests.Support;
using Xunit;

namespace Game.Tests.Run.Presentation;

public sealed class ParticleManagerTests
{
    [Fact]
    public void A_spawned_effect_appears_upright_at_the_manager_and_the_template_stays_untouched()
    {
        using GameHost game = GameHost.Start();
        ParticleManager manager = Manager(out GameObject template);
        // Turns the manager so that a copy inheriting its rotation would fail the identity check
        // below.
        manager.Transform.Rotation = MathUtil.FromEulerDegrees(0f, 90f, 0f);
        game.Step();

        GameObject copy = manager.InstantiateParticle(ParticleManager.Particle.WinParticle);

        Assert.False(copy.IsTemplate);
        Assert.Equal(new Vector3(3f, 0f, 12f), copy.Transform.Position);
        Assert.Equal(Quaternion.Identity, copy.Transform.Rotation);
        Assert.True(template.IsTemplate);
        Assert.Same(manager, ParticleManager.Instance);
    }

    [Fact]
    public void Showing_and_hiding_works_on_an_effect_placed_in_the_scene()
    {
        using GameHost game = GameHost.Start();
        ParticleManager manager = Manager(out _);
        var placed = new GameObject("Placed");
        // Swaps the template for an ordinary scene object, whose active flag can then be watched
        // directly.
        manager.particles = new[] { placed };
        game.Step();

        manager.ParticleSetActive(ParticleManager.Particle.WinParticle, false);
        Assert.False(placed.ActiveSelf);
        // A literal 0 binds to the int overload, so the two calls cover both ways of naming entry
        // 0.
        manager.ParticleSetActive(0, true);
        Assert.True(placed.ActiveSelf);
    }

    /// <summary>
    /// The list holds one effect, so only index 0 exists and these are its nearest neighbours.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    public void An_effect_that_is_not_listed_is_refused(int index)
    {
        using GameHost game = GameHost.Start();
        ParticleManager manager = Manager(out _);
        game.Step();

        Assert.Throws<ArgumentOutOfRangeException>(() => manager.InstantiateParticle(index));
        Assert.Throws<ArgumentOutOfRangeException>(() => manager.ParticleSetActive(index, true));
    }

    /// <summary>
    /// Hands the template back so a test can check that spawning left it alone.
    /// </summary>
    private static ParticleManager Manager(out GameObject template)
    {
        template = RunEffects.WinParticle();
        var owner = new GameObject("ParticleManager");
        owner.Transform.Position = new Vector3(3f, 0f, 12f);
        ParticleManager manager = owner.AddComponent<ParticleManager>();
        manager.particles = new[] { template };
        return manager;
    }
}
