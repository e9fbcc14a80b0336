using System;

namespace Game.Art.Audio;

/// <summary>The run's one-shot sounds. Each is normalised to the same peak; the sound table sets how loud each plays.</summary>
internal static class SoundEffects
{
    private const float PEAK = 0.9f;

    /// <summary>Two bright square notes, the second a fourth up and ringing on.</summary>
    public static float[] Coin()
    {
        float[] b = Synth.Buffer(0.36);
        Synth.Note(b, 0.0, 0.08, Synth.Midi(83), Synth.Midi(83), Wave.Square, 0.5f, attack: 0.002);
        Synth.Note(b, 0.07, 0.29, Synth.Midi(88), Synth.Midi(88), Wave.Square, 0.5f, attack: 0.002);
        return Finish(b);
    }

    /// <summary>A quick major arpeggio climbing two octaves, with a shimmer on the top note.</summary>
    public static float[] Powerup()
    {
        int[] notes = { 72, 76, 79, 84, 88, 91, 96 };
        float[] b = Synth.Buffer(0.75);
        for (int i = 0; i < notes.Length; i++)
        {
            bool last = i == notes.Length - 1;
            double length = last ? 0.36 : 0.09;
            Synth.Note(b, i * 0.055, length, Synth.Midi(notes[i]), Synth.Midi(notes[i]), Wave.Pulse, 0.4f, attack: 0.003, vibratoHz: last ? 9 : 0, vibratoDepth: last ? 0.01 : 0);
            Synth.Note(b, i * 0.055, length, Synth.Midi(notes[i] - 12), Synth.Midi(notes[i] - 12), Wave.Triangle, 0.3f, attack: 0.003);
        }

        return Finish(b);
    }

    /// <summary>One second of clock: a high tick and, half a second later, a lower tock.</summary>
    public static float[] Tiktok()
    {
        uint seed = 0x71C7;
        float[] b = Synth.Buffer(1.0);
        Synth.Note(b, 0.0, 0.035, 3200, 3000, Wave.Sine, 0.6f, attack: 0.0005);
        Synth.Noise(b, 0.0, 0.012, 0.5f, 9000, ref seed, attack: 0.0003);
        Synth.Note(b, 0.5, 0.045, 2100, 1900, Wave.Sine, 0.6f, attack: 0.0005);
        Synth.Noise(b, 0.5, 0.012, 0.4f, 6000, ref seed, attack: 0.0003);
        Synth.HighPass(b, 400);
        return Finish(b);
    }

    /// <summary>A heavy body blow: a falling low thump under a burst of crunching noise.</summary>
    public static float[] Collision()
    {
        uint seed = 0xC011;
        float[] b = Synth.Buffer(0.7);
        Synth.Note(b, 0.0, 0.35, 140, 38, Wave.Sine, 1f, attack: 0.002);
        Synth.Note(b, 0.0, 0.18, 90, 45, Wave.Triangle, 0.5f, attack: 0.002);
        Synth.Noise(b, 0.0, 0.6, 0.8f, 2500, ref seed, attack: 0.001);
        Synth.Noise(b, 0.02, 0.25, 0.5f, 7000, ref seed, attack: 0.001);
        return Finish(b);
    }

    /// <summary>A punch (thump and snap) and the rooster's outraged squawk right after it.</summary>
    public static float[] ChickenPunch()
    {
        uint seed = 0xB0C;
        float[] b = Synth.Buffer(0.62);
        Synth.Note(b, 0.0, 0.16, 180, 55, Wave.Sine, 1f, attack: 0.001);
        Synth.Noise(b, 0.0, 0.07, 0.7f, 5000, ref seed, attack: 0.0005);
        Squawk(b, 0.09, 0.2, 900, 1250, 0.45f);
        Squawk(b, 0.3, 0.3, 1150, 700, 0.45f);
        return Finish(b);
    }

    /// <summary>A rooster's crow: two short clucks, a long rising call and a falling end.</summary>
    public static float[] ChickenWarning()
    {
        float[] b = Synth.Buffer(1.25);
        Squawk(b, 0.0, 0.12, 620, 700, 0.5f);
        Squawk(b, 0.16, 0.12, 640, 720, 0.5f);
        Squawk(b, 0.34, 0.42, 700, 980, 0.55f);
        Squawk(b, 0.78, 0.45, 980, 560, 0.5f);
        return Finish(b);
    }

    /// <summary>Feet meeting the ground: a soft low bump with a puff of dull noise.</summary>
    public static float[] Landed()
    {
        uint seed = 0x1A4D;
        float[] b = Synth.Buffer(0.2);
        Synth.Note(b, 0.0, 0.16, 110, 48, Wave.Sine, 1f, attack: 0.003);
        Synth.Noise(b, 0.0, 0.09, 0.35f, 900, ref seed, attack: 0.002);
        return Finish(b);
    }

    /// <summary>A gritty scrape along the ground: band-limited noise that swells in and rattles as it fades.</summary>
    public static float[] WallSlide()
    {
        uint seed = 0x5C2A;
        float[] b = Synth.Buffer(0.45);
        float[] grit = Synth.Buffer(0.45);
        Synth.Noise(grit, 0.0, 0.45, 1f, 4500, ref seed, attack: 0.06);
        Synth.HighPass(grit, 900);
        for (int i = 0; i < b.Length; i++)
        {
            double t = (double)i / Synth.RATE;
            float rattle = 0.65f + (0.35f * Synth.Oscillator(Wave.Triangle, t * 38));
            b[i] = grit[i] * rattle;
        }

        return Finish(b);
    }

    /// <summary>Air rushing past: noise whose brightness sweeps up and back down.</summary>
    public static float[] Move() => Whoosh(0.26, 500, 3200, 0x30FE);

