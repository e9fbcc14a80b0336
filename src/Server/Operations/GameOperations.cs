/*
 * Holds the game's operations as static methods over a store session: login data, progress
 * uploads, challenges, competition sessions, invite rewards, analytics and the leaderboard. Each
 * handler reads or changes the account through the session it is given and returns a finished
 * WireAnswer, sealed where it takes a cipher and plain JSON otherwise. The handlers do not check
 * the game session themselves; IsSessionValid is a separate call. GetUser issues the sessions that
 * check reads, ActiveSession writes the rows that let RecordScore rank a score, and RecordScore
 * fills the table the leaderboard is read from.
 */
using System;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Server.Accounts;
using Server.Storage;
using Server.Wire;

namespace Server.Operations;

/// <summary>
/// What each game operation does to the account, run as one unit on the store's writer: the answer is built
/// in the same unit, so a resend can be answered with exactly what the first send got.
/// </summary>
internal static class GameOperations
{
    /// <summary>
    /// These names are matched exactly against a request's event name, and two of them are also
    /// written to the ledger as the event, so changing one also changes what new ledger rows say.
    /// </summary>
    public const string GET_USER = "GetUserMobile";
    public const string UPDATE_USER = "UpdateUser";
    public const string UPDATE_CHALLENGE = "UpdateChallengeData";
    public const string GET_TOKEN_CONFIG = "GetTokenConfig";
    public const string ACTIVE_SESSION = "ActiveSession";
    public const string GET_LEADERBOARD = "GetLeaderboard";
    public const string GET_INVITE_REWARD = "GetInviteReward";
    public const string ANALYTICS = "GameBattlePassAnalytics";

    /// <summary>Scores uploaded this long after a competition session's end still count: the game's final upload comes at the end.</summary>
    public static readonly TimeSpan SCORE_GRACE = TimeSpan.FromSeconds(60);

    public static readonly TimeSpan REPLAY_LIFETIME = TimeSpan.FromHours(24);

    /// <summary>
    /// Limits the listed rows only; a player ranked 150 still gets that rank in the current_player
    /// row, which is looked up separately.
    /// </summary>
    private const int LEADERBOARD_ROWS = 100;
    /// <summary>
    /// The four challenge numbers are the type values a request carries; UpdateChallenge maps each
    /// to its own account column.
    /// </summary>
    private const int CHALLENGE_NO_DIE = 0;
    private const int CHALLENGE_CHICKEN = 1;
    private const int CHALLENGE_COIN = 2;
    private const int CHALLENGE_SHOES = 3;
    /// <summary>
    /// The largest step one request may report, itself included.
    /// </summary>
    private const int MAX_CHALLENGE_STEP = 1000;

    /// <summary>Operations that change the account, so a byte-identical resend must not apply twice.</summary>
    public static bool IsApplied(string eventName)
        => eventName is UPDATE_USER or UPDATE_CHALLENGE or ACTIVE_SESSION or GET_INVITE_REWARD or ANALYTICS;

    /// <summary>
    /// Builds on IsApplied, so a name added there is known here too; a read-only operation has to
    /// be listed here.
    /// </summary>
    public static bool IsKnown(string eventName)
        => eventName is GET_USER or GET_TOKEN_CONFIG or GET_LEADERBOARD || IsApplied(eventName);

    /// <summary>
    /// A request's game session is good when it is the account's current one, or an earlier one of the account
    /// and the request was built before the session that replaced it began: an upload queued while offline
    /// still lands, but a second device that was logged out is told so.
    /// </summary>
    public static bool IsSessionValid(StoreSession session, long accountId, string? currentSession, string given, long eventTimeMs)
    {
        // A request without a session id is refused before any query.
        if (given.Length == 0)
        {
            return false;
        }

        // The current session passes whatever the request's stamp says; only earlier sessions are
        // judged by time.
        if (given == currentSession)
        {
            return true;
        }

        // The account is part of the condition, so a session id issued to another account finds
        // nothing and is refused below.
        long? issued = session.ScalarLong(
            "SELECT issued_at FROM game_sessions WHERE session_id = $s AND account_id = $a",
            ("$s", given),
            ("$a", accountId));
        if (issued is null)
        {
            return false;
        }

        // The earliest session issued after the given one is the one that replaced it, even if
        // more have followed since.
        long? replacedAt = session.ScalarLong(
            "SELECT MIN(issued_at) FROM game_sessions WHERE account_id = $a AND issued_at > $issued",
            ("$a", accountId),
            ("$issued", issued.Value));
        // With sessions issued at 1000 and 5000, a request on the first one passes when stamped
        // 4999 and fails at 5000. No later issue time, as when two sessions share a millisecond,
        // also passes.
        return replacedAt is null || eventTimeMs < replacedAt.Value;
    }

