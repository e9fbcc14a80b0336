using System;
using Engine.Diagnostics;
using Engine.Serialization;
using Engine.Tweening;
using Game.Core;
using Game.Core.Records;

namespace Game.Backend;

/// <summary>
/// Reads the backend's answers that are not the expected one. An expired game session covers the game and logs
/// the player out five real seconds later, once however many requests it refuses, an outdated game opens the update
/// panel and completes nothing, and any other error hands its text back to the operation.
/// </summary>
internal sealed class SessionCheck : IDisposable
{
    /// <summary>What <see cref="Check"/> returns for an answer that names no error type.</summary>
    public const int NO_ERROR_TYPE = -1;

    private const string RESPOND_DATA_INCORRECT = "Respond data incorrects";
    private const float SESSION_ERROR_TOAST_SECONDS = 5f;

    private readonly GameEvents _gameEvents;
    private bool _isSessionEnded;
    private bool _disposed;

    public SessionCheck(GameEvents gameEvents)
    {
        _gameEvents = gameEvents ?? throw new ArgumentNullException(nameof(gameEvents));
    }

    /// <summary>Reads <paramref name="response"/> and returns its error type, or <see cref="NO_ERROR_TYPE"/> when it has none.</summary>
    /// <param name="mayEndSession">False for a request of an earlier session: its refusal says nothing of this one.</param>
    public int Check(BackendResponse response, Action<string>? onComplete, bool mayEndSession = true)
    {
        if (response.StatusCode != APIConstant.REQUEST_CODE_BAD_REQUEST)
        {
            onComplete?.Invoke("");
            return NO_ERROR_TYPE;
        }

        RespondStatus status;
        try
        {
            status = JsonUtility.FromJson<RespondStatus>(response.Text);
        }
        catch (JsonFormatException e)
        {
            Debug.LogError(e.ToString());
            onComplete?.Invoke(RESPOND_DATA_INCORRECT);
            return NO_ERROR_TYPE;
        }

        switch (status.data.error_type)
        {
            case APIConstant.ERROR_TYPE_GAME_SESSION_ERROR:
                // The requests still on their way are refused too; the player hears of it and is logged out once.
                if (mayEndSession && !_isSessionEnded)
                {
                    _isSessionEnded = true;
                    _gameEvents.ActiveLoading.Invoke(true);
                    Global.Instance?.ShowToast(status.message ?? "", SESSION_ERROR_TOAST_SECONDS);
                    Tweens.DelayedCall(APIConstant.DELAY_TIME_LOGOUT_GAME_SESSION_ERROR, LogoutAfterSessionError, realTime: true);
                }

                onComplete?.Invoke(response.Text);
                break;
            case APIConstant.ERROR_TYPE_GAME_VERSION_OUT_OF_DATE:
                _gameEvents.OpenPanel.Invoke(PanelType.UPDATE);
                break;
            default:
                Debug.Log(status.data.message);
                onComplete?.Invoke(status.data.message ?? "");
                break;
        }

        return status.data.error_type;
    }

    /// <summary>A new login: its session can end in its turn.</summary>
    public void OpenLogin() => _isSessionEnded = false;

    public void Dispose() => _disposed = true;

    private void LogoutAfterSessionError()
    {
        if (_disposed)
        {
            return;
        }

        _gameEvents.ActiveLoading.Invoke(false);
        _gameEvents.OnLogout.Invoke();
    }
}
