namespace Game.Core.Records;

/// <summary>The outcome of a provider login.</summary>
public enum LoginStatus
{
    FAIL = 0,
    SUCCESS = 1,
    CANCEL = 2,
}
