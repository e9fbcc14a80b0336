/*
 * Plays a real run to its end screen and checks that the save button appears only when the run was
 * recorded, and that it writes a readable replay. ReachTheEndScreen lets an autopilot play, forces
 * the death and looks for the button; Tap then feeds a click through the input feed. The recorder
 * has to start before the run is played, because the saved file is compared with its seed and its
 * last input event.
 */
using System;
using System.IO;
using Engine.Devices;
using Engine.Objects;
using Engine.Replays;
using Engine.UI;
using Game.Core;
using Game.Run;
using Game.Tests.Support;
using Xunit;

namespace Game.Tests.Run;

public sealed class ReplaySaveButtonTests
{
    [Fact]
    public void A_recorded_run_s_end_screen_saves_the_run_to_the_data_folder_and_says_where()
    {
        using GameHost game = GameHost.Start(loadFirstScene: true);
        ReplayRecorder.Start(GameHost.DEFAULT_SEED, DateTime.UnixEpoch, null, null);
        Button save = ReachTheEndScreen(game)!;
        Assert.NotNull(save);

        Tap(save);
        // Tap only queues input, so these frames are what let the button react and the file be
        // written.
        game.Step(3);

        string folder = Path.Combine(game.DataPath, ReplaySaveButton.FOLDER);
        // Single fails on no file as well as on two, so one tap must give exactly one replay.
        string file = Assert.Single(Directory.GetFiles(folder, "*" + ReplayFile.EXTENSION));
        Assert.Equal("Replay saved to " + file, Global.Instance!.toast!.messageTransform!.Content);
        Replay replay = ReplayFile.Read(file);
        Assert.Equal(GameHost.DEFAULT_SEED, replay.Seed);
        InputEvent last = replay.Events[^1];
        // The last recorded event is the release that Tap fed in. Its frame must be below the
        // frame count, or playback would stop before the click took effect.
        Assert.Equal((InputEventKind.MouseButton, false), (last.Kind, last.Down));
        Assert.True(last.Frame < replay.Frames, "the replay runs to the frame the tap's click came in");
    }

    [Fact]
    public void A_run_that_is_not_recorded_offers_no_replay()
    {
        using GameHost game = GameHost.Start(loadFirstScene: true);

        Assert.Null(ReachTheEndScreen(game));
    }

    /// <summary>Plays until the end screen shows and gives its SAVE REPLAY, or null when the screen has none.</summary>
    private static Button? ReachTheEndScreen(GameHost game)
    {
        AutoPilot pilot = new GameObject("AutoPilot").AddComponent<AutoPilot>();
        pilot.MistakeChance = 0f;
        game.Host.StepUntil(() => MyGameManager.Instance is { startGame: true, gameState: GameState.Playing }, 60 * 40);
        Global.Instance!.GameD.Heart = 0;
        EngineObject.FindObjectOfType<BehaviourHandler>()!.Death();
        // The wait is for a GameEnder that is already listening, not just for one that exists; the
        // limit is 30 seconds at 60 frames a second.
        game.Host.StepUntil(() => EngineObject.FindObjectOfType<GameEnder>() is { Listening: true }, 60 * 30);

        // The player looks at the end screen, where the autopilot would leave it at once.
        EngineObject.Destroy(pilot.GameObject);
        game.Step();
        foreach (Button button in EngineObject.FindObjectsOfType<Button>())
        {
            // The button is known by its ReplaySaveButton component, so its label and place on the
            // screen do not matter.
            if (button.GetComponent<ReplaySaveButton>() is not null)
            {
                return button;
            }
        }

        return null;
    }

    private static void Tap(Button button)
    {
        InputFeed feed = InputFeed.Current;
        // The pointer is moved first so that the press lands on the button. Press and release are
        // both fed before the next step, so the caller must step the host afterwards.
        feed.SetMousePosition(((RectTransform)button.Transform).GetScreenRect().Center, InputSource.Script);
        feed.SetMouseButton(0, true, InputSource.Script);
        feed.SetMouseButton(0, false, InputSource.Script);
    }
}
