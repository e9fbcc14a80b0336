using System;
using System.Collections.Generic;
using System.Globalization;
using Server.Pages;

namespace Server.Storage;

/// <summary>
/// What the backend hands every player with the user information: ad pacing, token chances, heart rules, the
/// FLR price, the oldest game version still served. Kept in the database so the admin command changes a running
/// server's answers.
/// </summary>
public sealed class GameSettings
{
    /// <summary>Seconds between interstitial ads.</summary>
    public int AdPacingSeconds { get; set; } = 150;

    public int TokensPerAd { get; set; } = 30;

    /// <summary>Chance in percent that a pickup becomes an FLR token.</summary>
    public float PurplePercent { get; set; } = 5f;

    /// <summary>Chance in percent that a pickup becomes a yellow point.</summary>
    public float YellowPercent { get; set; }

    public int MaxHearts { get; set; } = 3;

    /// <summary>Seconds for one heart to refill.</summary>
    public int RefillSeconds { get; set; } = 600;

    public float FlrPriceUsd { get; set; } = 0.025f;

    public float OrrinMultiplier { get; set; } = 1f;

    /// <summary>Competition tickets a new account starts with.</summary>
    public int NewAccountTickets { get; set; } = 3;

    /// <summary>Versions below this one are told to update; empty serves every version.</summary>
    public string MinGameVersion { get; set; } = "";

    /// <summary>Whether a first social sign-in creates its account; off, it is told the account does not exist.</summary>
    public bool SocialSignUp { get; set; } = true;

    /// <summary>
    /// The base of referral links, the player's code appended; empty links to this server's own invitation page
    /// under the address the game reached it at.
    /// </summary>
    public string ReferralBase { get; set; } = "";

    /// <summary>The start of a referral link for a game that reached this server at <paramref name="siteBase"/> (ending in "/").</summary>
    public string ReferralBaseFor(string siteBase)
    {
        ArgumentNullException.ThrowIfNull(siteBase);
        return ReferralBase.Length > 0 ? ReferralBase : siteBase + PagePaths.INVITE.TrimStart('/') + "/";
    }

    public static GameSettings Load(StoreSession session)
    {
        ArgumentNullException.ThrowIfNull(session);
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        using (var reader = session.Query("SELECT key, value FROM settings"))
        {
            while (reader.Read())
            {
                values[reader.GetString(0)] = reader.GetString(1);
            }
        }

        var settings = new GameSettings();
        if (values.Count == 0)
        {
            return settings;
        }

        settings.AdPacingSeconds = Int(values, "ad_pacing", settings.AdPacingSeconds);
        settings.TokensPerAd = Int(values, "tokens_per_ad", settings.TokensPerAd);
        settings.PurplePercent = Float(values, "purple", settings.PurplePercent);
        settings.YellowPercent = Float(values, "yellow", settings.YellowPercent);
        settings.MaxHearts = Int(values, "max_hearts", settings.MaxHearts);
        settings.RefillSeconds = Int(values, "refill_seconds", settings.RefillSeconds);
        settings.FlrPriceUsd = Float(values, "flr_price", settings.FlrPriceUsd);
        settings.OrrinMultiplier = Float(values, "orrin_multiplier", settings.OrrinMultiplier);
        settings.NewAccountTickets = Int(values, "new_account_tickets", settings.NewAccountTickets);
        settings.MinGameVersion = values.GetValueOrDefault("min_game_version", settings.MinGameVersion);
        settings.SocialSignUp = values.GetValueOrDefault("social_sign_up", settings.SocialSignUp ? "1" : "0") == "1";
        settings.ReferralBase = values.GetValueOrDefault("referral_base", settings.ReferralBase);
        return settings;
    }

    public void Save(StoreSession session)
    {
        ArgumentNullException.ThrowIfNull(session);
        Put(session, "ad_pacing", Text(AdPacingSeconds));
        Put(session, "tokens_per_ad", Text(TokensPerAd));
        Put(session, "purple", Text(PurplePercent));
        Put(session, "yellow", Text(YellowPercent));
        Put(session, "max_hearts", Text(MaxHearts));
        Put(session, "refill_seconds", Text(RefillSeconds));
        Put(session, "flr_price", Text(FlrPriceUsd));
        Put(session, "orrin_multiplier", Text(OrrinMultiplier));
        Put(session, "new_account_tickets", Text(NewAccountTickets));
        Put(session, "min_game_version", MinGameVersion);
        Put(session, "social_sign_up", SocialSignUp ? "1" : "0");
        Put(session, "referral_base", ReferralBase);
    }

    private static void Put(StoreSession session, string key, string value)
        => session.Execute(
            "INSERT INTO settings (key, value) VALUES ($key, $value) ON CONFLICT (key) DO UPDATE SET value = excluded.value",
            ("$key", key),
            ("$value", value));

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Text(float value) => value.ToString("R", CultureInfo.InvariantCulture);

    private static int Int(Dictionary<string, string> values, string key, int fallback)
        => values.TryGetValue(key, out string? text) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) ? value : fallback;

    private static float Float(Dictionary<string, string> values, string key, float fallback)
        => values.TryGetValue(key, out string? text) && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) ? value : fallback;
}
