namespace Engine.Audio;

/// <summary>The ears of the engine running on this thread: one volume over every source, and a switch that holds all sound.</summary>
public static class AudioListener
{
    /// <summary>Multiplies every source's volume; 1 leaves them as they are.</summary>
    public static float Volume
    {
        get => AudioSystem.Current.Volume;
        set => AudioSystem.Current.Volume = value;
    }

    /// <summary>The volume of one bus, under <see cref="Volume"/>.</summary>
    public static float GetBusVolume(AudioBus bus) => AudioSystem.Current.GetBusVolume(bus);

    public static void SetBusVolume(AudioBus bus, float volume) => AudioSystem.Current.SetBusVolume(bus, volume);

    /// <summary>While true no source moves on and nothing is heard; sources resume where they were.</summary>
    public static bool Paused
    {
        get => AudioSystem.Current.Paused;
        set => AudioSystem.Current.Paused = value;
    }
}
