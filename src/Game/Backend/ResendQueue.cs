using System;
using System.Collections.Generic;
using Engine.Diagnostics;
using Engine.Tweening;

namespace Game.Backend;

/// <summary>
/// The uploads, challenge updates and analytics posts from their first send until the backend confirms them.
/// A failed one joins the queue, first in, first out, and is resent byte for byte two real seconds later, one at a
/// time, until the backend takes it. Every one of them is also kept on disk for its login from its first send, so
/// that quitting while the backend is unreachable loses none. The queue says when the connection counts as lost
/// (a request is waiting) and when as restored (the last waiting one has been sent); what the game does about it
/// is not its business.
/// </summary>
internal sealed class ResendQueue : IDisposable
{
    private readonly BackendTransport _transport;
    private readonly AnswerReader _answers;
    private readonly Action<RequestFailedData> _resend;
    private readonly List<RequestFailedData> _failed = new();

    // Every queued kind of request from its first send until the backend confirms it, in send order: the
    // in-memory queue alone would lose a request that is in flight when the game quits.
    private readonly List<RequestFailedData> _unconfirmed = new();

    private PendingRequestStore? _store;
    private bool _isConnectionLost;
    private bool _isResending;
    private bool _isDrainingRestored;
    private bool _isClosing;
    private bool _disposed;

    /// <param name="resend">Sends a queued entry again through its operation, which comes back through <see cref="Send"/>.</param>
    public ResendQueue(BackendTransport transport, AnswerReader answers, Action<RequestFailedData> resend)
    {
        _transport = transport ?? throw new ArgumentNullException(nameof(transport));
        _answers = answers ?? throw new ArgumentNullException(nameof(answers));
        _resend = resend ?? throw new ArgumentNullException(nameof(resend));
    }

    /// <summary>A request failed while none was waiting: the connection counts as lost until the queue is sent.</summary>
    public event Action? ConnectionLost;

    /// <summary>The last waiting request has been sent again; if it fails, the connection is lost once more.</summary>
    public event Action? ConnectionRestored;

    /// <summary>The requests an earlier start left are through, or cannot be sent by this game.</summary>
    public event Action? RestoredRequestsSent;

    /// <summary>Failed requests waiting to be resent.</summary>
    public int Count => _failed.Count;

    /// <summary>True from a start that found unconfirmed requests of its login until they are through.</summary>
    public bool IsResendingRestored => _isDrainingRestored;

    /// <summary>Where this login's unconfirmed requests are kept; null before a token or without a data folder.</summary>
    public string? FilePath => _store?.FilePath;

    /// <summary>Takes the login of <paramref name="accessToken"/> and resends what an earlier start of it left unconfirmed.</summary>
    public void OpenLogin(string accessToken)
    {
        _store = PendingRequestStore.ForAccount(accessToken);
        RestorePending();
    }

    /// <summary>
    /// The path every queued kind takes: sent, it is kept on disk unless it has no body; its answer takes the
    /// answer reader's path like any operation's; confirmed, it leaves the file and the next waiting one goes;
    /// failed, it joins the queue again, unless it has no body, its session has expired (it can never be taken)
    /// or the game is out of date (only an updated game can send it, at a later start).
    /// </summary>
    public void Send(RequestFailedData entry, bool isResend, int timeout, int expectedStatus, Action<string> onFailed, Action<BackendResponse> onSuccess)
    {
        // Without a server there is nowhere to resend it to, and freezing the game for it would freeze it for good.
        // Without a body (it could not be sealed) the transport fails it at once; kept, it would fail every two
        // seconds with the network fine and spoil the file it shares with good requests at the next start.
        bool hasServer = BackendSettings.HasServer;
        bool isKept = hasServer && !string.IsNullOrEmpty(entry.Data);
        if (hasServer && !isKept)
        {
            Debug.LogError($"A request of {entry.EventId} has no body, so it fails now and is not kept for a resend.");
        }

        if (isKept && !_unconfirmed.Contains(entry))
        {
            _unconfirmed.Add(entry);
            SavePending();
        }

        if (_isClosing)
        {
            // No answer could arrive before the game is gone, and a request that reached the backend unanswered
            // would be taken twice when the next start resends it; kept only on disk, it leaves once, then.
            if (isKept && _store is null)
            {
                Debug.LogError($"A {entry.EventId} made while the game closes has no file to wait in, so it is lost.");
            }

            return;
        }

        _transport.Send(APIConstant.API_GAME_URL, entry.Data, timeout, withToken: true, response => _answers.Read(
            response,
            expectedStatus,
            onFailed,
            answer =>
            {
                EndResend(isResend);
                Confirm(entry);
                ResendNext();
                onSuccess(answer);
                CheckRestoredSent();
            },
            errorType =>
            {
                if (isKept)
                {
                    AfterFailure(entry, isResend, errorType);
                }
            }));
    }

