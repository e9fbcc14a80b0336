using System;
using System.Collections.Generic;
using System.Text;
using System.Text.Json;
using Engine.Hosting;

namespace Platform;

/// <summary>
/// The desktop stand-in of the Facebook facility: initialisation, a login that asks the player, the graph
/// query of the player's own profile, and log-out. Nothing goes over the network; every callback arrives on a
/// later frame.
/// </summary>
public static class FacebookSdk
{
    public const string PROVIDER_NAME = "Facebook";

    private const string EMAIL_PERMISSION = "email";
    private const string PROFILE_PATH = "/me";
    private const string FIELDS_PARAMETER = "fields=";
    private const string NOT_INITIALISED = "Facebook must be initialised first.";

    private static readonly ContextLocal<State> _state = new(() => new State());

    /// <summary>The application id a phone build reads from its settings; kept for the record, never checked.</summary>
    public static string AppId
    {
        get => _state.Value.AppId;
        set => _state.Value.AppId = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static bool IsInitialized => _state.Value.Initialized;

    public static bool IsLoggedIn => _state.Value.Session is not null;

    /// <summary>The permissions of the last login request, in the order asked.</summary>
    public static IReadOnlyList<string> LastRequestedPermissions => _state.Value.RequestedPermissions;

    /// <summary>How many app activations were reported to Facebook.</summary>
    public static int ActivationCount => _state.Value.Activations;

    /// <summary>Initialises on the next frame. The desktop never hides the game, so <paramref name="onHideUnity"/> is never called.</summary>
    public static void Init(Action? onInitComplete, Action<bool>? onHideUnity)
    {
        State state = _state.Value;
        state.InitCalled = true;
        PlatformSignIn.Later(() =>
        {
            state.Initialized = true;
            onInitComplete?.Invoke();
        });
    }

    public static void ActivateApp()
    {
        State state = RequireInit();
        state.Activations++;
    }

    /// <summary>
    /// Logs in with read permissions. An open session is handed back as it is, as the phone does; otherwise
    /// the player is asked. The e-mail is only shared when asked for and the player agrees. Before
    /// <see cref="Init"/> the login fails, as the phone's does, through the callback.
    /// </summary>
    public static void LogInWithReadPermissions(IEnumerable<string> permissions, Action<FacebookResult> callback)
    {
        ArgumentNullException.ThrowIfNull(permissions);
        ArgumentNullException.ThrowIfNull(callback);
        State state = _state.Value;
        if (!state.InitCalled)
        {
            FailLater(callback);
            return;
        }

        var requested = new List<string>(permissions);
        state.RequestedPermissions = requested;
        if (state.Session is Session open)
        {
            PlatformSignIn.Later(() => callback(LoginAnswer(open)));
            return;
        }

        PlatformSignIn.Ask(PROVIDER_NAME, answer =>
        {
            FacebookResult result;
            switch (answer.Outcome)
            {
                case SignInPromptOutcome.Confirmed:
                    var session = new Session(
                        StableIds.Decimal(PROVIDER_NAME, answer.DisplayName, 16),
                        answer.DisplayName,
                        answer.ShareEmail && requested.Contains(EMAIL_PERMISSION) ? StableIds.Email(answer.DisplayName) : null,
                        "desktop-" + StableIds.Hex(PROVIDER_NAME + " token", answer.DisplayName, 32),
                        string.Join(",", requested));
                    state.Session = session;
                    result = LoginAnswer(session);
                    break;
                case SignInPromptOutcome.Failed:
                    result = new FacebookResult(answer.Error, false, Json("error", answer.Error), null);
                    break;
                default:
                    result = new FacebookResult("", true, Json("cancelled", "true"), null);
                    break;
            }

            PlatformSignIn.Later(() => callback(result));
        });
    }

    public static void LogOut() => _state.Value.Session = null;

    /// <summary>
    /// A graph query. Only the player's own profile, GET "/me?fields=...", is known here; it answers the asked
    /// fields among id, name and email, leaving out an e-mail the player did not share. Before <see cref="Init"/>
    /// it answers an error.
    /// </summary>
    public static void API(string query, FacebookHttpMethod method, Action<FacebookResult> callback, IReadOnlyDictionary<string, string>? formData = null)
    {
        ArgumentNullException.ThrowIfNull(query);
        ArgumentNullException.ThrowIfNull(callback);
        State state = _state.Value;
        if (!state.InitCalled)
        {
            FailLater(callback);
            return;
        }

        FacebookResult result = Query(state.Session, query, method);
        PlatformSignIn.Later(() => callback(result));
    }

    private static FacebookResult Query(Session? session, string query, FacebookHttpMethod method)
    {
        if (session is null)
        {
            return Failure("An active access token must be used to query the current user.");
        }

        int questionMark = query.IndexOf('?');
        string path = questionMark < 0 ? query : query[..questionMark];
        if (path != PROFILE_PATH || method != FacebookHttpMethod.GET)
        {
            return Failure($"{method} {path} is not available on the desktop.");
        }

        var values = new Dictionary<string, string>();
        string parameters = questionMark < 0 ? "" : query[(questionMark + 1)..];
        foreach (string parameter in parameters.Split('&'))
        {
            if (!parameter.StartsWith(FIELDS_PARAMETER, StringComparison.Ordinal))
            {
                continue;
            }

            foreach (string field in parameter[FIELDS_PARAMETER.Length..].Split(','))
            {
                string? value = field switch
                {
                    "id" => session.UserId,
                    "name" => session.Name,
                    EMAIL_PERMISSION => session.Email,
                    _ => null,
                };
                if (value is not null)
                {
                    values[field] = value;
                }
            }
        }

        return new FacebookResult("", false, Json(values), values);
    }

    private static FacebookResult LoginAnswer(Session session)
    {
        var values = new Dictionary<string, string>
        {
            ["user_id"] = session.UserId,
            ["access_token"] = session.AccessToken,
            ["granted_permissions"] = session.Permissions,
        };
        return new FacebookResult("", false, Json(values), values);
    }

    private static FacebookResult Failure(string error) => new(error, false, Json("error", error), null);

    private static void FailLater(Action<FacebookResult> callback)
    {
        FacebookResult result = Failure(NOT_INITIALISED);
        PlatformSignIn.Later(() => callback(result));
    }

    private static State RequireInit()
    {
        State state = _state.Value;
        if (!state.InitCalled)
        {
            throw new InvalidOperationException(NOT_INITIALISED);
        }

        return state;
    }

    private static string Json(string key, string value) => Json(new Dictionary<string, string> { [key] = value });

    private static string Json(IReadOnlyDictionary<string, string> values)
    {
        var text = new StringBuilder("{");
        foreach (KeyValuePair<string, string> pair in values)
        {
            if (text.Length > 1)
            {
                text.Append(',');
            }

            text.Append('"').Append(JsonEncodedText.Encode(pair.Key)).Append("\":\"").Append(JsonEncodedText.Encode(pair.Value)).Append('"');
        }

        return text.Append('}').ToString();
    }

    private sealed record Session(string UserId, string Name, string? Email, string AccessToken, string Permissions);

    private sealed class State
    {
        public string AppId = "";
        public bool InitCalled;
        public bool Initialized;
        public Session? Session;
        public IReadOnlyList<string> RequestedPermissions = Array.Empty<string>();
        public int Activations;
    }
}