    /// <summary>A springy hop: a rising square sweep with a quick wobble.</summary>
    public static float[] Jump()
    {
        float[] b = Synth.Buffer(0.24);
        Synth.Note(b, 0.0, 0.22, 260, 820, Wave.Square, 0.45f, attack: 0.004, vibratoHz: 28, vibratoDepth: 0.04, fall: 2.5);
        Synth.Note(b, 0.0, 0.22, 130, 410, Wave.Triangle, 0.4f, attack: 0.004, fall: 2.5);
        Synth.LowPass(b, 6000);
        return Finish(b);
    }

    /// <summary>Steel striking: inharmonic partials that ring and die, over a hard click.</summary>
    public static float[] SpikePit()
    {
        uint seed = 0x5A1E;
        double[] partials = { 620, 1013, 1552, 2217, 3050 };
        float[] b = Synth.Buffer(0.65);
        for (int i = 0; i < partials.Length; i++)
        {
            Synth.Note(b, 0.0, 0.6 - (i * 0.08), partials[i], partials[i] * 0.99, Wave.Sine, 0.5f / (1 + (i * 0.4f)), attack: 0.0008);
        }

        Synth.Noise(b, 0.0, 0.03, 0.8f, 8000, ref seed, attack: 0.0003);
        return Finish(b);
    }

    /// <summary>Coins slipping away: four notes stepping down.</summary>
    public static float[] CoinLost()
    {
        int[] notes = { 88, 84, 81, 77 };
        float[] b = Synth.Buffer(0.5);
        for (int i = 0; i < notes.Length; i++)
        {
            double length = i == notes.Length - 1 ? 0.2 : 0.1;
            Synth.Note(b, i * 0.09, length, Synth.Midi(notes[i]), Synth.Midi(notes[i]) * 0.97, Wave.Square, 0.45f, attack: 0.002);
        }

        return Finish(b);
    }

    /// <summary>A two-tone horn over the rumble and clatter of wheels.</summary>
    public static float[] Train()
    {
        uint seed = 0x7A1;
        float[] b = Synth.Buffer(2.6);
        float[] horn = Synth.Buffer(2.6);
        foreach (double hz in new[] { 311.1, 370.0, 466.2 })
        {
            Synth.Tone(horn, 0.0, 1.1, hz, Wave.Saw, 0.3f);
        }

        Synth.LowPass(horn, 1800);
        float[] rumble = Synth.Buffer(2.6);
        Synth.Noise(rumble, 0.0, 2.6, 1f, 160, ref seed, attack: 0.3);
        for (int i = 0; i < b.Length; i++)
        {
            double t = (double)i / Synth.RATE;
            double beat = (t * 6.5) - Math.Floor(t * 6.5);
            float clack = (float)Math.Exp(-beat * 18);
            b[i] = horn[i] + (rumble[i] * (2.2f + (2.5f * clack)));
        }

        return Finish(b);
    }

    /// <summary>A button's tap: a short bright tick over a tiny woody knock, over before a finger lifts.</summary>
    public static float[] Button()
    {
        uint seed = 0xB077;
        float[] b = Synth.Buffer(0.07);
        Synth.Note(b, 0.0, 0.05, 1900, 1500, Wave.Sine, 0.7f, attack: 0.0008, fall: 9);
        Synth.Note(b, 0.0, 0.03, 420, 300, Wave.Triangle, 0.4f, attack: 0.0008, fall: 9);
        Synth.Noise(b, 0.0, 0.008, 0.35f, 8000, ref seed, attack: 0.0003);
        return Finish(b);
    }

    /// <summary>A panel going away: a soft click sliding down, the tap's sound turned round.</summary>
    public static float[] ClosePanel()
    {
        float[] b = Synth.Buffer(0.12);
        Synth.Note(b, 0.0, 0.11, 1400, 520, Wave.Sine, 0.7f, attack: 0.001, fall: 5);
        Synth.Note(b, 0.0, 0.05, 700, 380, Wave.Triangle, 0.3f, attack: 0.001, fall: 8);
        return Finish(b);
    }

    /// <summary>"Not now": two low buzzing blips, the second a step down.</summary>
    public static float[] ActionFailed()
    {
        float[] b = Synth.Buffer(0.26);
        Synth.Note(b, 0.0, 0.09, 220, 220, Wave.Square, 0.45f, attack: 0.002, fall: 4);
        Synth.Note(b, 0.12, 0.13, 165, 160, Wave.Square, 0.45f, attack: 0.002, fall: 4);
        Synth.LowPass(b, 2400);
        return Finish(b);
    }

    private static void Squawk(float[] b, double start, double duration, double fromHz, double toHz, float level)
    {
        Synth.Note(b, start, duration, fromHz, toHz, Wave.Saw, level, attack: 0.01, vibratoHz: 45, vibratoDepth: 0.06);
        Synth.Note(b, start, duration, fromHz * 2, toHz * 2, Wave.Square, level * 0.25f, attack: 0.01, vibratoHz: 45, vibratoDepth: 0.06);
    }

    private static float[] Whoosh(double seconds, double lowHz, double highHz, uint seed)
    {
        float[] b = Synth.Buffer(seconds);
        double low = 0;
        for (int i = 0; i < b.Length; i++)
        {
            double along = (double)i / b.Length;
            double bend = Math.Sin(along * Math.PI);
            double cutoff = lowHz + ((highHz - lowHz) * bend);
            low += (Synth.NextNoise(ref seed) - low) * Synth.LowPassFactor(cutoff);
            b[i] = (float)(low * bend * bend);
        }

        return Finish(b);
    }

    private static float[] Finish(float[] buffer) => Synth.Normalize(Synth.Edges(buffer), PEAK);
}
