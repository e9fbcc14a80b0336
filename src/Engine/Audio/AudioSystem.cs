using System;
using System.Collections.Generic;
using System.Numerics;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Rendering;

namespace Engine.Audio;

/// <summary>
/// The sound of one engine: its enabled sources, the listener's volume and pause. Once a frame it moves every
/// playing source on by the frame's real time; a host with a sound device asks it for the mix of what is playing
/// (<see cref="Mix"/>), as often as the device wants samples.
/// </summary>
public sealed class AudioSystem : IEngineSystem
{
    private readonly EngineContext _context;
    private readonly List<AudioSource> _sources = new();
    private readonly float[] _busVolumes = { 1f, 1f };
    private float _volume = 1f;

    private AudioSystem(EngineContext context)
    {
        _context = context;
    }

    /// <summary>The audio system of the engine running on this thread.</summary>
    public static AudioSystem Current => Of(EngineContext.Current);

    public static AudioSystem Of(EngineContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        return context.GetSystem(static c => new AudioSystem(c));
    }

    /// <summary>The listener's volume over every source.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = Check.NotNegative(value, nameof(Volume));
    }

    /// <summary>The volume of one bus, under the listener's: 1 leaves its sources as they are.</summary>
    public float GetBusVolume(AudioBus bus) => _busVolumes[BusIndex(bus)];

    public void SetBusVolume(AudioBus bus, float volume) => _busVolumes[BusIndex(bus)] = Check.NotNegative(volume, nameof(volume));

    /// <summary>Holds every source where it is and silences the mix.</summary>
    public bool Paused { get; set; }

    /// <summary>Enabled sources, playing or not.</summary>
    public int SourceCount => _sources.Count;

    internal void Add(AudioSource source) => _sources.Add(source);

    internal void Remove(AudioSource source) => _sources.Remove(source);

    void IEngineSystem.FixedStep()
    {
    }

    void IEngineSystem.FrameStep()
    {
        if (Paused)
        {
            return;
        }

        double seconds = _context.TimeState.UnscaledDeltaTime;
        int frame = _context.TimeState.FrameCount;
        for (int i = 0; i < _sources.Count; i++)
        {
            _sources[i].Advance(seconds, frame);
        }
    }

    /// <summary>
    /// Fills <paramref name="buffer"/> with the next samples at <paramref name="sampleRate"/>: the sum of every playing
    /// source, each resampled for its pitch and scaled by its volume, its bus's, the listener's and, for positional sources,
    /// its distance from the main camera, clamped to −1..1. Each call goes on where the last one ended.
    /// </summary>
    public void Mix(Span<float> buffer, int sampleRate)
    {
        if (sampleRate <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "The mix needs a positive sample rate.");
        }

        buffer.Clear();
        if (Paused || _volume <= 0f)
        {
            return;
        }

        Camera? ears = Camera.Main;
        Vector3 listener = ears is null ? Vector3.Zero : ears.Transform.Position;
        for (int i = 0; i < _sources.Count; i++)
        {
            AudioSource source = _sources[i];
            if (source.MixActive && !source.IsPaused && source.Clip is not null)
            {
                float gain = source.Volume * _volume * _busVolumes[(int)source.Bus] * Attenuation(source, ears is not null, listener);
                Render(source, source.Clip, buffer, sampleRate, gain);
            }
        }

        for (int i = 0; i < buffer.Length; i++)
        {
            buffer[i] = Math.Clamp(buffer[i], -1f, 1f);
        }
    }

    private static int BusIndex(AudioBus bus)
    {
        if (!Enum.IsDefined(bus))
        {
            throw new ArgumentOutOfRangeException(nameof(bus), bus, "There is no such bus.");
        }

        return (int)bus;
    }

    /// <summary>Full volume within the source's near distance, then falling with one over the distance up to its far one.</summary>
    private static float Attenuation(AudioSource source, bool hasListener, Vector3 listener)
    {
        float blend = source.SpatialBlend;
        if (blend <= 0f || !hasListener)
        {
            return 1f;
        }

        float near = source.MinDistance;
        float far = Math.Max(near, source.MaxDistance);
        float distance = Math.Clamp(Vector3.Distance(source.Transform.Position, listener), near, far);
        float positional = near / distance;
        return 1f + ((positional - 1f) * blend);
    }

    private static void Render(AudioSource source, AudioClip clip, Span<float> buffer, int sampleRate, float gain)
    {
        double step = source.Pitch * (double)clip.Frequency / sampleRate;
        if (step <= 0)
        {
            return;
        }

        float[] data = clip.Data;
        int count = data.Length;
        bool loop = source.Loop;
        double position = source.MixPosition;
        if (position >= count)
        {
            if (!loop)
            {
                source.MixActive = false;
                return;
            }

            position %= count;
        }

        for (int i = 0; i < buffer.Length; i++)
        {
            int index = (int)position;
            float fraction = (float)(position - index);
            float a = data[index];
            float b = index + 1 < count ? data[index + 1] : loop ? data[0] : 0f;
            buffer[i] += (a + ((b - a) * fraction)) * gain;
            position += step;
            if (position >= count)
            {
                if (!loop)
                {
                    source.MixActive = false;
                    break;
                }

                position %= count;
            }
        }

        source.MixPosition = position;
    }
}