    /// <summary>
    /// The game is closing: from now on a request is kept in this login's file for the next start instead of being
    /// sent. Those already on their way stay in the file until an answer confirms them, as ever.
    /// </summary>
    public void KeepForNextStart() => _isClosing = true;

    public void Dispose() => _disposed = true;

    private void AfterFailure(RequestFailedData entry, bool isResend, int errorType)
    {
        EndResend(isResend);
        if (errorType == APIConstant.ERROR_TYPE_GAME_SESSION_ERROR)
        {
            // The body carries a session the backend has closed; the same bytes can never be taken, and
            // resending them would log the player out again every two seconds.
            Debug.LogError($"A queued {entry.EventId} belongs to an expired game session and is dropped.");
            Confirm(entry);
        }
        else if (errorType == APIConstant.ERROR_TYPE_GAME_VERSION_OUT_OF_DATE)
        {
            // Only an updated game can send it; it stays in the file for the next start.
            CheckRestoredSent();
        }
        else
        {
            Fail(entry);
        }
    }

    private void EndResend(bool isResend)
    {
        if (isResend)
        {
            _isResending = false;
        }
    }

    private void Confirm(RequestFailedData entry)
    {
        if (_unconfirmed.Remove(entry))
        {
            SavePending();
        }
    }

    private void SavePending() => _store?.Save(_unconfirmed);

    private void RestorePending()
    {
        if (_store is null)
        {
            return;
        }

        RequestFailedData[] left = _store.Load();
        if (left.Length == 0)
        {
            return;
        }

        int restored = 0;
        foreach (RequestFailedData entry in left)
        {
            // A second hand-over of the same token finds its own requests in the file; they are already on their way.
            if (_unconfirmed.Exists(e => e.Data == entry.Data))
            {
                continue;
            }

            _unconfirmed.Add(entry);
            _failed.Add(entry);
            restored++;
        }

        if (restored == 0)
        {
            return;
        }

        Debug.Log($"Resending {restored} requests an earlier start left unconfirmed.");
        _isDrainingRestored = true;
        ResendNext();
    }

    private void CheckRestoredSent()
    {
        if (!_isDrainingRestored || _failed.Count > 0 || _isResending)
        {
            return;
        }

        _isDrainingRestored = false;
        RestoredRequestsSent?.Invoke();
    }

    private void Fail(RequestFailedData entry)
    {
        _failed.Add(entry);
        if (_failed.Count >= APIConstant.MAX_REQUEST_FAILED_PAUSE_GAME && !_isConnectionLost)
        {
            Debug.LogError("!!!!!!!!_isDisconnectToServer: ");
            _isConnectionLost = true;
            ConnectionLost?.Invoke();
        }

        // Every failure schedules its own attempt; the resending flag keeps them from overlapping.
        Tweens.DelayedCall(APIConstant.DELAY_TIME_RESEND_FAILED_REQUEST, ResendAfterDelay, realTime: true);
    }

    private void ResendAfterDelay()
    {
        if (_disposed)
        {
            return;
        }

        Debug.Log("Resend failed request");
        ResendNext();
    }

    private void ResendNext()
    {
        Debug.Log("ResendFailedRequest: " + _isResending + " ---" + _failed.Count);
        if (_failed.Count == 0 || _isResending)
        {
            return;
        }

        RequestFailedData entry = _failed[0];
        _failed.RemoveAt(0);
        _isResending = true;
        Debug.Log("ResendFailedRequest: " + entry.EventId);
        _resend(entry);

        if (_isConnectionLost && _failed.Count == 0)
        {
            Debug.Log("_isDisconnectToServer: ");
            _isConnectionLost = false;
            ConnectionRestored?.Invoke();
        }
    }
}
