using System;
using Engine.Audio;
using Engine.Objects;
using Game.Art;
using Game.Run;

namespace Game.Scenes;

/// <summary>
/// The sound manager as a level designer would set it up: one row per sound, music looping on the music bus and kept
/// well under the effects, the frequent small sounds (coins, steps of the movement, taps) quieter than the rare big ones.
/// </summary>
internal static class SoundRig
{
    /// <summary>The theme's level while music is on.</summary>
    public const float THEME_VOLUME = 0.055f;

    private static readonly (string Name, float Volume, bool Loop)[] _rows =
    {
        (SoundBank.THEME, THEME_VOLUME, true),
        (SoundBank.BATTLE_THEME, 0.35f, true),
        (SoundBank.COIN, 0.5f, false),
        (SoundBank.POWERUP, 0.7f, false),
        (SoundBank.TIKTOK, 0.8f, false),
        (SoundBank.COLLISION, 0.9f, false),
        (SoundBank.CHICKEN_PUNCH, 0.9f, false),
        (SoundBank.CHICKEN_WARNING, 0.7f, false),
        (SoundBank.LANDED, 0.5f, false),
        (SoundBank.WALL_SLIDE, 0.55f, false),
        (SoundBank.MOVE, 0.45f, false),
        (SoundBank.JUMP, 0.5f, false),
        (SoundBank.SPIKE_PIT, 0.8f, false),
        (SoundBank.COIN_LOST, 0.7f, false),
        (SoundBank.BUTTON, 0.5f, false),
        (SoundBank.CLOSE_PANEL, 0.5f, false),
        (SoundBank.ACTION_FAILED, 0.6f, false),
    };

    /// <summary>
    /// Builds the manager, or lets the one kept from an earlier scene stand (the copy removes itself as it wakes), and
    /// returns the one that plays.
    /// </summary>
    public static SFXManager Build()
    {
        var managerObject = new GameObject("SFXManager");
        managerObject.SetActive(false);
        SFXManager manager = managerObject.AddComponent<SFXManager>();
        var sounds = new Sound[_rows.Length];
        for (int i = 0; i < _rows.Length; i++)
        {
            (string name, float volume, bool loop) = _rows[i];
            // The looping rows are the music.
            sounds[i] = new Sound { name = name, clip = SoundBank.Get(name), volume = volume, loop = loop, bus = loop ? AudioBus.Music : AudioBus.Effects };
        }

        manager.sounds = sounds;
        managerObject.SetActive(true);
        return SFXManager.Instance ?? throw new InvalidOperationException("The sound manager did not register itself.");
    }
}
