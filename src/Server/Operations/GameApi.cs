using System;
using System.Threading.Tasks;
using Server.Accounts;
using Server.Monitoring;
using Server.Storage;
using Server.Wire;

namespace Server.Operations;

/// <summary>
/// The logged-in game's operations and the guest leaderboard. Every request is opened (mac first), looked up
/// in the <see cref="OperationTable"/> and its payload read on the request thread; only what touches the
/// database goes to the store, as one unit.
/// </summary>
public sealed class GameApi
{
    /// <summary>
    /// Remembered answers to bodies that changed an account are kept this long after the request was stamped, and
    /// an older request that changes an account is refused, since it can no longer be told from a resend. The game
    /// keeps unconfirmed requests across restarts and drops one a day short of this, telling the player: a week
    /// covers a player who quits with an answer lost and comes back days later, at some 0.3 KB a remembered answer.
    /// </summary>
    public static readonly TimeSpan REPLAY_LIFETIME = TimeSpan.FromDays(7);

    private const string LOGIN_AGAIN = "Your login has ended. Please log in again.";
    private const string SESSION_ENDED = "Your game session has ended because this account was opened elsewhere.";

    /// <summary>
    /// The token, the account's session and an earlier answer to this very body. Answers are filed by the request's
    /// stamp, which a resend carries too (the mac covers it), so that the answers of one commit share the table's
    /// last pages rather than taking a page each, one for each account.
    /// </summary>
    private static readonly string _lookupSql = $"""
        SELECT t.account_id, a.session_id, p.status, p.body, p.content_type
        FROM access_tokens t JOIN accounts a ON a.id = t.account_id
        LEFT JOIN applied_requests p ON $applied AND p.stamp IN ($stamp, {Schema.UNKNOWN_STAMP}) AND p.mac = $mac AND p.account_id = t.account_id AND p.expires_at > $now
        WHERE t.token_hash = $hash AND t.expires_at > $now
        """;

    private readonly IStore _store;
    private readonly EnvelopeCipher _cipher;
    private readonly OperationTable _operations;
    private readonly ServerMetrics _metrics;
    private readonly TimeProvider _time;

    public GameApi(IStore store, EnvelopeCipher cipher, OperationTable operations, ServerMetrics metrics, TimeProvider time)
    {
        _metrics = metrics ?? throw new ArgumentNullException(nameof(metrics));
        _time = time ?? throw new ArgumentNullException(nameof(time));
        _store = store ?? throw new ArgumentNullException(nameof(store));
        _cipher = cipher ?? throw new ArgumentNullException(nameof(cipher));
        _operations = operations ?? throw new ArgumentNullException(nameof(operations));
    }

    public static WireAnswer BadRequest(string why) => WireAnswer.Error(ErrorType.BAD_REQUEST, "Bad request: " + why + ".");

    /// <summary>An operation of a logged-in player; <paramref name="authorization"/> is the header's value.</summary>
    /// <param name="siteBase">The address the request came to, ending in "/", for links to this server's pages.</param>
    public async Task<WireAnswer> HandleGameAsync(ReadOnlyMemory<byte> body, string? authorization, string siteBase)
    {
        ArgumentNullException.ThrowIfNull(siteBase);
        long started = _time.GetTimestamp();
        (WireAnswer answer, string operation, bool? resend) = await AnswerGameAsync(body, authorization, siteBase).ConfigureAwait(false);
        _metrics.Request(operation, answer.Status);
        if (resend is bool again)
        {
            _metrics.Upload(_time.GetElapsedTime(started), again);
        }

        return answer;
    }

    /// <returns>The answer, the operation's name for the metrics, and for an upload that reached the account whether it was a resend.</returns>
    private async Task<(WireAnswer Answer, string Operation, bool? Resend)> AnswerGameAsync(ReadOnlyMemory<byte> body, string? authorization, string siteBase)
    {
        const string UNKNOWN = "unknown";
        SealedRequest request;
        ParsedOperation parsed;
        try
        {
            request = SealedRequest.Open(body, _cipher);
            if (!_operations.TryFind(request.EventName, out IGameOperation? operation))
            {
                return (BadRequest("unknown operation"), UNKNOWN, null);
            }

            parsed = operation.Parse(request);
        }
        catch (WireFormatException e)
        {
            return (BadRequest(e.Message), UNKNOWN, null);
        }

        string name = parsed.Operation.Name;
        if (!TryReadBearer(authorization, out string token))
        {
            return (WireAnswer.Error(ErrorType.GAME_SESSION, LOGIN_AGAIN), name, null);
        }

        string tokenHash = AccessTokens.HashOf(token);
        (WireAnswer answer, bool? resend) = await _store.RunAsync(session => Apply(session, request, parsed, tokenHash, siteBase)).ConfigureAwait(false);
        return (answer, name, resend);
    }

