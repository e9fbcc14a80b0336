using Engine.Audio;
using Engine.Storage;

namespace Game.Core;

/// <summary>
/// Whether the game plays its music and its sound effects, as the player left them; each on until turned off. The
/// stored flags drive the mixer's two buses, so a change is heard at once and a restart sounds as it was left.
/// </summary>
public static class SoundSetting
{
    public const string SOUND_KEY = "isSoundOn";
    public const string MUSIC_KEY = "isMusicOn";

    /// <summary>Where earlier builds kept the sound flag; read once, moved to <see cref="SOUND_KEY"/> and removed.</summary>
    public const string OLD_SOUND_KEY = "Sound";

    public static bool IsSoundOn() => PlayerPrefs.GetInt(SOUND_KEY, 1) == 1;

    public static bool IsMusicOn() => PlayerPrefs.GetInt(MUSIC_KEY, 1) == 1;

    public static void SetSound(bool isOn)
    {
        PlayerPrefs.SetInt(SOUND_KEY, isOn ? 1 : 0);
        AudioListener.SetBusVolume(AudioBus.Effects, isOn ? 1f : 0f);
    }

    public static void SetMusic(bool isOn)
    {
        PlayerPrefs.SetInt(MUSIC_KEY, isOn ? 1 : 0);
        AudioListener.SetBusVolume(AudioBus.Music, isOn ? 1f : 0f);
    }

    /// <summary>
    /// At start-up, before anything plays: carries an old sound flag over and sets both buses from the stored
    /// flags. Nothing is written when there is nothing to carry over.
    /// </summary>
    public static void Apply()
    {
        if (PlayerPrefs.HasKey(OLD_SOUND_KEY))
        {
            // A flag already under the new key was set later than the old one, so it wins.
            if (!PlayerPrefs.HasKey(SOUND_KEY))
            {
                PlayerPrefs.SetInt(SOUND_KEY, PlayerPrefs.GetInt(OLD_SOUND_KEY, 1) != 0 ? 1 : 0);
            }

            PlayerPrefs.DeleteKey(OLD_SOUND_KEY);
        }

        AudioListener.SetBusVolume(AudioBus.Effects, IsSoundOn() ? 1f : 0f);
        AudioListener.SetBusVolume(AudioBus.Music, IsMusicOn() ? 1f : 0f);
    }
}
