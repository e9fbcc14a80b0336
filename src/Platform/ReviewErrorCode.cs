namespace Platform;

/// <summary>How a review request or launch ended. No error comes first so that a finished operation reads as a success.</summary>
public enum ReviewErrorCode
{
    NoError = 0,
    ErrorRequestingFlow = 1,
    ErrorLaunchingFlow = 2,
}
