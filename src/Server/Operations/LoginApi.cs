using System;
using System.Globalization;
using System.Threading.Tasks;
using Microsoft.Extensions.Logging;
using Server.Accounts;
using Server.Hosting;
using Server.Monitoring;
using Server.Storage;
using Server.Wire;

namespace Server.Operations;

/// <summary>
/// The login path: an e-mail and password, or a first or later sign-in through a social provider. The password
/// is checked between two store units, so the writer never waits for a hash.
/// </summary>
public sealed class LoginApi
{
    public const string EMAIL_LOGIN = "EmailLogin";
    public const string SOCIAL_LOGIN = "SocialLogin";

    private const string WRONG_CREDENTIALS = "Wrong e-mail or password.";
    private const string SOCIAL_LOGIN_OFF = "Social login is not available on this server.";

    private readonly IStore _store;
    private readonly EnvelopeCipher _cipher;
    private readonly TimeProvider _time;
    private readonly ILogger _log;
    private readonly bool _allowSocialLogin;
    private readonly ServerMetrics _metrics;

    public LoginApi(IStore store, EnvelopeCipher cipher, TimeProvider time, ServerOptions options, ServerMetrics metrics, ILogger<LoginApi> log)
    {
        _metrics = metrics ?? throw new ArgumentNullException(nameof(metrics));
        ArgumentNullException.ThrowIfNull(options);
        _allowSocialLogin = options.AllowSocialLogin;
        _store = store ?? throw new ArgumentNullException(nameof(store));
        _cipher = cipher ?? throw new ArgumentNullException(nameof(cipher));
        _time = time ?? throw new ArgumentNullException(nameof(time));
        _log = log ?? throw new ArgumentNullException(nameof(log));
    }

