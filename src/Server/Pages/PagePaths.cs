namespace Server.Pages;

/// <summary>The web pages' paths under the server's base address: those the game's links open, and the pages around them.</summary>
public static class PagePaths
{
    public const string HOME = "/";
    public const string STYLE = "/pages.css";
    public const string LOGIN = "/login";
    public const string LOGOUT = "/logout";
    public const string REGISTER = "/register";
    public const string SUPPORTER = "/user/supporter";
    public const string TICKETS = "/nft-marketplace/asset/8349";
    public const string COLLECTION = "/collection/quillmoororrin";
    public const string INVITE = "/invite";
    public const string DAILY_REWARDS = "/dailyrewards";
    public const string LEADERBOARD = "/leaderboard";
    public const string DOWNLOAD = "/download";

    /// <summary>The provider sign-up pages, which the game opens when a social sign-in has no account yet.</summary>
    public const string PROVIDER_SIGN_UP = "/auth";
}
