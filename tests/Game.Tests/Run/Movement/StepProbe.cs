using System.Collections.Generic;
using System.Numerics;
using Engine.Objects;
using Game.Run;

namespace Game.Tests.Run.Movement;

/// <summary>Added after the movement on the player, so each physics step it sees what the movement just did.</summary>
internal sealed class StepProbe : Behaviour
{
    public MovementHandler? Movement { get; set; }

    public List<Vector3> Positions { get; } = new();

    public List<float> Speeds { get; } = new();

    public List<bool> Grounded { get; } = new();

    public void Clear()
    {
        Positions.Clear();
        Speeds.Clear();
        Grounded.Clear();
    }

    protected override void FixedUpdate()
    {
        if (Movement is null)
        {
            return;
        }

        Positions.Add(Transform.Position);
        Speeds.Add(Movement.velocity.Y);
        Grounded.Add(Movement.isGrounded);
    }
}
