using Engine.Devices;
using Engine.Objects;
using Game.Run;
using Game.World;

namespace Game.Scenes;

/// <summary>
/// Opens the start prompt as soon as the run scene is up; the competition screen takes this over once it
/// exists. Until the runner can die, K fails the run and stops the world as a death would, so the end screens
/// can be reached by hand.
/// </summary>
public sealed class RunOpener : Behaviour
{
    protected override void Start()
    {
        MyGameManager.Instance?.SetCanStartGame();
    }

    protected override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.K) || MyGameManager.Instance is not { } manager || manager.failed)
        {
            return;
        }

        if (FindObjectOfType<ChunkManager>() is { } track)
        {
            track.isMoving = false;
        }

        FindObjectOfType<EnvironmentHandler>()?.StopMove();
        manager.Fail();
    }
}
