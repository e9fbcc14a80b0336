namespace Web.Tests.Support;

/// <summary>The providers' numbers in the accounts, as the game's sign-in sends them.</summary>
public static class LoginProfileKinds
{
    public const int FACEBOOK = Server.Wire.LoginProfile.KIND_FACEBOOK;
    public const int GOOGLE = Server.Wire.LoginProfile.KIND_GOOGLE;
    public const int TWITTER = Server.Wire.LoginProfile.KIND_TWITTER;
}
