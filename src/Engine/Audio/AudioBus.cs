namespace Engine.Audio;

/// <summary>The two groups a source is mixed in, each with its own volume, so a game can quiet its music and keep its effects.</summary>
public enum AudioBus
{
    Effects = 0,
    Music = 1,
}
