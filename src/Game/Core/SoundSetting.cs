using Engine.Storage;

namespace Game.Core;

/// <summary>Whether the game makes sounds, as the player left it; on until they turn it off.</summary>
public static class SoundSetting
{
    public const string SOUND_KEY = "Sound";

    public static bool IsOn() => PlayerPrefs.GetInt(SOUND_KEY, 1) != 0;

    public static void Set(bool isOn) => PlayerPrefs.SetInt(SOUND_KEY, isOn ? 1 : 0);
}
