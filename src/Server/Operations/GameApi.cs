using System;
using System.Globalization;
using System.Text.Json;
using System.Threading.Tasks;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Server.Accounts;
using Server.Storage;
using Server.Wire;

namespace Server.Operations;

/// <summary>
/// The three POST paths: the logged-in game's operations, the guest leaderboard and the logins. Every request
/// is opened (mac first), read and checked on the request thread; only what touches the database goes to the
/// store, as one unit.
/// </summary>
public sealed class GameApi
{
    public const string EMAIL_LOGIN = "EmailLogin";
    public const string SOCIAL_LOGIN = "SocialLogin";

    private const string LOGIN_AGAIN = "Your login has ended. Please log in again.";
    private const string SESSION_ENDED = "Your game session has ended because this account was opened elsewhere.";
    private const string WRONG_CREDENTIALS = "Wrong e-mail or password.";

    private readonly Store _store;
    private readonly EnvelopeCipher _cipher;
    private readonly TimeProvider _time;
    private readonly ILogger _log;

    public GameApi(Store store, EnvelopeCipher cipher, TimeProvider time, ILogger log)
    {
        _store = store ?? throw new ArgumentNullException(nameof(store));
        _cipher = cipher ?? throw new ArgumentNullException(nameof(cipher));
        _time = time ?? throw new ArgumentNullException(nameof(time));
        _log = log ?? throw new ArgumentNullException(nameof(log));
    }

    public static WireAnswer BadRequest(string why) => WireAnswer.Error(ErrorType.BAD_REQUEST, "Bad request: " + why + ".");

    /// <summary>An operation of a logged-in player; <paramref name="authorization"/> is the header's value.</summary>
    public async Task<WireAnswer> HandleGameAsync(ReadOnlyMemory<byte> body, string? authorization)
    {
        SealedRequest request;
        object? payload;
        try
        {
            request = SealedRequest.Open(body, _cipher);
            if (!GameOperations.IsKnown(request.EventName))
            {
                return BadRequest("unknown operation");
            }

            payload = ReadPayload(request);
        }
        catch (WireFormatException e)
        {
            return BadRequest(e.Message);
        }

        if (!TryReadBearer(authorization, out string token))
        {
            return WireAnswer.Error(ErrorType.GAME_SESSION, LOGIN_AGAIN);
        }

        string tokenHash = AccessTokens.HashOf(token);
        return await _store.RunAsync(session => Apply(session, request, payload, tokenHash)).ConfigureAwait(false);
    }

    /// <summary>The guest path: only the leaderboard, without a token.</summary>
    public async Task<WireAnswer> HandleGuestAsync(ReadOnlyMemory<byte> body)
    {
        try
        {
            SealedRequest request = SealedRequest.Open(body, _cipher);
            if (request.EventName != GameOperations.GET_LEADERBOARD)
            {
                return BadRequest("a guest can only ask for the leaderboard");
            }
        }
        catch (WireFormatException e)
        {
            return BadRequest(e.Message);
        }

        return await _store.RunAsync(session => GameOperations.Leaderboard(session, null)).ConfigureAwait(false);
    }

    public async Task<WireAnswer> HandleLoginAsync(ReadOnlyMemory<byte> body)
    {
        SealedRequest request;
        LoginProfile profile;
        try
        {
            request = SealedRequest.Open(body, _cipher);
            if (request.EventName is not (EMAIL_LOGIN or SOCIAL_LOGIN))
            {
                return BadRequest("unknown login");
            }

            profile = LoginProfile.Parse(request.Data);
        }
        catch (WireFormatException e)
        {
            return BadRequest(e.Message);
        }

        return request.EventName == EMAIL_LOGIN ? await EmailLoginAsync(profile).ConfigureAwait(false) : await SocialLoginAsync(profile).ConfigureAwait(false);
    }

