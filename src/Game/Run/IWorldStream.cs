namespace Game.Run;

/// <summary>A stream of pieces that moves toward the runner (the track, the scenery); the runner's death stops it and a continue starts it again.</summary>
public interface IWorldStream
{
    void StartMove();

    void StopMove();
}