    /// <summary>
    /// Starts a new game session for the account and answers with everything the game needs at
    /// login: balances, save, settings and the open competition. Uploads made under the previous
    /// session are from then on judged by their stamp in IsSessionValid.
    /// </summary>
    public static WireAnswer GetUser(StoreSession session, long accountId, EnvelopeCipher cipher)
    {
        GameSettings settings = GameSettings.Load(session);
        string sessionId = AccessTokens.NewSessionId();
        long now = session.NowMs;
        // Both writes are needed: this row keeps the issue time by which IsSessionValid dates the
        // replacement, while the account's session_id below names the current session.
        session.Execute(
            "INSERT INTO game_sessions (session_id, account_id, issued_at) VALUES ($s, $a, $now)",
            ("$s", sessionId),
            ("$a", accountId),
            ("$now", now));
        session.Execute("UPDATE accounts SET session_id = $s WHERE id = $a", ("$s", sessionId), ("$a", accountId));

        AccountRecord account = AccountStore.Load(session, accountId);
        Competition? competition = Competition.Current(session);
        string json = WireJson.Write(w =>
        {
            w.WriteStartObject();
            w.WriteString("UserID", UserId(account.Id));
            w.WriteNumber("Token", account.Tokens);
            w.WriteNumber("Heart", account.Hearts);
            WireJson.WriteBytes(w, "GameSave", account.SavePack);
            w.WriteString("Memo", account.Memo);
            w.WriteString("GameSessionId", sessionId);
            // Level and expiry text are worked out for the same moment, so they cannot disagree
            // about a tier that runs out while the answer is built.
            w.WriteNumber("SupporterLevel", account.SupporterLevelAt(now));
            w.WriteString("TierExpired", account.TierExpiredTextAt(now));
            w.WriteString("ReferralLink", settings.ReferralBase + account.ReferralCode);
            // The best score is read as a long and cut to the 32-bit range. Without an open
            // competition the score, minutes and ticket maximum are 0 and the competition's id is
            // empty, but the fields are still present.
            w.WriteNumber("LeaderboardScore", competition is null ? 0 : Clamp(competition.BestScore(session, accountId)));
            w.WriteNumber("NFTBattlePass", account.Tickets);
            w.WriteString("CompetitionId", competition?.Id ?? "");
            w.WriteStartObject("GameConfig");
            w.WriteNumber("time_show_ads", settings.AdPacingSeconds);
            w.WriteNumber("token_per_ads", settings.TokensPerAd);
            w.WriteEndObject();
            WriteTokenConfig(w, settings);
            // This is the configured refill interval, not a countdown for this account.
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

    /// <summary>
    /// Applies an upload's changes to the balances, enters them in the ledger, passes a score on to
    /// RecordScore and answers with the balances now stored. The numbers uploaded are differences,
    /// while those in the answer are totals.
    /// </summary>
    public static WireAnswer UpdateUser(StoreSession session, long accountId, ProgressUpload upload)
    {
        // Compared as text with the account's decimal id, so "007" does not match account 7. It
        // stands before the update, so a refusal changes nothing.
        if (upload.UserID != UserId(accountId))
        {
            return WireAnswer.Error(ErrorType.BAD_REQUEST, "The upload names another player.");
        }

        // Declared outside the using block so that the reader is closed before the ledger and
        // score statements run.
        int tokens;
        int yellow;
        int hearts;
        int supporterLevel;
        long? supporterExpires;
        // One statement adds, clamps and returns the result, so no separate read can go stale.
        // With 5 tokens, a change of -8 leaves 0 and a change of 3 leaves 8; the upper bound is
        // the largest 32-bit integer, which keeps the GetInt32 calls below in range. An empty save
        // or memo leaves the stored one in place.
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
            // No returned row means the update matched no account, and the exception stops the
            // work before a ledger row or score is written.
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

        // The ledger takes the changes as uploaded; an upload that only carries a save, a memo or
        // a score adds no row.
        if (upload.Token != 0 || upload.YellowToken != 0 || upload.Heart != 0)
        {
            Ledger(session, accountId, UPDATE_USER, upload.Token, upload.YellowToken, upload.Heart, upload.Memo);
        }

        // Zero means there is no score to rank; whether a positive one counts is left to
        // RecordScore.
        if (upload.SessionScore > 0)
        {
            RecordScore(session, accountId, upload.SessionScore);
        }

        long now = session.NowMs;
        // A record filled with just the two supporter fields, so that the tier rules stay in
        // AccountRecord and need no second load of the account.
        var tier = new AccountRecord { SupporterLevel = supporterLevel, SupporterExpires = supporterExpires };
        // Balances and tier come from the database; memo, level, job flag and session score are
        // echoed from the upload, and the save is not sent back.
        var answer = new ProgressUpload
        {
            UserID = UserId(accountId),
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

    /// <summary>
    /// Sets or raises one challenge column and answers with its new value. Both refusals come
    /// before the statement runs, so a bad type or step leaves the account as it was.
    /// </summary>
    public static WireAnswer UpdateChallenge(StoreSession session, long accountId, int type, int data, EnvelopeCipher cipher)
    {
        // The run's state (started, died, survived) replaces the last one; the others are counts that grow.
        string? sql = type switch
        {
            CHALLENGE_NO_DIE => "UPDATE accounts SET no_die_state = $d WHERE id = $a RETURNING no_die_state",
            CHALLENGE_CHICKEN => "UPDATE accounts SET chicken_jump = min(chicken_jump + $d, 2147483647) WHERE id = $a RETURNING chicken_jump",
            CHALLENGE_COIN => "UPDATE accounts SET coin_collected = min(coin_collected + $d, 2147483647) WHERE id = $a RETURNING coin_collected",
            CHALLENGE_SHOES => "UPDATE accounts SET super_shoes = min(super_shoes + $d, 2147483647) WHERE id = $a RETURNING super_shoes",
            _ => null,
        };
        // The type picks a fixed statement and never becomes part of the SQL text; null marks a
        // number outside the four known ones.
        if (sql is null)
        {
            return WireAnswer.Error(ErrorType.BAD_REQUEST, "Unknown challenge type " + type.ToString(CultureInfo.InvariantCulture) + ".");
        }

        // 0 and 1000 are allowed. Refusing negatives is what keeps the counts from shrinking,
        // since the SQL caps them only at the top.
        if (data < 0 || data > MAX_CHALLENGE_STEP)
        {
            return WireAnswer.Error(ErrorType.BAD_REQUEST, "The challenge step is out of range.");
        }

        // This call does the update as well as the read: RETURNING hands back the stored value. A
        // count of 2147483000 raised by 1000 comes back as 2147483647, and 0 stands in when no
        // account matched.
        long value = session.ScalarLong(sql, ("$d", data), ("$a", accountId)) ?? 0;
        string json = WireJson.Write(w =>
        {
            w.WriteStartObject();
            w.WriteNumber("Type", type);
            w.WriteNumber("Data", value);
            w.WriteEndObject();
        });
        return WireAnswer.Sealed(StatusCodes.SUCCESS, cipher.Seal(json));
    }

    /// <summary>
    /// Gives the same TokenConfig block as GetUser, from the settings alone, without touching an
    /// account or starting a session.
    /// </summary>
    public static WireAnswer GetTokenConfig(StoreSession session, EnvelopeCipher cipher)
    {
        GameSettings settings = GameSettings.Load(session);
        string json = WireJson.Write(w =>
        {
            w.WriteStartObject();
            WriteTokenConfig(w, settings);
            w.WriteEndObject();
        });
        return WireAnswer.Sealed(StatusCodes.SUCCESS, cipher.Seal(json));
    }

    /// <summary>
    /// Hands back the account's running competition session or starts one if a ticket is left. The
    /// answer has the same form either way, so the game can ask again without losing a ticket.
    /// </summary>
    public static WireAnswer ActiveSession(StoreSession session, long accountId, EnvelopeCipher cipher)
    {
        Competition? competition = Competition.Current(session);
        if (competition is null)
        {
            return WireAnswer.Error(ErrorType.NOT_AVAILABLE, "No competition is open right now.");
        }

        long now = session.NowMs;
        // MAX over no rows is null, which is how "nothing running" shows; a session that ends
        // exactly now no longer counts as running.
        long? runningEnd = session.ScalarLong(
            "SELECT MAX(ends_at) FROM competition_sessions WHERE competition_id = $c AND account_id = $a AND ends_at > $now",
            ("$c", competition.Id),
            ("$a", accountId),
            ("$now", now));
        long end;
        if (runningEnd is long running)
        {
            // A session already running is handed back without spending another ticket.
            end = running;
        }
        else
        {
            AccountRecord account = AccountStore.Load(session, accountId);
            // A ticket is spent by the row inserted below, not by lowering Tickets: an account
            // with 2 tickets and 1 earlier session may start one more.
            if (competition.SessionsStarted(session, accountId) >= account.Tickets)
            {
                return WireAnswer.Error(ErrorType.NOT_AVAILABLE, "You have no competition tickets left.");
            }

            // The earlier of the two ends wins: 10 minutes started 4 minutes before the
            // competition closes last 4. The long factor makes the whole sum 64-bit.
            end = Math.Min(now + (competition.Minutes * 60_000L), competition.EndsAtMs);
            session.Execute(
                "INSERT INTO competition_sessions (competition_id, account_id, started_at, ends_at) VALUES ($c, $a, $now, $end)",
                ("$c", competition.Id),
                ("$a", accountId),
                ("$now", now),
                ("$end", end));
        }

        string json = WireJson.Write(w =>
        {
            w.WriteStartObject();
            // Stored in milliseconds but sent as whole seconds in a string, so 1999 goes out as
            // "1".
            w.WriteString("EndTime", (end / 1000).ToString(CultureInfo.InvariantCulture));
            w.WriteNumber("TimePlay", competition.Minutes);
            w.WriteEndObject();
        });
        return WireAnswer.Sealed(StatusCodes.SUCCESS, cipher.Seal(json));
    }

    /// <summary>
    /// Pays out the hearts waiting from invitations. A call with nothing waiting writes nothing and
    /// still answers normally, with 0.
    /// </summary>
    public static WireAnswer GetInviteReward(StoreSession session, long accountId, EnvelopeCipher cipher)
    {
        AccountRecord account = AccountStore.Load(session, accountId);
        int granted = account.InviteHearts;
        if (granted > 0)
        {
            // Added as long so the sum cannot wrap before it is clamped: 2147483640 hearts plus 10
            // become 2147483647.
            int hearts = Clamp((long)account.Hearts + granted);
            // Crediting the hearts and clearing the waiting ones in a single statement keeps a
            // reward from being paid twice or lost between two writes.
            session.Execute("UPDATE accounts SET hearts = $h, invite_hearts = 0 WHERE id = $a", ("$h", hearts), ("$a", accountId));
            // Enters what the balance really gained, 7 in the capped case above, rather than the
            // 10 granted.
            Ledger(session, accountId, GET_INVITE_REWARD, 0, 0, hearts - account.Hearts, "");
        }

        string json = WireJson.Write(w =>
        {
            w.WriteStartObject();
            // This is the reward, not the new balance.
            w.WriteNumber("Heart", granted);
            w.WriteEndObject();
        });
        return WireAnswer.Sealed(StatusCodes.CREATED, cipher.Seal(json));
    }

    /// <summary>
    /// Stores the text as given, without checking it; ReadAnalytics holds the checks and has to run
    /// first.
    /// </summary>
    public static WireAnswer Analytics(StoreSession session, long accountId, SealedRequest request, string data)
    {
        session.Execute(
            """
            INSERT INTO analytics (account_id, event_id, event_time, session_id, data, received_at)
            VALUES ($a, $e, $t, $s, $d, $now)
            """,
            ("$a", accountId),
            ("$e", request.EventId),
            ("$t", request.EventTime),
            ("$s", request.GameSessionId),
            ("$d", data),
            ("$now", session.NowMs));
        return WireAnswer.Json(StatusCodes.CREATED, """{"status":"success","message":"Tracked"}""");
    }

    /// <summary>The leaderboard of the open competition; <paramref name="accountId"/> null for a guest, whose own row stays empty.</summary>
    public static WireAnswer Leaderboard(StoreSession session, long? accountId)
    {
        // Looked up once and used for the rows, the player's own row and the end date, so that all
        // three speak of the same competition.
        Competition? competition = Competition.Current(session);
        string json = WireJson.Write(w =>
        {
            w.WriteStartObject();
            w.WriteString("status", "success");
            w.WriteString("message", "");
            w.WriteStartObject("data");
            w.WriteStartArray("leaderboard");
            // With no open competition the answer keeps its full shape: an empty array, a zeroed
            // own row and an empty end date.
            if (competition is not null)
            {
                WriteRows(session, w, competition.Id);
            }

            w.WriteEndArray();
            w.WriteStartObject("current_player");
            WriteOwnRow(session, w, competition, accountId);
            w.WriteEndObject();
            w.WriteString("leaderboard_end_date", competition is null ? "" : IsoTime(competition.EndsAtMs));
            w.WriteEndObject();
            w.WriteEndObject();
        });
        return WireAnswer.Json(StatusCodes.SUCCESS, json);
    }

    /// <summary>
    /// The one text form of an account id: GetUser hands it out and UpdateUser compares uploads
    /// with it, so both must go on using this method.
    /// </summary>
    public static string UserId(long accountId) => accountId.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// UTC with the milliseconds dropped: 1500 gives 1970-01-01T00:00:01Z.
    /// </summary>
    public static string IsoTime(long unixMs)
        => DateTimeOffset.FromUnixTimeMilliseconds(unixMs).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);

    /// <summary>Analytics data: a JSON object of whole numbers, kept as its text.</summary>
    public static string ReadAnalytics(byte[] data)
    {
        // The size is checked before the parser sees the data; 4096 bytes exactly are accepted.
        if (data.Length > 4096)
        {
            throw new WireFormatException("the analytics record is larger than 4096 bytes");
        }

        using JsonDocument document = WireJson.ParseObject(data, "the analytics record");
        foreach (JsonProperty property in document.RootElement.EnumerateObject())
        {
            // TryGetInt32 also turns away fractions and numbers beyond 32 bits, so 2147483648
            // fails while -5 passes.
            if (property.Value.ValueKind != JsonValueKind.Number || !property.Value.TryGetInt32(out _))
            {
                throw new WireFormatException($"the analytics value \"{property.Name}\" is not a whole number");
            }
        }

        // The bytes are decoded as they came, so the stored text keeps the record's own spacing
        // and property order.
        return Encoding.UTF8.GetString(data);
    }

    /// <summary>
    /// Ranks a score in the competition open now, if the account has a session there that is
    /// running or within the grace. Otherwise the score is dropped silently and the upload still
    /// succeeds.
    /// </summary>
    private static void RecordScore(StoreSession session, long accountId, int score)
    {
        Competition? competition = Competition.Current(session);
        if (competition is null)
        {
            return;
        }

        // Only a running competition session ranks: the same field carries a normal run's score too.
        long now = session.NowMs;
        // For a session ending at 100000 ms with the 60000 ms grace, a score arriving at 159999
        // counts and one at 160000 does not.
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

        // Keeps one row per player with the best score. Against a stored 500, an upload of 600
        // replaces it, while 400 or another 500 changes nothing; an equal score thus keeps its
        // earlier updated_at, which decides ties. created_at stays that of the first score.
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

    /// <summary>
    /// Writes the top rows into the array the caller has opened. The sort order must stay in step
    /// with the count in WriteOwnRow, or a listed player would see two different ranks.
    /// </summary>
    private static void WriteRows(StoreSession session, Utf8JsonWriter w, string competitionId)
    {
        using SqliteDataReader r = session.Query(
            """
            SELECT l.id, l.account_id, a.display_name, l.score, l.created_at, l.updated_at
            FROM leaderboard l JOIN accounts a ON a.id = l.account_id
            WHERE l.competition_id = $c ORDER BY l.score DESC, l.updated_at, l.account_id LIMIT $n
            """,
            ("$c", competitionId),
            ("$n", LEADERBOARD_ROWS));
        // Ranks are counted off in reading order, so equal scores get different ranks: the one
        // reached earlier stands higher, then the lower account id.
        int rank = 0;
        while (r.Read())
        {
            rank++;
            w.WriteStartObject();
            w.WriteNumber("id", r.GetInt64(0));
            w.WriteString("leaderboard_sid", competitionId);
            w.WriteStartObject("user");
            w.WriteNumber("id", r.GetInt64(1));
            w.WriteString("first_name", r.GetString(2));
            w.WriteEndObject();
            w.WriteNumber("score", r.GetInt64(3));
            w.WriteNumber("rank", rank);
            w.WriteString("created_at", IsoTime(r.GetInt64(4)));
            w.WriteString("updated_at", IsoTime(r.GetInt64(5)));
            w.WriteEndObject();
        }
    }

    /// <summary>
    /// Writes the asking player's fields into the object the caller has opened. A guest, a closed
    /// season or a player without a score all leave the zeros set here.
    /// </summary>
    private static void WriteOwnRow(StoreSession session, Utf8JsonWriter w, Competition? competition, long? accountId)
    {
        long id = 0;
        long score = 0;
        long rank = 0;
        long createdMs = 0;
        long updatedMs = 0;
        if (competition is not null && accountId is long account)
        {
            using SqliteDataReader r = session.Query(
                "SELECT id, score, created_at, updated_at FROM leaderboard WHERE competition_id = $c AND account_id = $a",
                ("$c", competition.Id),
                ("$a", account));
            if (r.Read())
            {
                id = r.GetInt64(0);
                score = r.GetInt64(1);
                createdMs = r.GetInt64(2);
                updatedMs = r.GetInt64(3);
            }
        }

        // An id of 0 means no row was found. Any other id proves that both the competition and the
        // account were given, which the null-forgiving operators below rely on.
        if (id != 0)
        {
            // The rank is one more than the number of rows ahead under WriteRows' order. With
            // scores of 900, 700 and a later 700 of one's own, two rows are ahead and the rank is
            // 3.
            rank = 1 + (session.ScalarLong(
                """
                SELECT COUNT(*) FROM leaderboard WHERE competition_id = $c
                AND (score > $s OR (score = $s AND (updated_at < $u OR (updated_at = $u AND account_id < $a))))
                """,
                ("$c", competition!.Id),
                ("$s", score),
                ("$u", updatedMs),
                ("$a", accountId!.Value)) ?? 0);
        }

        w.WriteNumber("id", id);
        w.WriteString("leaderboard_sid", competition?.Id ?? "");
        // A player without a score still gets their own id here; only a guest gets 0.
        w.WriteNumber("user_id", accountId ?? 0);
        w.WriteNumber("score", score);
        w.WriteNumber("rank", rank);
        // Without a row the dates are empty text, since formatting the zero would show 1970.
        w.WriteString("created_at", id == 0 ? "" : IsoTime(createdMs));
        w.WriteString("updated_at", id == 0 ? "" : IsoTime(updatedMs));
    }

    /// <summary>
    /// Shared by GetUser and GetTokenConfig, so both send the block with the same name and fields;
    /// the caller must have an object open.
    /// </summary>
    private static void WriteTokenConfig(Utf8JsonWriter w, GameSettings settings)
    {
        w.WriteStartObject("TokenConfig");
        w.WriteNumber("percent_appear_yellow_token", settings.YellowPercent);
        w.WriteNumber("percent_appear_purple_token", settings.PurplePercent);
        w.WriteEndObject();
    }

    /// <summary>
    /// Adds one entry of changes, not balances. It runs in the same session as the update it
    /// describes, and callers pass 0 for a balance they left alone.
    /// </summary>
    private static void Ledger(StoreSession session, long accountId, string eventName, long tokens, long yellow, long hearts, string memo)
        => session.Execute(
            "INSERT INTO ledger (account_id, at, event, tokens, yellow, hearts, memo) VALUES ($a, $now, $e, $t, $y, $h, $m)",
            ("$a", accountId),
            ("$now", session.NowMs),
            ("$e", eventName),
            ("$t", tokens),
            ("$y", yellow),
            ("$h", hearts),
            ("$m", memo));

    /// <summary>Balances never go below zero nor past what the game's 32-bit fields hold.</summary>
    private static int Clamp(long value) => (int)Math.Clamp(value, 0, int.MaxValue);
}
