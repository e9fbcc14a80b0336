using System;
using System.Collections.Generic;
using System.Threading;
using Engine.Audio;
using Game.Art.Audio;

namespace Game.Art;

/// <summary>
/// Every sound of the game by name, synthesised in code the first time it is asked for and kept for the life of the
/// process: clips never change, so every scene and every engine shares them, and a new run does not make them again.
/// </summary>
public static class SoundBank
{
    public const string THEME = "Theme";
    public const string BATTLE_THEME = "BattleTheme";
    public const string COIN = "Coin";
    public const string POWERUP = "Powerup";
    public const string TIKTOK = "Tiktok";
    public const string COLLISION = "Collision";
    public const string CHICKEN_PUNCH = "ChickenPunch";
    public const string CHICKEN_WARNING = "ChickenWarning";
    public const string LANDED = "Landed";
    public const string WALL_SLIDE = "WallSlide";
    public const string MOVE = "Move";
    public const string JUMP = "Jump";
    public const string SPIKE_PIT = "SpikePit";
    public const string COIN_LOST = "CoinLost";
    public const string TRAIN = "Train";
    public const string BUTTON = "Button";
    public const string CLOSE_PANEL = "ClosePanel";
    public const string ACTION_FAILED = "ActionFailed";

    private static readonly Dictionary<string, Lazy<AudioClip>> _clips = new(StringComparer.Ordinal)
    {
        [THEME] = Make(THEME, Music.Theme),
        [BATTLE_THEME] = Make(BATTLE_THEME, Music.BattleTheme),
        [COIN] = Make(COIN, SoundEffects.Coin),
        [POWERUP] = Make(POWERUP, SoundEffects.Powerup),
        [TIKTOK] = Make(TIKTOK, SoundEffects.Tiktok),
        [COLLISION] = Make(COLLISION, SoundEffects.Collision),
        [CHICKEN_PUNCH] = Make(CHICKEN_PUNCH, SoundEffects.ChickenPunch),
        [CHICKEN_WARNING] = Make(CHICKEN_WARNING, SoundEffects.ChickenWarning),
        [LANDED] = Make(LANDED, SoundEffects.Landed),
        [WALL_SLIDE] = Make(WALL_SLIDE, SoundEffects.WallSlide),
        [MOVE] = Make(MOVE, SoundEffects.Move),
        [JUMP] = Make(JUMP, SoundEffects.Jump),
        [SPIKE_PIT] = Make(SPIKE_PIT, SoundEffects.SpikePit),
        [COIN_LOST] = Make(COIN_LOST, SoundEffects.CoinLost),
        [TRAIN] = Make(TRAIN, SoundEffects.Train),
        [BUTTON] = Make(BUTTON, SoundEffects.Button),
        [CLOSE_PANEL] = Make(CLOSE_PANEL, SoundEffects.ClosePanel),
        [ACTION_FAILED] = Make(ACTION_FAILED, SoundEffects.ActionFailed),
    };

    private static readonly string[] _names =
    {
        THEME, BATTLE_THEME, COIN, POWERUP, TIKTOK, COLLISION, CHICKEN_PUNCH, CHICKEN_WARNING, LANDED, WALL_SLIDE, MOVE, JUMP, SPIKE_PIT, COIN_LOST, TRAIN, BUTTON, CLOSE_PANEL, ACTION_FAILED,
    };

    /// <summary>Every name the bank knows, the music first.</summary>
    public static IReadOnlyList<string> Names => _names;

    /// <summary>The trains' horn and rumble, for the source each train carries.</summary>
    public static AudioClip Train => Get(TRAIN);

    /// <summary>The clip called <paramref name="name"/>; asking for a name the bank does not have is a programming error.</summary>
    public static AudioClip Get(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!_clips.TryGetValue(name, out Lazy<AudioClip>? clip))
        {
            throw new ArgumentException($"The sound bank has no clip called '{name}'.", nameof(name));
        }

        return clip.Value;
    }

    /// <summary>
    /// Starts synthesising every clip on the thread pool, each on its own thread, so that the start-up's first use of
    /// the bank finds them made (or waits only for the rest) instead of making them one after another. The clips are
    /// pure functions of their names, so who makes them changes nothing; a failure is thrown again to the first caller
    /// of <see cref="Get"/> for that clip.
    /// </summary>
    public static void PrepareInBackground()
    {
        for (int i = 0; i < _names.Length; i++)
        {
            Lazy<AudioClip> clip = _clips[_names[i]];
            ThreadPool.UnsafeQueueUserWorkItem(static c => TryMake(c), clip, preferLocal: false);
        }
    }

    private static void TryMake(Lazy<AudioClip> clip)
    {
        try
        {
            _ = clip.Value;
        }
        catch (ArgumentException)
        {
            // The Lazy keeps the failure and throws it to the caller that needs the clip.
        }
    }

    private static Lazy<AudioClip> Make(string name, Func<float[]> synthesise)
    {
        return new Lazy<AudioClip>(() => AudioClip.Create(name, synthesise(), Synth.RATE), LazyThreadSafetyMode.ExecutionAndPublication);
    }
}