    /// <summary>The guest path: only the leaderboard, without a token.</summary>
    public async Task<WireAnswer> HandleGuestAsync(ReadOnlyMemory<byte> body)
    {
        try
        {
            SealedRequest request = SealedRequest.Open(body, _cipher);
            if (request.EventName != LeaderboardOperation.NAME)
            {
                return BadRequest("a guest can only ask for the leaderboard");
            }
        }
        catch (WireFormatException e)
        {
            return BadRequest(e.Message);
        }

        return await _store.RunAsync(session => LeaderboardOperation.Answer(session, null)).ConfigureAwait(false);
    }

    private static bool TryReadBearer(string? authorization, out string token)
    {
        const string SCHEME = "Bearer ";
        token = "";
        if (authorization is null || !authorization.StartsWith(SCHEME, StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        token = authorization[SCHEME.Length..].Trim();
        return token.Length > 0;
    }

    /// <summary>
    /// A request's game session is good when it is the account's current one, or an earlier one of the account
    /// and the request was built before the session that replaced it began: an upload queued while offline
    /// still lands, but a second device that was logged out is told so.
    /// </summary>
    private static bool IsSessionValid(StoreSession session, long accountId, string? currentSession, string given, long eventTimeMs)
    {
        if (given.Length == 0)
        {
            return false;
        }

        if (given == currentSession)
        {
            return true;
        }

        long? issued = session.ScalarLong(
            "SELECT issued_at FROM game_sessions WHERE session_id = $s AND account_id = $a",
            ("$s", given),
            ("$a", accountId));
        if (issued is null)
        {
            return false;
        }

        long? replacedAt = session.ScalarLong(
            "SELECT MIN(issued_at) FROM game_sessions WHERE account_id = $a AND issued_at > $issued",
            ("$a", accountId),
            ("$issued", issued.Value));
        return replacedAt is null || eventTimeMs < replacedAt.Value;
    }

    /// <returns>The answer and, for a change of the account that got past the checks, whether it was answered from memory.</returns>
    private static (WireAnswer Answer, bool? Resend) Apply(StoreSession session, SealedRequest request, ParsedOperation parsed, string tokenHash, string siteBase)
    {
        IGameOperation operation = parsed.Operation;
        long accountId;
        string? currentSession;

        // The token, the account's session and an earlier answer to this very body, in one look-up.
        using (StoreRows r = session.Query(
            _lookupSql,
            ("$hash", tokenHash),
            ("$applied", operation.ChangesAccount),
            ("$mac", request.Mac),
            ("$stamp", request.EventTime),
            ("$now", session.NowMs)))
        {
            if (!r.Read())
            {
                return (WireAnswer.Error(ErrorType.GAME_SESSION, LOGIN_AGAIN), null);
            }

            if (!r.IsDBNull(2))
            {
                return (new WireAnswer(r.GetInt32(2), r.GetString(3), r.GetString(4)), true);
            }

            accountId = r.GetInt64(0);
            currentSession = r.IsDBNull(1) ? null : r.GetString(1);
        }

        long lifetime = (long)REPLAY_LIFETIME.TotalMilliseconds;
        if (operation.ChangesAccount && request.EventTime < session.NowMs - lifetime)
        {
            return (BadRequest("the request is older than this server remembers"), null);
        }

        // Until the commit no other server process changes this account, so what an operation reads of it still
        // holds when it writes. A resend of this body racing on another process is stopped by the applied
        // requests' primary key instead: the loser is rolled back, runs again and finds the winner's answer.
        if (operation.ChangesAccount)
        {
            session.LockAccount(accountId);
        }

        if (operation.NeedsGameSession && !IsSessionValid(session, accountId, currentSession, request.GameSessionId, request.EventTime))
        {
            return (WireAnswer.Error(ErrorType.GAME_SESSION, SESSION_ENDED), null);
        }

        WireAnswer answer = parsed.Apply(new OperationContext(session, accountId, request, siteBase));
        if (operation.ChangesAccount && answer.Status != StatusCodes.BAD_REQUEST)
        {
            // From the stamp, since that is what the refusal of old requests goes by; a stamp ahead of this clock
            // (the game's clock follows this server's, so only by a second or so) counts no further than a lifetime ahead.
            session.Execute(
                """
                INSERT INTO applied_requests (account_id, mac, status, body, content_type, expires_at, stamp)
                VALUES ($a, $mac, $status, $body, $type, $expires, $stamp)
                """,
                ("$a", accountId),
                ("$mac", request.Mac),
                ("$status", answer.Status),
                ("$body", answer.Body),
                ("$type", answer.ContentType),
                ("$expires", Math.Clamp(request.EventTime, session.NowMs, session.NowMs + lifetime) + lifetime),
                ("$stamp", request.EventTime));
        }

        return (answer, operation.ChangesAccount && answer.Status != StatusCodes.BAD_REQUEST ? false : null);
    }
}
