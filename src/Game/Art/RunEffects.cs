using System.Numerics;
using Engine.Objects;
using Engine.Rendering;
using Engine.UI;
using Game.Run;

namespace Game.Art;

/// <summary>
/// The run's particle effects, as templates to copy or place once per scene. Each is a few dozen particles at most
/// and carries a <see cref="RunEffect"/> to start and stop it as one. The character's own effects (dust, slide
/// trail, death burst) wait to be played; the rest play as soon as they are made or shown, as the hazards and
/// pickups use them.
/// </summary>
public static class RunEffects
{
    private static readonly Vector3 _up = new(-90f, 0f, 0f);
    private static readonly Vector3 _backAndUp = new(-25f, 180f, 0f);

    private static readonly Color _dust = Color.FromHex("#D9C7A8");
    private static readonly Color _spark = Color.FromHex("#FFD36B");
    private static readonly Color _gold = Color.FromHex("#FFE08A");
    private static readonly Color _ember = Color.FromHex("#E4572E");
    private static readonly Color _power = Color.FromHex("#7FC8F8");
    private static readonly Color _goo = Color.FromHex("#8BD94A");

    /// <summary>A puff of dust round the feet at a landing; stays where it rose while the runner moves on.</summary>
    public static GameObject LandingDust()
    {
        GameObject fx = Template("LandingDust");
        ParticleSystem dust = Burst(fx, 14, 0.3f);
        dust.Shape = ParticleShape.Cone;
        dust.ConeAngle = 85f;
        dust.ShapeRadius = 0.3f;
        dust.Transform.LocalEulerAngles = _up;
        dust.StartSpeed = new FloatRange(1.2f, 2.6f);
        dust.StartLifetime = new FloatRange(0.35f, 0.6f);
        dust.StartSize = new FloatRange(0.22f, 0.4f);
        dust.EndSizeScale = 2.2f;
        dust.GravityModifier = 0.15f;
        Fade(dust, _dust.WithAlpha(0.85f));
        Waits(dust);
        return fx;
    }

    /// <summary>Grit kicked back from the heels while sliding, streaming out behind the runner.</summary>
    public static GameObject SlideTrail()
    {
        GameObject fx = Template("SlideTrail");
        ParticleSystem grit = fx.AddComponent<ParticleSystem>();
        grit.Looping = true;
        grit.RateOverTime = 45f;
        grit.MaxParticles = 30;
        grit.Shape = ParticleShape.Cone;
        grit.ConeAngle = 25f;
        grit.ShapeRadius = 0.25f;
        grit.Transform.LocalEulerAngles = _backAndUp;
        grit.StartSpeed = new FloatRange(3f, 6f);
        grit.StartLifetime = new FloatRange(0.25f, 0.45f);
        grit.StartSize = new FloatRange(0.1f, 0.2f);
        grit.EndSizeScale = 1.8f;
        grit.GravityModifier = 0.6f;
        grit.SimulationSpace = ParticleSimulationSpace.World;
        grit.StartColor = _spark;
        grit.EndColor = _dust.WithAlpha(0f);
        Waits(grit);
        return fx;
    }

    /// <summary>
    /// A hot burst where the runner was hit. One system, so a plain <see cref="ParticleSystem.Play"/> plays all of it.
    /// </summary>
    public static GameObject DeathBurst()
    {
        GameObject fx = Template("DeathBurst");
        ParticleSystem burst = Burst(fx, 32, 0.4f);
        burst.Shape = ParticleShape.Sphere;
        burst.ShapeRadius = 0.4f;
        burst.StartSpeed = new FloatRange(3f, 7.5f);
        burst.StartLifetime = new FloatRange(0.45f, 0.9f);
        burst.StartSize = new FloatRange(0.22f, 0.42f);
        burst.EndSizeScale = 0.3f;
        burst.GravityModifier = 0.5f;
        burst.StartColor = _spark;
        burst.EndColor = _ember.WithAlpha(0f);
        Waits(burst);
        return fx;
    }

    /// <summary>A quick golden twinkle where a coin was picked up.</summary>
    public static GameObject CoinSparkle()
    {
        GameObject fx = Template("CoinSparkle");
        ParticleSystem sparkle = Burst(fx, 10, 0.25f);
        sparkle.Shape = ParticleShape.Sphere;
        sparkle.ShapeRadius = 0.2f;
        sparkle.StartSpeed = new FloatRange(1.5f, 3.2f);
        sparkle.StartLifetime = new FloatRange(0.25f, 0.45f);
        sparkle.StartSize = new FloatRange(0.12f, 0.22f);
        sparkle.EndSizeScale = 0.2f;
        sparkle.StartColor = Color.White;
        sparkle.EndColor = _gold.WithAlpha(0f);
        return fx;
    }

    /// <summary>A ring of cool light and a few rising motes where a power-up was picked up.</summary>
    public static GameObject PowerUpBurst()
    {
        GameObject fx = Template("PowerUpBurst");
        ParticleSystem ring = Burst(fx, 20, 0.3f);
        ring.Shape = ParticleShape.Cone;
        ring.ConeAngle = 90f;
        ring.ShapeRadius = 0.3f;
        ring.Transform.LocalEulerAngles = _up;
        ring.StartSpeed = new FloatRange(4f, 5f);
        ring.StartLifetime = new FloatRange(0.3f, 0.4f);
        ring.StartSize = new FloatRange(0.2f, 0.3f);
        ring.EndSizeScale = 0.4f;
        ring.StartColor = Color.White;
        ring.EndColor = _power.WithAlpha(0f);

        ParticleSystem motes = Burst(fx.CreateChild("Motes"), 8, 0.3f);
        motes.Shape = ParticleShape.Cone;
        motes.ConeAngle = 15f;
        motes.ShapeRadius = 0.4f;
        motes.Transform.LocalEulerAngles = _up;
        motes.StartSpeed = new FloatRange(1.5f, 3f);
        motes.StartLifetime = new FloatRange(0.6f, 0.9f);
        motes.StartSize = new FloatRange(0.15f, 0.25f);
        motes.EndSizeScale = 0.3f;
        motes.StartColor = _power;
        motes.EndColor = Color.White.WithAlpha(0f);
        return fx;
    }

