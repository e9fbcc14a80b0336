using System;
using Microsoft.Data.Sqlite;
using Server.Accounts;
using Server.Storage;
using Server.Wire;

namespace Server.Operations;

/// <summary>
/// <c>UpdateUser</c>: the game's progress upload. It carries differences since the previous upload, which are
/// added to the balances, the whole save pack, and the competition session's score.
/// </summary>
internal sealed class UpdateUserOperation : GameOperation<ProgressUpload>
{
    public const string NAME = "UpdateUser";

    /// <summary>Scores uploaded this long after a competition session's end still count: the game's final upload comes at the end.</summary>
    public static readonly TimeSpan SCORE_GRACE = TimeSpan.FromSeconds(60);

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

        int tokens;
        int yellow;
        int hearts;
        int supporterLevel;
        long? supporterExpires;
        using (SqliteDataReader r = session.Query(
            """
            UPDATE accounts SET
                tokens = max(0, min(tokens + $dt, 2147483647)),
                yellow = max(0, min(yellow + $dy, 2147483647)),
                hearts = max(0, min(hearts + $dh, 2147483647)),
                save_pack = CASE WHEN length($pack) > 0 THEN $pack ELSE save_pack END,
                memo = CASE WHEN $memo <> '' THEN $memo ELSE memo END
            WHERE id = $a
            RETURNING tokens, yellow, hearts, supporter_level, supporter_expires
            """,
            ("$dt", upload.Token),
            ("$dy", upload.YellowToken),
            ("$dh", upload.Heart),
            ("$pack", upload.GameSave),
            ("$memo", upload.Memo),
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

        if (upload.Token != 0 || upload.YellowToken != 0 || upload.Heart != 0)
        {
            Ledger.Record(session, accountId, NAME, upload.Token, upload.YellowToken, upload.Heart, upload.Memo);
        }

        if (upload.SessionScore > 0)
        {
            RecordScore(session, accountId, upload.SessionScore);
        }

        long now = session.NowMs;
        var tier = new AccountRecord { SupporterLevel = supporterLevel, SupporterExpires = supporterExpires };
        var answer = new ProgressUpload
        {
            UserID = GameValues.UserId(accountId),
            Token = tokens,
            YellowToken = yellow,
            Heart = hearts,
            Memo = upload.Memo,
            Level = upload.Level,
            SupporterLevel = tier.SupporterLevelAt(now),
            TierExpired = tier.TierExpiredTextAt(now),
            IsJobActive = upload.IsJobActive,
            SessionScore = upload.SessionScore,
        };
        return WireAnswer.Json(StatusCodes.CREATED, answer.ToJson());
    }

    private static void RecordScore(StoreSession session, long accountId, int score)
    {
        Competition? competition = Competition.Current(session);
        if (competition is null)
        {
            return;
        }

        // Only a running competition session ranks: the same field carries a normal run's score too.
        long now = session.NowMs;
        long? running = session.ScalarLong(
            "SELECT 1 FROM competition_sessions WHERE competition_id = $c AND account_id = $a AND ends_at + $grace > $now LIMIT 1",
            ("$c", competition.Id),
            ("$a", accountId),
            ("$grace", (long)SCORE_GRACE.TotalMilliseconds),
            ("$now", now));
        if (running is null)
        {
            return;
        }

        session.Execute(
            """
            INSERT INTO leaderboard (competition_id, account_id, score, created_at, updated_at) VALUES ($c, $a, $s, $now, $now)
            ON CONFLICT (competition_id, account_id) DO UPDATE SET score = excluded.score, updated_at = excluded.updated_at
            WHERE excluded.score > leaderboard.score
            """,
            ("$c", competition.Id),
            ("$a", accountId),
            ("$s", score),
            ("$now", now));
    }
}
