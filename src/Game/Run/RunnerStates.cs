namespace Game.Run;

/// <summary>
/// The names of the runner's animator states, triggers and speed parameters that the run relies on; the
/// runner's controller is built with exactly these.
/// </summary>
public static class RunnerStates
{
    public const string RUN_SPEED = "RunAnimSpeed";
    public const string JUMP_SPEED = "JumpAnimSpeed";
    public const string TUMBLE_SPEED = "TumbleAnimSpeed";

    public const string IDLE = "Idle";
    public const string RUN = "Run";
    public const string JUMP = "Jump";
    public const string FALL = "Fall";
    public const string TUMBLE = "Tumble";
    public const string SLIDE = "Slide";
}
