using Game.Core;

namespace Game.Scenes;

/// <summary>
/// How a run feels, in one place: the values of the run's settings asset and the scene's own measures. A jump
/// of 1.8 under −20 leaves the ground at 12 units per second and, with the rising factor, peaks near 3 units:
/// over a block with room to spare, short of a train's roof. It lasts under a second, about 15 units of track
/// at the start speed, so obstacles a piece apart can both be cleared.
/// </summary>
internal static class RunTuning
{
    /// <summary>Distance between lane centres; a rail pair and its sleepers fit with a gap either side.</summary>
    public const float LANE_WIDTH = 2.5f;

    /// <summary>Length of one track piece, the track stream's offset: room for two obstacle rows and a coin line.</summary>
    public const float CHUNK_LENGTH = 40f;

    /// <summary>The scenery starts a little behind the runner so the runner begins inside the first piece.</summary>
    public const float SCENERY_START_Z = -30f;

    /// <summary>Points per coin; a line of coins is worth about two seconds of running.</summary>
    public const int COIN_SCORE = 5;

    /// <summary>A fresh settings asset per scene load: jump shoes write into it during a run.</summary>
    public static GameSettings CreateSettings() => new()
    {
        forwardSpeed = 16f,
        horizontalSpeed = 9f,
        generalSpeed = 1.2f,
        jumpSpeed = 12f,
        downKeyDisableTime = 0.25f,
        normalGravity = -20f,
        jumpHeight = 1.8f,
        hiGravityMultiplier = 3f,
        groundDistance = 0.25f,
        risingDownForceMultiplier = 1.2f,
        fallingDownForceMultiplier = 1.6f,
        runAnimSpeed = 1.1f,
        jumpAnimSpeed = 1.2f,
        tumbleAnimSpeed = 1f,
        gameDifficultyMultiplier = 1.8f,
        difficultyChangeTime = 40f,
        fastDifficultyChangeTime = 20f,
        movingTrainChance = 25,
        fastStartMultiplier = 1.3f,
        scoreThreshold = 2000f,
        minTrainSpeed = 6f,
        maxTrainSpeed = 12f,
    };
}
