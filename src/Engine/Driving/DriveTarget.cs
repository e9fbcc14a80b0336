namespace Engine.Driving;

/// <summary>An interface element as a script line names it.</summary>
public sealed record DriveTarget(DriveTargetKind Kind, string Value)
{
    public override string ToString() => Kind switch
    {
        DriveTargetKind.Text => $"\"{Value}\"",
        DriveTargetKind.Name => $"@{Value}",
        _ => Value,
    };
}
