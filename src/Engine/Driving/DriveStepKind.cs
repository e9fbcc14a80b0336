namespace Engine.Driving;

/// <summary>What one line of a play script does.</summary>
public enum DriveStepKind
{
    Wait,
    WaitFor,
    Key,
    Pad,
    Stick,
    Tap,
    Drag,
    Type,
    Expect,
    ExpectNot,
    Dump,
    Screenshot,
    Quit,
}