    private static object? ReadPayload(SealedRequest request)
    {
        switch (request.EventName)
        {
            case GameOperations.GET_USER:
                if (request.Data.Length == 0)
                {
                    return "";
                }

                using (JsonDocument version = WireJson.ParseObject(request.Data, "the version record"))
                {
                    return WireJson.ReadString(version.RootElement, "GameVersion");
                }

            case GameOperations.UPDATE_USER:
                return ProgressUpload.Parse(request.Data);
            case GameOperations.UPDATE_CHALLENGE:
                using (JsonDocument challenge = WireJson.ParseObject(request.Data, "the challenge record"))
                {
                    return (WireJson.ReadInt(challenge.RootElement, "Type"), WireJson.ReadInt(challenge.RootElement, "Data"));
                }

            case GameOperations.ANALYTICS:
                return GameOperations.ReadAnalytics(request.Data);
            default:
                return null;
        }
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

    /// <summary>Older versions than the configured minimum must update; a version that cannot be read counts as old once a minimum is set.</summary>
    private static bool IsOutOfDate(string gameVersion, string minimum)
    {
        if (minimum.Length == 0)
        {
            return false;
        }

        return !Version.TryParse(gameVersion, out Version? given) || !Version.TryParse(minimum, out Version? least) || given < least;
    }

    private WireAnswer Apply(StoreSession session, SealedRequest request, object? payload, string tokenHash)
    {
        bool applied = GameOperations.IsApplied(request.EventName);
        long accountId;
        string? currentSession;

        // The token, the account's session and an earlier answer to this very body, in one look-up.
        using (SqliteDataReader r = session.Query(
            """
            SELECT t.account_id, a.session_id, p.status, p.body, p.content_type
            FROM access_tokens t JOIN accounts a ON a.id = t.account_id
            LEFT JOIN applied_requests p ON $applied AND p.account_id = t.account_id AND p.mac = $mac AND p.expires_at > $now
            WHERE t.token_hash = $hash AND t.expires_at > $now
            """,
            ("$hash", tokenHash),
            ("$applied", applied),
            ("$mac", request.Mac),
            ("$now", session.NowMs)))
        {
            if (!r.Read())
            {
                return WireAnswer.Error(ErrorType.GAME_SESSION, LOGIN_AGAIN);
            }

            if (!r.IsDBNull(2))
            {
                return new WireAnswer(r.GetInt32(2), r.GetString(3), r.GetString(4));
            }

            accountId = r.GetInt64(0);
            currentSession = r.IsDBNull(1) ? null : r.GetString(1);
        }

        if (request.EventName == GameOperations.GET_USER)
        {
            if (IsOutOfDate((string)payload!, GameSettings.Load(session).MinGameVersion))
            {
                return WireAnswer.Error(ErrorType.VERSION_OUT_OF_DATE, "This version of the game is out of date. Please update it.");
            }

            return GameOperations.GetUser(session, accountId, _cipher);
        }

        if (!GameOperations.IsSessionValid(session, accountId, currentSession, request.GameSessionId, request.EventTime))
        {
            return WireAnswer.Error(ErrorType.GAME_SESSION, SESSION_ENDED);
        }

        WireAnswer answer = request.EventName switch
        {
            GameOperations.UPDATE_USER => GameOperations.UpdateUser(session, accountId, (ProgressUpload)payload!),
            GameOperations.UPDATE_CHALLENGE => UpdateChallenge(session, accountId, ((int, int))payload!),
            GameOperations.GET_TOKEN_CONFIG => GameOperations.GetTokenConfig(session, _cipher),
            GameOperations.ACTIVE_SESSION => GameOperations.ActiveSession(session, accountId, _cipher),
            GameOperations.GET_LEADERBOARD => GameOperations.Leaderboard(session, accountId),
            GameOperations.GET_INVITE_REWARD => GameOperations.GetInviteReward(session, accountId, _cipher),
            GameOperations.ANALYTICS => GameOperations.Analytics(session, accountId, request, (string)payload!),
            _ => throw new InvalidOperationException("Unhandled operation " + request.EventName),
        };

        if (applied && answer.Status != StatusCodes.BAD_REQUEST)
        {
            session.Execute(
                """
                INSERT INTO applied_requests (account_id, mac, status, body, content_type, expires_at)
                VALUES ($a, $mac, $status, $body, $type, $expires)
                """,
                ("$a", accountId),
                ("$mac", request.Mac),
                ("$status", answer.Status),
                ("$body", answer.Body),
                ("$type", answer.ContentType),
                ("$expires", session.NowMs + (long)GameOperations.REPLAY_LIFETIME.TotalMilliseconds));
        }

        return answer;
    }

