using System;
using System.Globalization;
using System.Threading.Tasks;
using Microsoft.Extensions.Logging;
using Server.Accounts;
using Server.Hosting;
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

    public LoginApi(IStore store, EnvelopeCipher cipher, TimeProvider time, ServerOptions options, ILogger<LoginApi> log)
    {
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

        if (!EmailAddress.TryNormalise(profile.Email, out string email) || profile.Password.Length == 0)
        {
            return WireAnswer.Error(ErrorType.WRONG_CREDENTIALS, WRONG_CREDENTIALS);
        }

        LoginAttempt attempt = await _store.RunAsync(session => LoginLimits.Begin(session, email, clientAddress)).ConfigureAwait(false);
        switch (attempt.Kind)
        {
            case LoginAttemptKind.AddressLimited:
                // Turned away before any hash, and unlogged: this is what keeps a flood from taking the processor
                // from uploads, and its lines from filling the log; the lock itself was logged once.
                return WireAnswer.Error(ErrorType.LOCKED_OUT, "Too many failed logins from this address. Try again in " + MinutesUntil(attempt.LockedUntilMs) + " minutes.");
            case LoginAttemptKind.Locked:
                // Known or not, a locked e-mail costs the same hash and gets the same words.
                PasswordHasher.Verify(profile.Password, PasswordHasher.Decoy);
                return WireAnswer.Error(ErrorType.LOCKED_OUT, "Too many failed logins. Try again in " + MinutesUntil(attempt.LockedUntilMs) + " minutes.");
        }

        // Same work and same answer for an unknown e-mail as for a wrong password, so the answer does not tell which e-mails have accounts.
        bool success = PasswordHasher.Verify(profile.Password, attempt.Kind == LoginAttemptKind.Check ? attempt.PasswordHash : PasswordHasher.Decoy)
            && attempt.Kind == LoginAttemptKind.Check;
        (string Token, string Name)? login = await _store.RunAsync<(string, string)?>(session =>
        {
            if (!success)
            {
                if (LoginLimits.RecordFailure(session, email, clientAddress))
                {
                    _log.LogWarning(
                        "Client address {Address} turned away from e-mail logins for {Minutes} minutes after {Failures} failed logins",
                        clientAddress,
                        LoginLimits.LOCKOUT.TotalMinutes,
                        LoginLimits.MAX_FAILED_LOGINS_PER_ADDRESS);
                }

                return null;
            }

            LoginLimits.RecordSuccess(session, email);
            return (AccountStore.IssueToken(session, attempt.AccountId), AccountStore.Load(session, attempt.AccountId).DisplayName);
        }).ConfigureAwait(false);
        if (login is not (string token, string name))
        {
            if (attempt.Kind == LoginAttemptKind.Check)
            {
                _log.LogInformation("Failed e-mail login for account {Account} from {Address}", attempt.AccountId, clientAddress);
            }
            else
            {
                _log.LogInformation("Failed e-mail login for an unknown e-mail from {Address}", clientAddress);
            }

            return WireAnswer.Error(ErrorType.WRONG_CREDENTIALS, WRONG_CREDENTIALS);
        }

        return LoginSuccess(token, name);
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
