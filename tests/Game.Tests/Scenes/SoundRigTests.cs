/*
 * Checks the run scene's sounds in two ways: the set-up of each named row, and what is actually
 * playing once a run is under way. Both tests load the scene and go through SFXManager.Instance,
 * whose FindSound leads from a name to the AudioSource that plays it. The first only reads
 * settings, while the second starts the run and presses a key.
 */
using System;
using Engine.Audio;
using Engine.Devices;
using Engine.Objects;
using Game.Art;
using Game.Run;
using Game.Tests.Support;
using Xunit;

namespace Game.Tests.Scenes;

public sealed class SoundRigTests
{
    private const int GAME_SCENE = 2;

    private static readonly string[] _played =
    {
        "Theme", "BattleTheme", "Coin", "Powerup", "Tiktok", "Collision", "ChickenPunch", "ChickenWarning", "Landed", "WallSlide", "Move", "Jump", "SpikePit", "CoinLost",
    };

    [Fact]
    public void The_run_scene_has_a_row_with_a_clip_for_every_sound_the_game_plays_with_the_music_looping_under_the_effects()
    {
        using GameHost game = GameHost.Start();
        game.Context.LoadInitialScene(GAME_SCENE);
        SFXManager sounds = SFXManager.Instance!;

        // The starting values are the opposite ends of the volume range, so the first music and
        // effect rows can replace them.
        float loudestMusic = 0f;
        float quietestEffect = 1f;
        foreach (string name in _played)
        {
            AudioSource? source = sounds.FindSound(name)?.source;
            Assert.True(source?.Clip is not null, name);
            bool music = name is "Theme" or "BattleTheme";
            // Checks both directions: the two themes must loop, and an effect must not.
            Assert.Equal(music, source!.Loop);
            if (music)
            {
                loudestMusic = Math.Max(loudestMusic, source.Volume);
            }
            else
            {
                quietestEffect = Math.Min(quietestEffect, source.Volume);
            }
        }

        // The comparison is strict and covers the extremes: music at 0.4 passes with effects from
        // 0.5, but equal volumes fail.
        Assert.True(loudestMusic < quietestEffect, $"music at {loudestMusic}, effects from {quietestEffect}");
    }

    [Fact]
    public void In_the_run_the_theme_starts_with_the_run_and_the_runners_lane_change_is_heard()
    {
        using GameHost game = GameHost.Start();
        game.Context.LoadInitialScene(GAME_SCENE);
        game.Step(3);
        SFXManager sounds = SFXManager.Instance!;
        Assert.Same(sounds, EngineObject.FindObjectOfType<MovementHandler>()!.sfx);

        MyGameManager.Instance!.StartGame();
        game.Step(30);
        Assert.True(sounds.FindSound(SoundBank.THEME)!.source!.IsPlaying);

        InputFeed.Current.SetKey(KeyCode.D, true);
        game.Step(2);
        InputFeed.Current.SetKey(KeyCode.D, false);

        // Read right after the key is released, with no further frames stepped, so that a short
        // sound is still playing.
        Assert.True(sounds.FindSound(SoundBank.MOVE)!.source!.IsPlaying);
    }
}
