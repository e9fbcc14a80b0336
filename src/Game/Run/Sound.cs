using System;
using Engine.Audio;
using Engine.Objects;

namespace Game.Run;

/// <summary>One row of the sound manager's table: a named clip and how its source is set up.</summary>
[Serializable]
public sealed record class Sound
{
    /// <summary>The name the game plays it by.</summary>
    public string name = "";

    public AudioClip? clip;

    /// <summary>The object that carries the source; the manager's own object when empty.</summary>
    public GameObject? target;

    /// <summary>Made by the manager when it is created.</summary>
    public AudioSource? source;

    public float volume = 1f;
    public float pitch = 1f;

    /// <summary>The spatial blend: 0 the same everywhere, 1 fading with distance.</summary>
    public float dimension;

    public bool loop;

    /// <summary>Music or effects: which of the player's two switches silences it.</summary>
    public AudioBus bus;

    /// <summary>Starts the source as soon as it exists.</summary>
    public bool playOnAwake;
}
