/*
 * Checks when EffectPool reuses a copy of an effect and when it makes another. Reuse depends on
 * AutoDestroy: on a pooled copy it switches the object off after its time instead of destroying
 * it, and Show can then use it again. Most tests show the Sparkle burst twice at different places,
 * with a wait between that is either longer or shorter than its life. A last comparison sets a
 * reused burst against one shown without a pool.
 */
using System.Collections.Generic;
using System.Numerics;
using Engine.Objects;
using Engine.Rendering;
using Game.Tests.Support;
using Game.World;
using Xunit;

namespace Game.Tests.World;

public sealed class EffectPoolTests
{
    /// <summary>
    /// Sparkle gives this to AutoDestroy, and the waits are worked out from it: LIFE + 0.1 is past
    /// the end, LIFE × 0.5 is in mid-burst.
    /// </summary>
    private const float LIFE = 1f;

    /// <summary>
    /// The two places differ, so a reused copy left where it was first shown would be noticed.
    /// </summary>
    private static readonly Vector3 _first = new(1f, 0f, 5f);
    private static readonly Vector3 _second = new(-2f, 1f, 40f);

    [Fact]
    public void A_burst_that_has_played_is_shown_again_rather_than_copied_again()
    {
        using GameHost game = GameHost.Start();
        EffectPool pool = new GameObject("Pool").AddComponent<EffectPool>();
        GameObject template = Sparkle();

        EffectPool.Show(pool, template, _first, Quaternion.Identity);
        GameObject shown = ShownCopy();
        game.StepSeconds(LIFE + 0.1);
        // Alive but inactive is the state that allows reuse; a destroyed copy could not be shown
        // again.
        Assert.True(EngineObject.IsAlive(shown));
        Assert.False(shown.ActiveSelf);

        EffectPool.Show(pool, template, _second, Quaternion.Identity);

        Assert.Same(shown, ShownCopy());
        Assert.Equal(1, pool.CopiesOf(template));
        Assert.Equal(_second, shown.Transform.Position);
        Assert.Equal(5, shown.GetComponent<ParticleSystem>()!.ParticleCount);
    }

    [Fact]
    public void A_burst_still_playing_is_left_alone_and_another_is_made()
    {
        using GameHost game = GameHost.Start();
        EffectPool pool = new GameObject("Pool").AddComponent<EffectPool>();
        GameObject template = Sparkle();

        EffectPool.Show(pool, template, _first, Quaternion.Identity);
        // Halfway through its life the first copy is still active, so the second show must make
        // its own and leave both on screen.
        game.StepSeconds(LIFE * 0.5);
        EffectPool.Show(pool, template, _second, Quaternion.Identity);

        Assert.Equal(2, pool.CopiesOf(template));
        Assert.Equal(2, EngineObject.FindObjectsOfType<ParticleSystem>().Count);
    }

    [Fact]
    public void An_effect_that_never_puts_itself_away_is_not_kept()
    {
        using GameHost game = GameHost.Start();
        EffectPool pool = new GameObject("Pool").AddComponent<EffectPool>();
        GameObject template = GameObject.CreateTemplate("Lasting");
        // Without AutoDestroy nothing switches the copy off, so it would never become free again.
        // Both copies play, yet the pool counts none.
        template.AddComponent<ParticleSystem>();

        EffectPool.Show(pool, template, _first, Quaternion.Identity);
        EffectPool.Show(pool, template, _second, Quaternion.Identity);

        Assert.Equal(0, pool.CopiesOf(template));
        Assert.Equal(2, EngineObject.FindObjectsOfType<ParticleSystem>().Count);
    }

    /// <summary>A burst shown again throws the same particles as a copy made new in its place would.</summary>
    [Fact]
    public void A_burst_shown_again_looks_as_a_new_copy_would()
    {
        // The positions are compared exactly and in order, so the random speeds and directions
        // must come out the same whether the second burst is a reused copy or a new one.
        Assert.Equal(SecondBurst(pooled: false), SecondBurst(pooled: true));
    }

    private static List<Vector3> SecondBurst(bool pooled)
    {
        using GameHost game = GameHost.Start();
        // Show also accepts a null pool, and that path provides the plain copy to compare with.
        EffectPool? pool = pooled ? new GameObject("Pool").AddComponent<EffectPool>() : null;
        GameObject template = Sparkle();
        EffectPool.Show(pool, template, _first, Quaternion.Identity);
        game.StepSeconds(LIFE + 0.1);
        EffectPool.Show(pool, template, _second, Quaternion.Identity);
        game.Step();

        var positions = new List<Vector3>();
        foreach (Particle particle in ShownCopy().GetComponent<ParticleSystem>()!.Particles)
        {
            positions.Add(particle.Position);
        }

        // Guards the comparison, since two empty lists would count as equal.
        Assert.Equal(5, positions.Count);
        return positions;
    }

    /// <summary>
    /// Also asserts that exactly one particle system is found. A played burst that is switched off
    /// is not counted, so this holds both on first showing and on reuse.
    /// </summary>
    private static GameObject ShownCopy() => Assert.Single(EngineObject.FindObjectsOfType<ParticleSystem>()).GameObject;

    /// <summary>
    /// Makes a one-off burst of five with nothing emitted afterwards. The particles last 5 seconds
    /// but the object only LIFE, so they have not died out when it is put away. With a maximum of
    /// five, a reuse that kept the old particles would have no room for new ones, and world space
    /// would leave the old ones at the first place.
    /// </summary>
    private static GameObject Sparkle()
    {
        GameObject template = GameObject.CreateTemplate("Sparkle");
        ParticleSystem system = template.AddComponent<ParticleSystem>();
        system.Looping = false;
        system.Duration = 0.2f;
        system.RateOverTime = 0f;
        system.BurstCount = 5;
        system.MaxParticles = 5;
        system.StartLifetime = new FloatRange(5f, 5f);
        system.StartSpeed = new FloatRange(1f, 3f);
        system.Shape = ParticleShape.Sphere;
        system.SimulationSpace = ParticleSimulationSpace.World;
        template.AddComponent<AutoDestroy>().destroyAfterTime = LIFE;
        return template;
    }
}
