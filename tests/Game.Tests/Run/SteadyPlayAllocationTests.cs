using System;
using Engine.Objects;
using Engine.SceneManagement;
using Game.Core;
using Game.Run;
using Game.Tests.Support;
using Xunit;

namespace Game.Tests.Run;

/// <summary>
/// Alone: the count is this thread's own, yet with other engines running beside it a few bytes a frame more showed up
/// in some runs of the whole suite, which a cap this close to the count cannot take.
/// </summary>
[Collection(SerialCollection.NAME)]
public sealed class SteadyPlayAllocationTests
{
    private const int WARM_UP_FRAMES = 60 * 20;
    private const int MEASURED_FRAMES = 60 * 30;

    /// <summary>
    /// A run still allocates while it plays: every new track piece is a fresh copy of its template, with the
    /// boosters and obstacles put into its slots, and a save writes its file through a new file handle. Those come
    /// to 233 bytes a frame on this seeded run (the count is the same every time on one thread); the score's texts,
    /// the pickups' bursts and the saves' texts no longer allocate. The cap sits less than one 24-byte object a
    /// frame above it, so a single box, closure or string made every frame in the hot loop fails it.
    /// </summary>
    private const long MAX_BYTES_PER_FRAME = 245;

    [Fact]
    public void A_run_in_full_swing_keeps_its_garbage_under_the_cap()
    {
        using GameHost game = GameHost.Start(loadFirstScene: true);
        AutoPilot pilot = new GameObject("AutoPilot").AddComponent<AutoPilot>();
        pilot.MistakeChance = 0f;
        game.Host.StepUntil(() => SceneManager.ActiveScene.BuildIndex == Constants.GAME_SCENE_NAME, 60 * 30);
        game.Host.StepUntil(() => MyGameManager.Instance is { startGame: true }, 60 * 10);
        game.Host.StepFrames(WARM_UP_FRAMES);

        long before = GC.GetAllocatedBytesForCurrentThread();
        game.Host.StepFrames(MEASURED_FRAMES);
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / MEASURED_FRAMES;

        Assert.Equal(GameState.Playing, MyGameManager.Instance!.gameState);
        Assert.InRange(perFrame, 0, MAX_BYTES_PER_FRAME);
    }

    [CollectionDefinition(NAME, DisableParallelization = true)]
    public sealed class SerialCollection
    {
        public const string NAME = "Steady-play allocation without parallel engines";
    }
}