    /// <param name="clientAddress">The address failed logins are counted under, from <see cref="ClientAddress"/>.</param>
    public async Task<WireAnswer> HandleLoginAsync(ReadOnlyMemory<byte> body, string clientAddress)
    {
        ArgumentNullException.ThrowIfNull(clientAddress);
        bool email;
        LoginProfile profile;
        try
        {
            SealedRequest request = SealedRequest.Open(body, _cipher);
            switch (request.EventName)
            {
                case EMAIL_LOGIN:
                    email = true;
                    break;
                case SOCIAL_LOGIN:
                    email = false;
                    break;
                default:
                    return GameApi.BadRequest("unknown login");
            }

            profile = LoginProfile.Parse(request.Data);
        }
        catch (WireFormatException e)
        {
            return GameApi.BadRequest(e.Message);
        }

        return email ? await EmailLoginAsync(profile, clientAddress).ConfigureAwait(false) : await SocialLoginAsync(profile).ConfigureAwait(false);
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

    private async Task<WireAnswer> EmailLoginAsync(LoginProfile profile, string clientAddress)
    {
        if (profile.ProfileType != LoginProfile.KIND_EMAIL)
        {
            return GameApi.BadRequest("an e-mail login must be of the e-mail kind");
        }

        EmailLogin login = await CheckEmailLoginAsync(profile.Email, profile.Password, clientAddress, issueToken: true).ConfigureAwait(false);
        return login.Kind switch
        {
            EmailLoginKind.Success => LoginSuccess(login.Token!, login.Name),
            EmailLoginKind.Locked => WireAnswer.Error(ErrorType.LOCKED_OUT, login.Message),
            _ => WireAnswer.Error(ErrorType.WRONG_CREDENTIALS, login.Message),
        };
    }

    /// <summary>
    /// Checks an e-mail and password under the failed-login limits, for the game's login and the web pages' alike,
    /// so neither is a way around the other's lock.
    /// </summary>
    /// <param name="issueToken">Whether a success hands out a bearer token (the game's login); the pages keep their own cookie.</param>
    public async Task<EmailLogin> CheckEmailLoginAsync(string? emailText, string password, string clientAddress, bool issueToken)
    {
        ArgumentNullException.ThrowIfNull(password);
        ArgumentNullException.ThrowIfNull(clientAddress);
        if (!EmailAddress.TryNormalise(emailText, out string email) || password.Length == 0)
        {
            return EmailLogin.Refused(EmailLoginKind.WrongCredentials, WRONG_CREDENTIALS);
        }

        LoginAttempt attempt = await _store.RunAsync(session => LoginLimits.Begin(session, email, clientAddress)).ConfigureAwait(false);
        switch (attempt.Kind)
        {
            case LoginAttemptKind.AddressLimited:
                // Turned away before any hash, and unlogged: this is what keeps a flood from taking the processor
                // from uploads, and its lines from filling the log; the lock itself was logged once.
                return EmailLogin.Refused(EmailLoginKind.Locked, "Too many failed logins from this address. Try again in " + MinutesUntil(attempt.LockedUntilMs) + " minutes.");
            case LoginAttemptKind.Locked:
                // Known or not, a locked e-mail costs the same hash and gets the same words.
                PasswordHasher.Verify(password, PasswordHasher.Decoy);
                return EmailLogin.Refused(EmailLoginKind.Locked, "Too many failed logins. Try again in " + MinutesUntil(attempt.LockedUntilMs) + " minutes.");
        }

        // Same work and same answer for an unknown e-mail as for a wrong password, so the answer does not tell which e-mails have accounts.
        bool success = PasswordHasher.Verify(password, attempt.Kind == LoginAttemptKind.Check ? attempt.PasswordHash : PasswordHasher.Decoy)
            && attempt.Kind == LoginAttemptKind.Check;
        (LoginLockout Locked, string? Token, string Name) outcome = await _store.RunAsync(session =>
        {
            if (!success)
            {
                return (LoginLimits.RecordFailure(session, email, clientAddress), null, "");
            }

            LoginLimits.RecordSuccess(session, email);
            return (LoginLockout.None, issueToken ? AccountStore.IssueToken(session, attempt.AccountId) : null, AccountStore.Load(session, attempt.AccountId).DisplayName);
        }).ConfigureAwait(false);
        if (success)
        {
            return new EmailLogin(EmailLoginKind.Success, attempt.AccountId, outcome.Token, outcome.Name, "");
        }

        _metrics.Lockout(outcome.Locked);
        if ((outcome.Locked & LoginLockout.Address) != 0)
        {
            _log.LogWarning(
                "Client address {Address} turned away from e-mail logins for {Minutes} minutes after {Failures} failed logins",
                clientAddress,
                LoginLimits.LOCKOUT.TotalMinutes,
                LoginLimits.MAX_FAILED_LOGINS_PER_ADDRESS);
        }

        if (attempt.Kind == LoginAttemptKind.Check)
        {
            _log.LogInformation("Failed e-mail login for account {Account} from {Address}", attempt.AccountId, clientAddress);
        }
        else
        {
            _log.LogInformation("Failed e-mail login for an unknown e-mail from {Address}", clientAddress);
        }

        return EmailLogin.Refused(EmailLoginKind.WrongCredentials, WRONG_CREDENTIALS);
    }

    /// <summary>Whole minutes left of a lock, at least one and never more than a lock lasts.</summary>
    private string MinutesUntil(long untilMs)
    {
        long minutes = Math.Max(1, (long)Math.Ceiling((untilMs - _time.GetUtcNow().ToUnixTimeMilliseconds()) / 60_000.0));
        return Math.Min(minutes, (long)LoginLimits.LOCKOUT.TotalMinutes).ToString(CultureInfo.InvariantCulture);
    }

    private async Task<WireAnswer> SocialLoginAsync(LoginProfile profile)
    {
        if (!_allowSocialLogin)
        {
            return WireAnswer.Error(ErrorType.NOT_AVAILABLE, SOCIAL_LOGIN_OFF);
        }

        if (!LoginProfile.IsSocialKind(profile.ProfileType))
        {
            return GameApi.BadRequest("a social login must be of a social kind");
        }

        if (profile.Status != LoginProfile.STATUS_SUCCESS || profile.ID.Length is 0 or > 128 || profile.Username.Length > 128)
        {
            return GameApi.BadRequest("the social login carries no provider account");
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
}
