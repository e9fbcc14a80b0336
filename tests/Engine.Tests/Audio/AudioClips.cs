using System;
using Engine.Audio;
using Engine.Objects;

namespace Engine.Tests.Audio;

/// <summary>Clips whose samples say where they were read from, so a mix can be checked sample by sample.</summary>
internal static class AudioClips
{
    public static AudioClip Constant(float value, int count, int frequency = 1000)
    {
        var samples = new float[count];
        Array.Fill(samples, value);
        return AudioClip.Create("constant", samples, frequency);
    }

    /// <summary>Sample i holds i / 1000.</summary>
    public static AudioClip Ramp(int count, int frequency = 1000)
    {
        var samples = new float[count];
        for (int i = 0; i < count; i++)
        {
            samples[i] = i / 1000f;
        }

        return AudioClip.Create("ramp", samples, frequency);
    }

    /// <summary>Half a second at 1000 samples a second.</summary>
    public static AudioClip HalfSecond() => Constant(0.1f, 500);

    public static AudioSource Source(AudioClip clip, bool loop = false, string name = "speaker")
    {
        AudioSource source = new GameObject(name).AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = loop;
        return source;
    }
}