    /// <summary>Sparks and grit thrown up from a spike pit at the runner's feet.</summary>
    public static GameObject SpikeHit()
    {
        GameObject fx = Template("SpikeHit");
        ParticleSystem sparks = Burst(fx, 18, 0.3f);
        sparks.Shape = ParticleShape.Cone;
        sparks.ConeAngle = 35f;
        sparks.ShapeRadius = 0.35f;
        sparks.Transform.LocalEulerAngles = _up;
        sparks.StartSpeed = new FloatRange(3f, 6f);
        sparks.StartLifetime = new FloatRange(0.3f, 0.6f);
        sparks.StartSize = new FloatRange(0.1f, 0.2f);
        sparks.GravityModifier = 1f;
        sparks.StartColor = Color.White;
        sparks.EndColor = _ember.WithAlpha(0f);
        return fx;
    }

    /// <summary>Goo splashing up round the runner for as long as the trap holds it.</summary>
    public static GameObject SplashStart()
    {
        GameObject fx = Template("SplashStart");
        ParticleSystem splash = fx.AddComponent<ParticleSystem>();
        splash.Looping = true;
        splash.BurstCount = 12;
        splash.RateOverTime = 18f;
        splash.MaxParticles = 30;
        splash.Shape = ParticleShape.Cone;
        splash.ConeAngle = 40f;
        splash.ShapeRadius = 0.45f;
        splash.Transform.LocalEulerAngles = _up;
        splash.StartSpeed = new FloatRange(2f, 4f);
        splash.StartLifetime = new FloatRange(0.4f, 0.7f);
        splash.StartSize = new FloatRange(0.15f, 0.3f);
        splash.GravityModifier = 1.2f;
        splash.StartColor = _goo;
        splash.EndColor = _goo.WithAlpha(0f);
        return fx;
    }

    /// <summary>The trap letting go: one wide splash flung outward.</summary>
    public static GameObject SplashEnd()
    {
        GameObject fx = Template("SplashEnd");
        ParticleSystem splash = Burst(fx, 24, 0.3f);
        splash.Shape = ParticleShape.Cone;
        splash.ConeAngle = 70f;
        splash.ShapeRadius = 0.5f;
        splash.Transform.LocalEulerAngles = _up;
        splash.StartSpeed = new FloatRange(3f, 5.5f);
        splash.StartLifetime = new FloatRange(0.4f, 0.7f);
        splash.StartSize = new FloatRange(0.2f, 0.35f);
        splash.EndSizeScale = 0.5f;
        splash.GravityModifier = 1.2f;
        splash.StartColor = _goo;
        splash.EndColor = Color.White.WithAlpha(0f);
        return fx;
    }

    /// <summary>Confetti fired upward in the game's colours.</summary>
    public static GameObject WinParticle()
    {
        GameObject fx = Template("WinParticle");
        Confetti(fx, Palette.Kestrel, 0f);
        Confetti(fx.CreateChild("Ember"), Palette.Ember, -12f);
        Confetti(fx.CreateChild("Sky"), Palette.Sky, 12f);
        return fx;
    }

    private static void Confetti(GameObject owner, Color color, float tilt)
    {
        ParticleSystem confetti = Burst(owner, 16, 1f);
        confetti.Shape = ParticleShape.Cone;
        confetti.ConeAngle = 30f;
        confetti.ShapeRadius = 0.5f;
        confetti.Transform.LocalEulerAngles = new Vector3(-90f, 0f, tilt);
        confetti.StartSpeed = new FloatRange(6f, 9f);
        confetti.StartLifetime = new FloatRange(1.2f, 1.8f);
        confetti.StartSize = new FloatRange(0.15f, 0.25f);
        confetti.GravityModifier = 0.6f;
        confetti.StartColor = color;
        confetti.EndColor = color.WithAlpha(0f);
    }

    private static GameObject Template(string name)
    {
        GameObject fx = GameObject.CreateTemplate(name);
        fx.AddComponent<RunEffect>();
        return fx;
    }

    /// <summary>A one-shot burst that leaves its particles in the world, shown as soon as it is made or shown.</summary>
    private static ParticleSystem Burst(GameObject owner, int count, float duration)
    {
        ParticleSystem system = owner.AddComponent<ParticleSystem>();
        system.Looping = false;
        system.Duration = duration;
        system.RateOverTime = 0f;
        system.BurstCount = count;
        system.MaxParticles = count;
        system.SimulationSpace = ParticleSimulationSpace.World;
        return system;
    }

    private static void Fade(ParticleSystem system, Color color)
    {
        system.StartColor = color;
        system.EndColor = color.WithAlpha(0f);
    }

    /// <summary>Effects of the character itself start only when the run asks for them.</summary>
    private static void Waits(ParticleSystem system) => system.PlayOnAwake = false;
}
