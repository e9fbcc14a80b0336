using System;
using Engine.Hosting;
using Engine.Storage;

namespace Game.Core;

/// <summary>
/// The player's accessibility choices, kept in the preference store. Each is off (or 100 %) until chosen, and a
/// choice back at its default removes its key, so a player who never opens them leaves the store as it was. The
/// parts of the game they affect read them as they go, so a change shows at once.
/// </summary>
public static class AccessOptions
{
    public const string COLOUR_SAFE_KEY = "accessColourSafe";
    public const string REDUCED_MOTION_KEY = "accessReducedMotion";
    public const string INTERFACE_SCALE_KEY = "accessInterfaceScale";

    public const int MIN_SCALE_PERCENT = 100;
    public const int MAX_SCALE_PERCENT = 150;
    public const int SCALE_STEP_PERCENT = 25;

    // Every hazard, pickup and canvas asks each frame; the store is read again only once it changed.
    private static readonly ContextLocal<Choices> _read = new(static () => new Choices());

    /// <summary>Hazards and pickups also carry a shape and an outline of their own, not only their colour.</summary>
    public static bool IsColourSafe() => Read().ColourSafe;

    /// <summary>
    /// Nothing on screen moves unless the game needs it to: the menu's backdrop and the waiting dots stand still, and
    /// no punch, shake, swell or burst plays. The spin wheel still turns, since its turn is the draw.
    /// </summary>
    public static bool IsReducedMotion() => Read().ReducedMotion;

    /// <summary>Text and buttons at this many percent of their designed size, between 100 and 150.</summary>
    public static int InterfaceScalePercent() => Read().ScalePercent;

    public static void SetColourSafe(bool isOn) => SetFlag(COLOUR_SAFE_KEY, isOn);

    public static void SetReducedMotion(bool isOn) => SetFlag(REDUCED_MOTION_KEY, isOn);

    public static void SetInterfaceScalePercent(int percent)
    {
        if (percent < MIN_SCALE_PERCENT || percent > MAX_SCALE_PERCENT)
        {
            throw new ArgumentOutOfRangeException(nameof(percent), percent, "An interface scale is between 100 and 150 percent.");
        }

        if (percent == MIN_SCALE_PERCENT)
        {
            PlayerPrefs.DeleteKey(INTERFACE_SCALE_KEY);
        }
        else
        {
            PlayerPrefs.SetInt(INTERFACE_SCALE_KEY, percent);
        }
    }

    /// <summary>The next scale the settings button offers: up a step, and from the largest back to 100 %.</summary>
    public static int NextScalePercent(int percent) => percent + SCALE_STEP_PERCENT > MAX_SCALE_PERCENT ? MIN_SCALE_PERCENT : percent + SCALE_STEP_PERCENT;

    private static Choices Read()
    {
        // The version is taken before the values: a change landing in between is read again next time.
        PreferenceStore store = EngineContext.Current.Preferences;
        long version = store.Version;
        Choices choices = _read.Value;
        if (!ReferenceEquals(choices.Store, store) || choices.Version != version)
        {
            choices.ColourSafe = store.GetInt(COLOUR_SAFE_KEY, 0) == 1;
            choices.ReducedMotion = store.GetInt(REDUCED_MOTION_KEY, 0) == 1;
            choices.ScalePercent = Math.Clamp(store.GetInt(INTERFACE_SCALE_KEY, MIN_SCALE_PERCENT), MIN_SCALE_PERCENT, MAX_SCALE_PERCENT);
            choices.Store = store;
            choices.Version = version;
        }

        return choices;
    }

    private static void SetFlag(string key, bool isOn)
    {
        if (isOn)
        {
            PlayerPrefs.SetInt(key, 1);
        }
        else
        {
            PlayerPrefs.DeleteKey(key);
        }
    }

    /// <summary>The choices as last read from one store at one of its versions.</summary>
    private sealed class Choices
    {
        public PreferenceStore? Store;
        public long Version;
        public bool ColourSafe;
        public bool ReducedMotion;
        public int ScalePercent;
    }
}
