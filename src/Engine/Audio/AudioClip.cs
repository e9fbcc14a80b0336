using System;

namespace Engine.Audio;

/// <summary>
/// A sound as mono samples in −1..1 at a fixed rate. A clip never changes once made, so one clip can be shared by
/// every source, every scene and every engine in the process.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] _samples;

    private AudioClip(string name, float[] samples, int frequency)
    {
        Name = name;
        _samples = samples;
        Frequency = frequency;
        Length = (double)samples.Length / frequency;
    }

    public string Name { get; }

    /// <summary>Samples per second.</summary>
    public int Frequency { get; }

    public int SampleCount => _samples.Length;

    /// <summary>How long the clip plays at pitch 1, in seconds.</summary>
    public double Length { get; }

    public ReadOnlySpan<float> Samples => _samples;

    internal float[] Data => _samples;

    /// <summary>Copies <paramref name="samples"/> into a new clip; every sample must be a finite number.</summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> samples, int frequency)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (frequency <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "A clip needs a positive sample rate.");
        }

        if (samples.IsEmpty)
        {
            throw new ArgumentException($"The clip '{name}' has no samples.", nameof(samples));
        }

        for (int i = 0; i < samples.Length; i++)
        {
            if (!float.IsFinite(samples[i]))
            {
                throw new ArgumentException($"Sample {i} of the clip '{name}' is {samples[i]}.", nameof(samples));
            }
        }

        return new AudioClip(name, samples.ToArray(), frequency);
    }

    public override string ToString() => $"AudioClip '{Name}' ({Length:0.###} s)";
}
