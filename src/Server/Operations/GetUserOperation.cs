/*
 * Turns the game's version into a new session and one sealed record of everything the player
 * starts with. Parse pulls the version text out of the payload, and Apply compares it with the
 * configured minimum before it writes anything. It then stores the session, points the account at
 * it, and builds the answer from the account, the settings and the current competition, if there
 * is one.
 */
using System;
using System.Text.Json;
using Server.Accounts;
using Server.Storage;
using Server.Wire;

namespace Server.Operations;

/// <summary>
/// <c>GetUserMobile</c>: the user information the game starts from. It opens a new game session, so it is the
/// one operation that needs none; its payload is the game's version, refused when older than the minimum.
/// </summary>
internal sealed class GetUserOperation(EnvelopeCipher cipher) : GameOperation<string>
{
    public const string NAME = "GetUserMobile";

    public override string Name => NAME;

    public override bool NeedsGameSession => false;

    public override string Parse(SealedRequest request)
    {
        // An empty payload is accepted here and becomes an empty version, which passes when no
        // minimum is set and is refused as out of date otherwise.
        if (request.Data.Length == 0)
        {
            return "";
        }

        using JsonDocument version = WireJson.ParseObject(request.Data, "the version record");
        return WireJson.ReadString(version.RootElement, "GameVersion");
    }

    public override WireAnswer Apply(OperationContext context, string gameVersion)
    {
        StoreSession session = context.Session;
        long accountId = context.AccountId;
        GameSettings settings = GameSettings.Load(session);
        // Checked ahead of the writes, so a refused game leaves the account's current session as
        // it was.
        if (IsOutOfDate(gameVersion, settings.MinGameVersion))
        {
            return WireAnswer.Error(ErrorType.VERSION_OUT_OF_DATE, "This version of the game is out of date. Please update it.");
        }

        string sessionId = AccessTokens.NewSessionId();
        // One reading of the clock serves the session's issue time, the supporter level and the
        // expiry text, so they agree with each other.
        long now = session.NowMs;
        session.Execute(
            "INSERT INTO game_sessions (session_id, account_id, issued_at) VALUES ($s, $a, $now)",
            ("$s", sessionId),
            ("$a", accountId),
            ("$now", now));
        // The account must name the same id as the row just inserted and the answer below, because
        // this update replaces whichever session it named before.
        session.Execute("UPDATE accounts SET session_id = $s WHERE id = $a", ("$s", sessionId), ("$a", accountId));

        AccountRecord account = AccountStore.Load(session, accountId);
        Competition? competition = Competition.Current(session);
        string json = WireJson.Write(w =>
        {
            w.WriteStartObject();
            w.WriteString("UserID", GameValues.UserId(account.Id));
            w.WriteNumber("Token", account.Tokens);
            w.WriteNumber("Heart", account.Hearts);
            WireJson.WriteBytes(w, "GameSave", account.SavePack);
            w.WriteString("Memo", account.Memo);
            w.WriteString("GameSessionId", sessionId);
            w.WriteNumber("SupporterLevel", account.SupporterLevelAt(now));
            w.WriteString("TierExpired", account.TierExpiredTextAt(now));
            w.WriteString("ReferralLink", settings.ReferralBaseFor(context.SiteBase) + account.ReferralCode);
            // The score is held to the 32-bit range: 3,000,000,000 goes out as 2,147,483,647.
            // Without a competition it is 0.
            w.WriteNumber("LeaderboardScore", competition is null ? 0 : GameValues.Clamp(competition.BestScore(session, accountId)));
            // With no competition the stored ticket count goes out as it is.
            w.WriteNumber("NFTBattlePass", competition?.TicketsOf(account.Tickets) ?? account.Tickets);
            w.WriteString("CompetitionId", competition?.Id ?? "");
            w.WriteStartObject("GameConfig");
            w.WriteNumber("time_show_ads", settings.AdPacingSeconds);
            w.WriteNumber("token_per_ads", settings.TokensPerAd);
            w.WriteEndObject();
            GetTokenConfigOperation.WriteTokenConfig(w, settings);
            w.WriteNumber("TimeToNextLife", settings.RefillSeconds);
            w.WriteNumber("TimePlay", competition?.Minutes ?? 0);
            w.WriteNumber("MaxHeart", settings.MaxHearts);
            w.WriteNumber("MaxBattlePass", competition?.MaxTickets ?? 0);
            w.WriteNumber("OrrinMultiplier", settings.OrrinMultiplier);
            w.WriteNumber("ChickenJump", account.ChickenJump);
            w.WriteNumber("CoinCollected", account.CoinCollected);
            w.WriteBoolean("HadNftSpaceShip", account.HadNftShip);
            w.WriteNumber("FlarePriceInUSD", settings.FlrPriceUsd);
            w.WriteEndObject();
        });
        return WireAnswer.Sealed(StatusCodes.SUCCESS, cipher.Seal(json));
    }

    /// <summary>Older versions than the configured minimum must update; a version that cannot be read counts as old once a minimum is set.</summary>
    private static bool IsOutOfDate(string gameVersion, string minimum)
    {
        if (minimum.Length == 0)
        {
            return false;
        }

        // TryParse needs at least two numeric parts, so "2" counts as unreadable and is refused.
        // Parts compare as numbers, making 1.10 newer than 1.9, but a missing part ranks below
        // zero: 1.2 is older than a minimum of 1.2.0. A minimum that cannot be parsed refuses
        // every version.
        return !Version.TryParse(gameVersion, out Version? given) || !Version.TryParse(minimum, out Version? least) || given < least;
    }
}
