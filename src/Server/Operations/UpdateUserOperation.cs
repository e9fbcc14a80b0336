using System;
using Microsoft.Extensions.Logging;
using Server.Accounts;
using Server.Storage;
using Server.Wire;

namespace Server.Operations;

/// <summary>
/// <c>UpdateUser</c>: the game's progress upload. It carries differences since the previous upload, which are
/// added to the balances, the whole save pack, and the competition session's score.
/// </summary>
internal sealed class UpdateUserOperation(ILogger<UpdateUserOperation> log) : GameOperation<ProgressUpload>
{
    public const string NAME = "UpdateUser";

    private readonly ILogger _log = log ?? throw new ArgumentNullException(nameof(log));

    /// <summary>
    /// How far outside its session's span a score's time of play may lie and still count. The game stamps a request
    /// by its clock anchored to the server's whole-second Date header, and its last upload of a session is sealed on
    /// the frame that finds the session over, so an honest score can carry a time a little before the start or after
    /// the end.
    /// </summary>
    public static readonly TimeSpan PLAY_TIME_TOLERANCE = TimeSpan.FromSeconds(60);

    public override string Name => NAME;

    public override bool ChangesAccount => true;

    public override ProgressUpload Parse(SealedRequest request) => ProgressUpload.Parse(request.Data);

    public override WireAnswer Apply(OperationContext context, ProgressUpload upload)
    {
        StoreSession session = context.Session;
        long accountId = context.AccountId;
        if (upload.UserID != GameValues.UserId(accountId))
        {
            return WireAnswer.Error(ErrorType.BAD_REQUEST, "The upload names another player.");
        }

        // The balances are read and written in one unit with the account's row locked (SQLite's single writer, or
        // PostgreSQL's row lock taken before any operation that changes an account), so nothing changes them in between, and
        // what was applied after the floor at 0 and the 32-bit ceiling is known exactly, for the ledger.
        // The tier is read here too, with the balances, since this unit never changes it: the update then needs no
        // RETURNING, which SQLite runs through a temporary table of its own.
        int tokens;
        int yellow;
        int hearts;
        int supporterLevel;
        long? supporterExpires;
        using (StoreRows r = session.Query(
            "SELECT tokens, yellow, hearts, supporter_level, supporter_expires FROM accounts WHERE id = $a",
            ("$a", accountId)))
        {
            if (!r.Read())
            {
                throw new InvalidOperationException($"Account {accountId} does not exist.");
            }

            tokens = r.GetInt32(0);
            yellow = r.GetInt32(1);
            hearts = r.GetInt32(2);
            supporterLevel = r.GetInt32(3);
            supporterExpires = r.IsDBNull(4) ? null : r.GetInt64(4);
        }

        int newTokens = GameValues.Clamp((long)tokens + upload.Token);
        int newYellow = GameValues.Clamp((long)yellow + upload.YellowToken);
        int newHearts = GameValues.Clamp((long)hearts + upload.Heart);
        session.Execute(
            """
            UPDATE accounts SET
                tokens = $tokens,
                yellow = $yellow,
                hearts = $hearts,
                save_pack = CASE WHEN length($pack) > 0 THEN $pack ELSE save_pack END,
                memo = CASE WHEN $memo <> '' THEN $memo ELSE memo END
            WHERE id = $a
            """,
            ("$tokens", newTokens),
            ("$yellow", newYellow),
            ("$hearts", newHearts),
            ("$pack", upload.GameSave),
            ("$memo", upload.Memo),
            ("$a", accountId));

        int appliedTokens = newTokens - tokens;
        int appliedYellow = newYellow - yellow;
        int appliedHearts = newHearts - hearts;
        if (appliedTokens != upload.Token || appliedYellow != upload.YellowToken || appliedHearts != upload.Heart)
        {
            _log.LogWarning(
                "Upload of account {Account}: differences clamped at 0 or the 32-bit limit: tokens {Tokens} applied as {AppliedTokens}, yellow {Yellow} as {AppliedYellow}, hearts {Hearts} as {AppliedHearts}",
                accountId,
                upload.Token,
                appliedTokens,
                upload.YellowToken,
                appliedYellow,
                upload.Heart,
                appliedHearts);
        }

        if (appliedTokens != 0 || appliedYellow != 0 || appliedHearts != 0)
        {
            Ledger.Record(session, accountId, NAME, appliedTokens, appliedYellow, appliedHearts, upload.Memo);
        }

        if (upload.SessionScore > 0)
        {
            RecordScore(session, accountId, upload.SessionScore, context.Request.EventTime);
        }

        long now = session.NowMs;
        var tier = new AccountRecord { SupporterLevel = supporterLevel, SupporterExpires = supporterExpires };
        var answer = new ProgressUpload
        {
            UserID = GameValues.UserId(accountId),
            Token = newTokens,
            YellowToken = newYellow,
            Heart = newHearts,
            Memo = upload.Memo,
            Level = upload.Level,
            SupporterLevel = tier.SupporterLevelAt(now),
            TierExpired = tier.TierExpiredTextAt(now),
            IsJobActive = upload.IsJobActive,
            SessionScore = upload.SessionScore,
        };
        return WireAnswer.Json(StatusCodes.CREATED, answer.ToJson());
    }

    /// <summary>
    /// Ranks a session score in the competition of the session its time of play falls in. The time of play is the
    /// request's event time: the envelope is sealed with the game's key, the same trust the score itself rests on,
    /// and it is already what decides whether a request of an older game session still lands. So an upload resent
    /// late (from the game's queue after a restart) ranks as if it had arrived when it was made; one older than the
    /// server remembers applied requests never gets here, as it could not be told from a resend. One stamped outside
    /// every session of the player changes no ranking.
    /// </summary>
    private static void RecordScore(StoreSession session, long accountId, int score, long playedAtMs)
    {
        long now = session.NowMs;
        long tolerance = (long)PLAY_TIME_TOLERANCE.TotalMilliseconds;
        if (playedAtMs > now + tolerance)
        {
            return;
        }

        // Only a competition session ranks: the same field carries a normal run's score too. Of two sessions the
        // tolerance both reaches, the one whose span holds the time exactly wins.
        string? competitionId;
        using (StoreRows r = session.Query(
            """
            SELECT competition_id FROM competition_sessions
            WHERE account_id = $a AND started_at - $tolerance <= $t AND ends_at + $tolerance >= $t
            ORDER BY (started_at <= $t AND ends_at >= $t) DESC, started_at DESC LIMIT 1
            """,
            ("$a", accountId),
            ("$tolerance", tolerance),
            ("$t", playedAtMs)))
        {
            competitionId = r.Read() ? r.GetString(0) : null;
        }

        if (competitionId is null)
        {
            return;
        }

        // The time of play, not the arrival, orders equal scores, so a late upload keeps the place it earned.
        long at = Math.Min(playedAtMs, now);
        session.Execute(
            """
            INSERT INTO leaderboard (competition_id, account_id, score, created_at, updated_at) VALUES ($c, $a, $s, $at, $at)
            ON CONFLICT (competition_id, account_id) DO UPDATE SET score = excluded.score, updated_at = excluded.updated_at
            WHERE excluded.score > leaderboard.score
            """,
            ("$c", competitionId),
            ("$a", accountId),
            ("$s", score),
            ("$at", at));
    }
}
