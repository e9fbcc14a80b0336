using Engine;

namespace Game.Accounts;

/// <summary>Keeps the kind of the login in force; every save and upload decision asks it whether the player is a guest.</summary>
public sealed class LoginService
{
    private static readonly ContextLocal<LoginServiceType> _curLoginServiceType = new(LoginServiceType.GUEST);

    /// <summary>The kind of the login in force; a guest until a login succeeds.</summary>
    public static LoginServiceType CurLoginServiceType
    {
        get => _curLoginServiceType.Value;
        set => _curLoginServiceType.Value = value;
    }

    public static bool IsGuestUser() => CurLoginServiceType == LoginServiceType.GUEST;
}
