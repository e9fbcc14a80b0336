using System;
using Engine.Diagnostics;
using Engine.Serialization;
using Game.Core;
using Game.Core.Records;

namespace Game.Backend;

/// <summary>
/// Reads the answers to e-mail and provider logins. It remembers which kind of login is being attempted, so that
/// a provider account the backend does not know can be sent to that provider's registration page.
/// </summary>
internal sealed class BackendLogin
{
    private readonly GameEvents _gameEvents;
    private LoginServiceType _cacheLoginServiceType = LoginServiceType.NONE;

    public BackendLogin(GameEvents gameEvents)
    {
        _gameEvents = gameEvents ?? throw new ArgumentNullException(nameof(gameEvents));
    }

    /// <summary>Opens a registration page; the device's browser unless a test listens instead.</summary>
    public Action<string> OpenPage { get; set; } = WebNative.OpenLink;

    /// <summary>The operation's event name for a login of this kind, which is remembered until its answer is read.</summary>
    public string Begin(LoginServiceType type)
    {
        _cacheLoginServiceType = type;
        return type == LoginServiceType.EMAIL ? APIConstant.EVENT_NAME_GET_ACCESS_TOKEN_EMAIL : APIConstant.EVENT_NAME_GET_ACCESS_TOKEN_SOCIAL;
    }

    /// <summary>
    /// 200 hands the answer on; 202 names the refusal, and an unknown provider account opens its registration
    /// page; anything else, or an unreadable refusal, went wrong. A missing or unreadable answer keeps the kind.
    /// </summary>
    public void OnAnswer(BackendResponse? response)
    {
        if (response is null)
        {
            _gameEvents.OnRequestAccessTokenFailed.Invoke("");
            return;
        }

        if (response.Is(APIConstant.REQUEST_CODE_SUCCESS))
        {
            _cacheLoginServiceType = LoginServiceType.NONE;
            _gameEvents.OnRequestAccessTokenSuccess.Invoke(response.Text);
            return;
        }

        if (response.StatusCode != APIConstant.REQUEST_CODE_BAD_REQUEST)
        {
            _gameEvents.OnRequestAccessTokenFailed.Invoke(APIConstant.RESPONSE_OTHER_ERROR_MSG);
            _cacheLoginServiceType = LoginServiceType.NONE;
            return;
        }

        RespondStatus status;
        try
        {
            status = JsonUtility.FromJson<RespondStatus>(response.Text);
        }
        catch (JsonFormatException e)
        {
            Debug.LogError("The login answer cannot be read: " + e.Message);
            _gameEvents.OnRequestAccessTokenFailed.Invoke(APIConstant.RESPONSE_OTHER_ERROR_MSG);
            return;
        }

        if (status.data.error_type == APIConstant.ERROR_TYPE_ACCOUNT_DOES_NOT_EXIST && RegistrationPath(_cacheLoginServiceType) is { } path)
        {
            OpenPage(APIConstant.SERVER_HOST_URL + path);
        }

        _gameEvents.OnRequestAccessTokenFailed.Invoke(status.message ?? "");
        _cacheLoginServiceType = LoginServiceType.NONE;
    }

    private static string? RegistrationPath(LoginServiceType type)
    {
        return type switch
        {
            LoginServiceType.FB => APIConstant.API_REGISTER_FACEBOOK,
            LoginServiceType.GG => APIConstant.API_REGISTER_GOOGLE,
            LoginServiceType.TWITTER => APIConstant.API_REGISTER_TWITTER,
            _ => null,
        };
    }
}
