/*
 * Checks the particle effects of a run on a headless game: their particle budget, whether they
 * start alone or wait for Play, and how they stop. The theory passes effect names, which Make
 * turns into templates once the host is running; the tests then instantiate a copy and step frames
 * before counting. MaxParticles and Live both sum over the list from Systems, so an effect built
 * from several particle systems is judged as a whole.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Engine.Objects;
using Engine.Rendering;
using Game.Art;
using Game.Run;
using Game.Tests.Support;
using Xunit;

namespace Game.Tests.Art;

public sealed class RunEffectsTests
{
    /// <summary>
    /// The limit applies to the sum over all of an effect's systems, not to each system alone.
    /// </summary>
    private const int CHEAP = 60;

    /// <summary>
    /// True means that a fresh copy must stay empty until Play is called; false means that it must
    /// emit by itself once instantiated. A name added here needs an arm in Make as well.
    /// </summary>
    public static TheoryData<string, bool> Effects => new()
    {
        { nameof(RunEffects.LandingDust), true },
        { nameof(RunEffects.SlideTrail), true },
        { nameof(RunEffects.DeathBurst), true },
        { nameof(RunEffects.CoinSparkle), false },
        { nameof(RunEffects.PowerUpBurst), false },
        { nameof(RunEffects.SpikeHit), false },
        { nameof(RunEffects.SplashStart), false },
        { nameof(RunEffects.SplashEnd), false },
        { nameof(RunEffects.WinParticle), false },
    };

    [Theory]
    [MemberData(nameof(Effects))]
    public void Every_effect_is_a_cheap_template_that_plays_when_its_user_expects(string name, bool waitsToBePlayed)
    {
        using GameHost game = GameHost.Start();
        GameObject template = Make(name);
        Assert.True(template.IsTemplate);
        Assert.NotNull(template.GetComponent<RunEffect>());
        // The budget is checked on capacity, not on live particles, so it holds however the effect
        // is played.
        Assert.True(MaxParticles(template) <= CHEAP, $"{name} may hold {MaxParticles(template)} particles.");

        GameObject copy = EngineObject.Instantiate(template, new Vector3(0f, 1f, 0f), Quaternion.Identity);
        game.Step(3);
        // For LandingDust the expected value is false, so no particle may be live after three
        // frames; for CoinSparkle it is true, so at least one must be.
        Assert.Equal(!waitsToBePlayed, Live(copy) > 0);

        // Play is also called on the effects that started by themselves, so calling it on a
        // running effect must still leave live particles.
        copy.GetComponent<RunEffect>()!.Play();
        game.Step(3);
        Assert.True(Live(copy) > 0);
    }

    [Fact]
    public void The_death_burst_plays_whole_from_its_own_system()
    {
        using GameHost game = GameHost.Start();
        GameObject burst = EngineObject.Instantiate(RunEffects.DeathBurst());
        game.Step();

        // Play is called on the particle system itself here, not on RunEffect as in the other
        // tests.
        burst.GetComponent<ParticleSystem>()!.Play();
        game.Step();

        // The sum over the effect's systems must equal the count of the one just played, so the
        // burst cannot depend on particles from another system.
        Assert.Equal(Live(burst), burst.GetComponent<ParticleSystem>()!.ParticleCount);
        Assert.True(Live(burst) > 0);
    }

    [Fact]
    public void Stopping_the_slide_trail_stops_emitting_and_lets_the_grit_fade()
    {
        using GameHost game = GameHost.Start();
        GameObject trail = EngineObject.Instantiate(RunEffects.SlideTrail());
        RunEffect effect = trail.GetComponent<RunEffect>()!;
        effect.Play();
        game.StepSeconds(0.5);
        // Shows that grit was really in the air before the stop; otherwise the zero at the end
        // would also pass for a trail that never emitted.
        Assert.True(Live(trail) > 0);

        effect.Stop();
        // One simulated second has to be enough for the last particles emitted before Stop to
        // expire.
        game.StepSeconds(1);

        Assert.Equal(0, Live(trail));
    }

    /// <summary>
    /// An unknown name throws rather than returning null, so a missing arm fails with the name in
    /// the message.
    /// </summary>
    private static GameObject Make(string name) => name switch
    {
        nameof(RunEffects.LandingDust) => RunEffects.LandingDust(),
        nameof(RunEffects.SlideTrail) => RunEffects.SlideTrail(),
        nameof(RunEffects.DeathBurst) => RunEffects.DeathBurst(),
        nameof(RunEffects.CoinSparkle) => RunEffects.CoinSparkle(),
        nameof(RunEffects.PowerUpBurst) => RunEffects.PowerUpBurst(),
        nameof(RunEffects.SpikeHit) => RunEffects.SpikeHit(),
        nameof(RunEffects.SplashStart) => RunEffects.SplashStart(),
        nameof(RunEffects.SplashEnd) => RunEffects.SplashEnd(),
        nameof(RunEffects.WinParticle) => RunEffects.WinParticle(),
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, "No such effect."),
    };

    private static int MaxParticles(GameObject effect)
    {
        int total = 0;
        foreach (ParticleSystem system in Systems(effect))
        {
            total += system.MaxParticles;
        }

        return total;
    }

    private static int Live(GameObject effect)
    {
        int total = 0;
        foreach (ParticleSystem system in Systems(effect))
        {
            total += system.ParticleCount;
        }

        return total;
    }

    /// <summary>
    /// Inactive children are included, so a system on a disabled object still counts towards the
    /// budget.
    /// </summary>
    private static List<ParticleSystem> Systems(GameObject effect) => effect.GetComponentsInChildren<ParticleSystem>(includeInactive: true);
}
