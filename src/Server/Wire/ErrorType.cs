namespace Server.Wire;

/// <summary>
/// The <c>error_type</c> of a refusal. The game acts on 0 (open the registration page of a social login),
/// 4 (the game session is over: log out) and 5 (the game must be updated); every other value hands the message
/// back to the operation.
/// </summary>
public static class ErrorType
{
    public const int ACCOUNT_DOES_NOT_EXIST = 0;
    public const int BAD_REQUEST = 1;
    public const int WRONG_CREDENTIALS = 2;
    public const int LOCKED_OUT = 3;
    public const int GAME_SESSION = 4;
    public const int VERSION_OUT_OF_DATE = 5;
    public const int NOT_AVAILABLE = 6;
}
