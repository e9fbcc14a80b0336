/*
 * Lets an AutoPilot component play the real game from its first scene and checks the result from
 * outside. One test steps 120 rounds of 60 frames, sampling lane, piece type and piece count under
 * three moving-train chances; the other kills the runner and waits for the pilot to bring the run
 * out of the Down state. Both set MistakeChance to zero and use StepUntil to wait for a started
 * run before they act on it.
 */
using System.Collections.Generic;
using Engine.Objects;
using Engine.SceneManagement;
using Game.Core;
using Game.Run;
using Game.Tests.Support;
using Game.World;
using Xunit;

namespace Game.Tests.Run;

public sealed class AutoPilotTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(25)]
    [InlineData(100)]
    public void Two_minutes_of_autoplay_keep_four_or_five_pieces_and_the_train_rule(int movingTrainChance)
    {
        using GameHost game = GameHost.Start(loadFirstScene: true);
        AutoPilot pilot = new GameObject("AutoPilot").AddComponent<AutoPilot>();
        pilot.MistakeChance = 0f;
        game.Host.StepUntil(() => SceneManager.ActiveScene.BuildIndex == Constants.GAME_SCENE_NAME, 60 * 30);
        ChunkManager track = EngineObject.FindObjectOfType<ChunkManager>()!;
        game.Host.StepUntil(() => MyGameManager.Instance is { startGame: true }, 60 * 10);
        // The chance changes only once the run has started, so pieces built before this were
        // chosen under the old value.
        track.movingTrainChance = movingTrainChance;
        Assert.Equal(1, pilot.RunsStarted);

        var created = new List<ChunkType>();
        ChunkType last = track.lastCreatedType;
        int lanesChanged = 0;
        int previousLane = EngineObject.FindObjectOfType<MovementHandler>()!.currentPath;
        for (int second = 0; second < 120; second++)
        {
            for (int frame = 0; frame < 60; frame++)
            {
                game.Step();
                int lane = EngineObject.FindObjectOfType<MovementHandler>()!.currentPath;
                lanesChanged += lane != previousLane ? 1 : 0;
                previousLane = lane;
                // Only changes of type are recorded, so Normal, Normal, BeforeKinematic gives two
                // entries. The empty-list test stores the first sample even though it may equal
                // last, so entry 0 can be a piece older than the chance set above.
                if (track.lastCreatedType != last || created.Count == 0)
                {
                    created.Add(track.lastCreatedType);
                    last = track.lastCreatedType;
                }
            }

            Assert.InRange(EngineObject.FindObjectsOfType<ChunkObject>().Count, 4, 5);
        }

        Assert.Equal(GameState.Playing, MyGameManager.Instance!.gameState);
        if (movingTrainChance == 0)
        {
            Assert.All(created, t => Assert.Equal(ChunkType.Normal, t));
        }
        else if (movingTrainChance == 100)
        {
            Assert.DoesNotContain(ChunkType.Normal, created.GetRange(1, created.Count - 1));
            // Starting at 1 passes over that early piece, and stopping one short spares the newest
            // entry, which has no successor to compare yet.
            for (int i = 1; i + 1 < created.Count; i++)
            {
                if (created[i] == ChunkType.BeforeKinematic)
                {
                    Assert.Equal(ChunkType.Kinematic, created[i + 1]);
                }
            }
        }
        else
        {
            Assert.True(lanesChanged > 0, "the pilot should have dodged something in two minutes");
        }
    }

    public static TheoryData<int, bool, GameState> Choices => new()
    {
        { 1, false, GameState.Playing }, // a heart: it continues
        { 0, true, GameState.Playing }, // none, but the ad pays: it continues free
        { 0, false, GameState.Failed }, // none, and the ad never answers: it declines
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void The_pilot_answers_the_continue_as_a_player_would(int hearts, bool adPays, GameState outcome)
    {
        using GameHost game = GameHost.Start(loadFirstScene: true);
        AutoPilot pilot = new GameObject("AutoPilot").AddComponent<AutoPilot>();
        pilot.MistakeChance = 0f;
        game.Host.StepUntil(() => MyGameManager.Instance is { startGame: true, gameState: GameState.Playing }, 60 * 40);
        Global hub = Global.Instance!;
        hub.GameD.Heart = hearts;
        // This listener pays within the request itself. Without it the test gives the request no
        // answer, and the pilot has to decline on its own.
        if (adPays)
        {
            hub.GameE.ShowRewardVideo.Add((complete, failed) => complete());
        }

        EngineObject.FindObjectOfType<BehaviourHandler>()!.Death();
        Assert.Equal(GameState.Down, MyGameManager.Instance!.gameState);
        game.Host.StepUntil(() => MyGameManager.Instance!.gameState != GameState.Down, 60 * 30);

        Assert.Equal(outcome, MyGameManager.Instance!.gameState);
        // Zero fits all three rows: one heart is spent (1 - 1), while the paid ad and the refusal
        // both leave 0 as it was.
        Assert.Equal(0, hub.GameD.Heart);
    }
}
