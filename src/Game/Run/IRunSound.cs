namespace Game.Run;

/// <summary>The run's named sounds, as the sound manager plays them.</summary>
public interface IRunSound
{
    /// <summary>Plays the sound from its start; with <paramref name="noOverride"/> a sound already playing goes on instead.</summary>
    void Play(string name, bool noOverride);
}