    private WireAnswer UpdateChallenge(StoreSession session, long accountId, (int Type, int Data) challenge)
        => GameOperations.UpdateChallenge(session, accountId, challenge.Type, challenge.Data, _cipher);

    private async Task<WireAnswer> EmailLoginAsync(LoginProfile profile)
    {
        if (profile.ProfileType != LoginProfile.KIND_EMAIL)
        {
            return BadRequest("an e-mail login must be of the e-mail kind");
        }

        if (!EmailAddress.TryNormalise(profile.Email, out string email) || profile.Password.Length == 0)
        {
            return WireAnswer.Error(ErrorType.WRONG_CREDENTIALS, WRONG_CREDENTIALS);
        }

        LoginAttempt attempt = await _store.RunAsync(session => AccountStore.BeginLogin(session, email)).ConfigureAwait(false);
        switch (attempt.Kind)
        {
            case LoginAttemptKind.Locked:
                long minutes = Math.Max(1, (long)Math.Ceiling((attempt.LockedUntilMs - _time.GetUtcNow().ToUnixTimeMilliseconds()) / 60_000.0));
                return WireAnswer.Error(
                    ErrorType.LOCKED_OUT,
                    "Too many failed logins. Try again in " + Math.Min(minutes, (long)AccountStore.LOCKOUT.TotalMinutes).ToString(CultureInfo.InvariantCulture) + " minutes.");
            case LoginAttemptKind.Unknown:
                // Same work and same answer as a wrong password, so the answer does not tell which e-mails have accounts.
                PasswordHasher.Verify(profile.Password, PasswordHasher.Decoy);
                return WireAnswer.Error(ErrorType.WRONG_CREDENTIALS, WRONG_CREDENTIALS);
        }

        bool success = PasswordHasher.Verify(profile.Password, attempt.PasswordHash);
        (string Token, string Name)? login = await _store.RunAsync<(string, string)?>(session =>
        {
            AccountStore.EndLogin(session, attempt.AccountId, success);
            return success ? (AccountStore.IssueToken(session, attempt.AccountId), AccountStore.Load(session, attempt.AccountId).DisplayName) : null;
        }).ConfigureAwait(false);
        if (login is not (string token, string name))
        {
            _log.LogInformation("Failed e-mail login for account {Account}", attempt.AccountId);
            return WireAnswer.Error(ErrorType.WRONG_CREDENTIALS, WRONG_CREDENTIALS);
        }

        return LoginSuccess(token, name);
    }

    private async Task<WireAnswer> SocialLoginAsync(LoginProfile profile)
    {
        if (!LoginProfile.IsSocialKind(profile.ProfileType))
        {
            return BadRequest("a social login must be of a social kind");
        }

        if (profile.Status != LoginProfile.STATUS_SUCCESS || profile.ID.Length is 0 or > 128 || profile.Username.Length > 128)
        {
            return BadRequest("the social login carries no provider account");
        }

        (string Token, string Name)? login = await _store.RunAsync<(string, string)?>(session =>
        {
            GameSettings settings = GameSettings.Load(session);
            long? id = AccountStore.FindOrCreateSocial(session, profile.ProfileType, profile.ID, profile.Username.Trim(), profile.Email.Trim(), settings.SocialSignUp, settings);
            return id is long account ? (AccountStore.IssueToken(session, account), AccountStore.Load(session, account).DisplayName) : null;
        }).ConfigureAwait(false);
        if (login is not (string token, string name))
        {
            return WireAnswer.Error(ErrorType.ACCOUNT_DOES_NOT_EXIST, "Your account does not exists");
        }

        return LoginSuccess(token, name);
    }

    private static WireAnswer LoginSuccess(string token, string name)
        => WireAnswer.Json(StatusCodes.SUCCESS, WireJson.Write(w =>
        {
            w.WriteStartObject();
            w.WriteString("status", "success");
            w.WriteString("message", "Login success");
            w.WriteStartObject("data");
            w.WriteString("access_token", token);
            w.WriteString("first_name", name);
            w.WriteEndObject();
            w.WriteEndObject();
        }));
}
