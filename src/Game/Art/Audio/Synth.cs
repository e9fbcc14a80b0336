using System;

namespace Game.Art.Audio;

/// <summary>
/// A tiny synthesiser writing into sample buffers: notes with a pitch sweep and an attack–decay envelope, noise
/// bursts, one-pole filters and level control. Every sound of the game is made from these, at start-up, in code.
/// </summary>
internal static class Synth
{
    public const int RATE = 44100;

    public static float[] Buffer(double seconds) => new float[(int)Math.Round(seconds * RATE)];

    /// <summary>The frequency of a note given in semitones from A4 (440 Hz).</summary>
    public static double Hz(double semitonesFromA4) => 440.0 * Math.Pow(2.0, semitonesFromA4 / 12.0);

    /// <summary>The frequency of a MIDI note number (60 = middle C).</summary>
    public static double Midi(int note) => Hz(note - 69);

    public static float Oscillator(Wave wave, double phase)
    {
        double p = phase - Math.Floor(phase);
        return wave switch
        {
            Wave.Sine => (float)Math.Sin(p * 2.0 * Math.PI),
            Wave.Triangle => (float)(p < 0.5 ? (4.0 * p) - 1.0 : 3.0 - (4.0 * p)),
            Wave.Square => p < 0.5 ? 1f : -1f,
            Wave.Pulse => p < 0.25 ? 1f : -1f / 3f,
            Wave.Saw => (float)((2.0 * p) - 1.0),
            _ => throw new ArgumentOutOfRangeException(nameof(wave), wave, "Not a wave shape."),
        };
    }

    /// <summary>
    /// Adds a note from <paramref name="start"/> seconds: its pitch glides from <paramref name="fromHz"/> to
    /// <paramref name="toHz"/>, it rises over <paramref name="attack"/> seconds and then decays exponentially, losing
    /// about 60 dB by its end (<paramref name="fall"/> e-folds: less holds it longer); <paramref name="vibratoHz"/> and
    /// <paramref name="vibratoDepth"/> (a fraction of the pitch) wobble it.
    /// </summary>
    public static void Note(float[] buffer, double start, double duration, double fromHz, double toHz, Wave wave, float level, double attack = 0.005, double vibratoHz = 0, double vibratoDepth = 0, double fall = 6.9)
    {
        int first = (int)(start * RATE);
        int count = (int)(duration * RATE);
        double phase = 0;
        for (int i = 0; i < count && first + i < buffer.Length; i++)
        {
            double t = (double)i / RATE;
            double along = t / duration;
            double hz = fromHz * Math.Pow(toHz / fromHz, along);
            if (vibratoDepth > 0)
            {
                hz *= 1.0 + (vibratoDepth * Math.Sin(2.0 * Math.PI * vibratoHz * t));
            }

            phase += hz / RATE;
            buffer[first + i] += Oscillator(wave, phase) * level * Envelope(t, duration, attack, fall);
        }
    }

    /// <summary>A held note for music: full level until shortly before its end, then a quick fade, so notes never click.</summary>
    public static void Tone(float[] buffer, double start, double duration, double hz, Wave wave, float level, double decay = 0.0)
    {
        int first = (int)(start * RATE);
        int count = (int)(duration * RATE);
        double fade = Math.Min(0.02, duration * 0.3);
        for (int i = 0; i < count && first + i < buffer.Length; i++)
        {
            double t = (double)i / RATE;
            double gain = Math.Min(1.0, t / 0.003) * Math.Min(1.0, (duration - t) / fade);
            if (decay > 0)
            {
                gain *= Math.Exp(-t / decay);
            }

            buffer[first + i] += Oscillator(wave, hz * t) * level * (float)gain;
        }
    }

    /// <summary>Adds white noise shaped like a note, optionally through a one-pole low-pass at <paramref name="cutoffHz"/>.</summary>
    public static void Noise(float[] buffer, double start, double duration, float level, double cutoffHz, ref uint seed, double attack = 0.002)
    {
        int first = (int)(start * RATE);
        int count = (int)(duration * RATE);
        double alpha = LowPassFactor(cutoffHz);
        double low = 0;
        for (int i = 0; i < count && first + i < buffer.Length; i++)
        {
            double t = (double)i / RATE;
            low += (NextNoise(ref seed) - low) * alpha;
            buffer[first + i] += (float)low * level * Envelope(t, duration, attack);
        }
    }

    /// <summary>An exponential decay after a linear attack, <paramref name="fall"/> e-folds (6.9 is −60 dB) by <paramref name="duration"/> and silent after it.</summary>
    public static float Envelope(double t, double duration, double attack, double fall = 6.9)
    {
        if (t < 0 || t >= duration)
        {
            return 0f;
        }

        if (t < attack)
        {
            return (float)(t / attack);
        }

        return (float)Math.Exp(-fall * (t - attack) / Math.Max(1e-6, duration - attack));
    }

    /// <summary>White noise in −1..1 from a small xorshift generator, so every build makes the same sounds.</summary>
    public static double NextNoise(ref uint seed)
    {
        seed ^= seed << 13;
        seed ^= seed >> 17;
        seed ^= seed << 5;
        return (seed / (double)uint.MaxValue * 2.0) - 1.0;
    }

    public static double LowPassFactor(double cutoffHz) => 1.0 - Math.Exp(-2.0 * Math.PI * cutoffHz / RATE);

    public static void LowPass(float[] buffer, double cutoffHz)
    {
        double alpha = LowPassFactor(cutoffHz);
        double y = 0;
        for (int i = 0; i < buffer.Length; i++)
        {
            y += (buffer[i] - y) * alpha;
            buffer[i] = (float)y;
        }
    }

    public static void HighPass(float[] buffer, double cutoffHz)
    {
        double alpha = LowPassFactor(cutoffHz);
        double low = 0;
        for (int i = 0; i < buffer.Length; i++)
        {
            low += (buffer[i] - low) * alpha;
            buffer[i] -= (float)low;
        }
    }

    /// <summary>Scales the buffer so its loudest sample reaches <paramref name="peak"/>.</summary>
    public static float[] Normalize(float[] buffer, float peak)
    {
        float loudest = 0f;
        foreach (float s in buffer)
        {
            loudest = Math.Max(loudest, Math.Abs(s));
        }

        if (loudest > 0f)
        {
            float scale = peak / loudest;
            for (int i = 0; i < buffer.Length; i++)
            {
                buffer[i] *= scale;
            }
        }

        return buffer;
    }

    /// <summary>Short fades at both ends, so a one-shot sound starts and stops without a click.</summary>
    public static float[] Edges(float[] buffer, double seconds = 0.004)
    {
        int count = Math.Min(buffer.Length / 2, (int)(seconds * RATE));
        for (int i = 0; i < count; i++)
        {
            float gain = (float)i / count;
            buffer[i] *= gain;
            buffer[buffer.Length - 1 - i] *= gain;
        }

        return buffer;
    }
}
