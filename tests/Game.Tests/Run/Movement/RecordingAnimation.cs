using System.Collections.Generic;
using Engine.Objects;
using Game.Run;

namespace Game.Tests.Run.Movement;

/// <summary>Stands in for the character's animation driver: remembers every cue, and reports whatever state a test sets.</summary>
internal sealed class RecordingAnimation : Behaviour, IRunAnimation
{
    public List<string> Calls { get; } = new();

    public string CurrentState { get; set; } = "Run";

    public float Speed { get; private set; } = 1f;

    public void Jump() => Calls.Add("Jump");

    public void Fall() => Calls.Add("Fall");

    public void Run() => Calls.Add("Run");

    public void PlayState(string stateName)
    {
        Calls.Add("Play " + stateName);
        CurrentState = stateName;
    }

    public bool IsCurrentState(string stateName) => CurrentState == stateName;

    public void SetSpeed(float speed)
    {
        Calls.Add("Speed " + speed);
        Speed = speed;
    }
}
