namespace Platform;

/// <summary>How a Play games sign-in ended.</summary>
public enum PlayGamesSignInStatus
{
    Success = 0,
    Canceled = 1,
    Failed = 2,
}
