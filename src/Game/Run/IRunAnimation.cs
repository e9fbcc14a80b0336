namespace Game.Run;

/// <summary>
/// What the movement needs from the character's animation driver: the hop, fall and run cues, the slide state that
/// the movement plays itself, and the animator's layer-0 state and speed for the pose under a barrier.
/// </summary>
public interface IRunAnimation
{
    /// <summary>The hop of a jump or a lane change; a hop during a hop restarts it.</summary>
    void Jump();

    void Fall();

    /// <summary>Back to running after a landing; a landing from a fall tumbles first.</summary>
    void Run();

    /// <summary>Plays a state of layer 0 at once, without waiting for a transition.</summary>
    void PlayState(string stateName);

    /// <summary>Whether layer 0 of the character's animator is in that state now.</summary>
    bool IsCurrentState(string stateName);

    /// <summary>Playback speed of the character's animator; 1 is normal, 0 holds the pose.</summary>
    void SetSpeed(float speed);
}
