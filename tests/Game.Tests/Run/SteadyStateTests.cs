using System.Numerics;
using Engine.Objects;
using Game.Core;
using Game.Run;
using Game.Tests.Support;
using Game.World;
using Xunit;

namespace Game.Tests.Run;

public sealed class SteadyStateTests
{
    [Theory]
    [InlineData(BehaviourHandler.MAGNET_TAG)]
    [InlineData(BehaviourHandler.GHOST_TAG)]
    public void A_power_up_at_work_beside_spinning_coins_and_a_rolling_train_allocates_nothing_per_frame(string powerUp)
    {
        using GameHost game = GameHost.Start();
        var rig = new BehaviourRig(game);
        rig.Begin();

        // The score rebuilds its texts at each whole point; that is the score's cost, not the runner's.
        rig.Run.Score.trackPlayer = false;
        for (int i = 0; i < 40; i++)
        {
            // Spread through the magnet's reach; pulled in, they stay in it for the pull to keep finding.
            GameObject coin = BehaviourRig.Volume(BehaviourHandler.COIN_TAG, new Vector3((i % 3) - 1f, 0f, 2f + (i * 0.5f)), 0.3f);
            coin.AddComponent<Rotate>();
            coin.SetActive(true);
        }

        // The train's own collider is left out: moving any collider into fresh space costs the physics world its cells.
        var trainObject = new GameObject("Train");
        trainObject.SetActive(false);
        Train train = trainObject.AddComponent<Train>();
        train.gameSettings = new GameSettings { minTrainSpeed = 3f, maxTrainSpeed = 3f };
        train.canMove = true;
        trainObject.SetActive(true);

        rig.Touch(powerUp);
        game.StepSeconds(1);

        long allocated = SteadyAllocation.OverFrames(game, 120);

        Assert.True(powerUp == BehaviourHandler.MAGNET_TAG ? rig.Handler.magnetPowerUp : rig.Handler.GhostPowerUp);
        Assert.Equal(0L, allocated);
    }
}
