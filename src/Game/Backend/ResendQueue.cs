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
/// One the backend refuses as malformed is dropped with a log line, since the same body can never be taken.
/// One refused because its game session has ended (the account was opened elsewhere) can never be taken as it is:
/// what it carried is kept for the account, and the account's next session sends it again as a new request. From
/// then on nothing more of that session is sent, and after the log-out nothing at all until the next login.
/// </summary>
internal sealed class ResendQueue : IDisposable
{
    private readonly BackendTransport _transport;
    private readonly AnswerReader _answers;
    private readonly Action<RequestFailedData> _resend;
    private readonly Func<RequestFailedData, CarriedRequestData?> _carry;
    private readonly Action<CarriedRequestData> _sendAnew;
    private readonly Func<RequestFailedData, bool> _isTooOld;
    private readonly List<RequestFailedData> _failed = new();

    // Every queued kind of request from its first send until the backend confirms it, in send order: the
    // in-memory queue alone would lose a request that is in flight when the game quits.
    private readonly List<RequestFailedData> _unconfirmed = new();

    // What refused requests of an ended session carried, waiting for the account's next session.
    private readonly List<CarriedRequestData> _carried = new();

    // Requests made in an earlier session, taken from the disk: a refusal of theirs says nothing of this session.
    private readonly HashSet<RequestFailedData> _earlier = new(ReferenceEqualityComparer.Instance);

    private PendingRequestStore? _store;
    private string _userId = "";
    private bool _isSessionOpen;
    private bool _isSessionOver;
    private bool _isLoggedOut;
    private bool _isConnectionLost;
    private bool _isResending;
    private bool _isDrainingRestored;
    private bool _isClosing;
    private bool _disposed;

    /// <param name="resend">Sends a queued entry again through its operation, which comes back through <see cref="Send"/>.</param>
    /// <param name="carry">What a request refused for its ended session carried, or null when its body cannot be read.</param>
    /// <param name="sendAnew">Sends what a refused request carried as a new request of the current session, through <see cref="Send"/>.</param>
    /// <param name="isTooOld">Whether a waiting request is older than the backend can still take it once only.</param>
    public ResendQueue(BackendTransport transport, AnswerReader answers, Action<RequestFailedData> resend, Func<RequestFailedData, CarriedRequestData?> carry, Action<CarriedRequestData> sendAnew, Func<RequestFailedData, bool> isTooOld)
    {
        _isTooOld = isTooOld ?? throw new ArgumentNullException(nameof(isTooOld));
        _transport = transport ?? throw new ArgumentNullException(nameof(transport));
        _answers = answers ?? throw new ArgumentNullException(nameof(answers));
        _resend = resend ?? throw new ArgumentNullException(nameof(resend));
        _carry = carry ?? throw new ArgumentNullException(nameof(carry));
        _sendAnew = sendAnew ?? throw new ArgumentNullException(nameof(sendAnew));
    }

    /// <summary>A request failed while none was waiting: the connection counts as lost until the queue is sent.</summary>
    public event Action? ConnectionLost;

    /// <summary>The last waiting request has been sent again; if it fails, the connection is lost once more.</summary>
    public event Action? ConnectionRestored;

    /// <summary>The requests an earlier start left are through, or cannot be sent by this game.</summary>
    public event Action? RestoredRequestsSent;

    /// <summary>A waiting request was dropped unsent: it is older than the backend can tell from a resend.</summary>
    public event Action<RequestFailedData>? TooOldDropped;

    /// <summary>Failed requests waiting to be resent.</summary>
    public int Count => _failed.Count;

    /// <summary>True from a start that found unconfirmed requests of its login until they are through.</summary>
    public bool IsResendingRestored => _isDrainingRestored;

    /// <summary>Where this login's unconfirmed requests are kept; null before a token or without a data folder.</summary>
    public string? FilePath => _store?.FilePath;

    /// <summary>What refused requests carried, waiting for the account's next session.</summary>
    public int CarriedCount => _carried.Count;

    /// <summary>Takes the login of <paramref name="accessToken"/> and resends what an earlier start of it left unconfirmed.</summary>
    public void OpenLogin(string accessToken)
    {
        PendingRequestStore? store = PendingRequestStore.ForAccount(accessToken);
        if (store?.FilePath != _store?.FilePath)
        {
            // The earlier login's requests stay in its own file, for its account's next session.
            _failed.Clear();
            _unconfirmed.Clear();
            _carried.Clear();
            _earlier.Clear();
            _userId = "";
        }

        _store = store;
        _isLoggedOut = false;
        _isSessionOver = false;
        _isSessionOpen = false;
        RestorePending();
    }

    /// <summary>
    /// The backend has opened a new game session for the account <paramref name="userId"/>: what refused requests of
    /// its earlier sessions carried leaves now as new requests of this one, and what its other logins left
    /// unconfirmed is resent as it was (the backend knows a body it has taken and answers it again).
    /// </summary>
    public void OpenSession(string userId)
    {
        ArgumentNullException.ThrowIfNull(userId);
        _userId = userId;
        if (_store is null)
        {
            return;
        }

        var adopted = _store.OthersOfAccount(userId);
        foreach ((_, PendingRequestsFile file) in adopted)
        {
            foreach (RequestFailedData entry in file.Requests)
            {
                if (!_unconfirmed.Exists(e => e.Data == entry.Data))
                {
                    _unconfirmed.Add(entry);
                    _failed.Add(entry);
                    _earlier.Add(entry);
                }
            }

            _carried.AddRange(file.Carried);
        }

        // Everything is in this login's file before the other files go: a crash between the two would at worst
        // send a carried difference twice, where the other order would lose it.
        SavePending();
        foreach ((PendingRequestStore other, _) in adopted)
        {
            other.Delete();
        }

        _isSessionOpen = true;
        SendCarried();
        ResendNext();
    }

    /// <summary>
    /// The player has been logged out. Nothing waits to be resent in the guest's session: what is unconfirmed stays
    /// in the login's file for the account's next login, and the game is no longer frozen for it.
    /// </summary>
    public void CloseLogin()
    {
        _isLoggedOut = true;
        _isSessionOpen = false;
        _failed.Clear();
        _isDrainingRestored = false;
        if (_isConnectionLost)
        {
            _isConnectionLost = false;
            ConnectionRestored?.Invoke();
        }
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

        if (isKept && _isSessionOver && !isResend)
        {
            // The backend has refused this session already and would refuse this request too. Only a request never
            // sent is kept this way: one that may have reached the backend goes as it was, which it takes once.
            Carry(entry);
            onFailed("");
            return;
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

        bool isEarlier = _earlier.Contains(entry);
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
                    AfterFailure(entry, isResend, errorType, isEarlier);
                }
            },
            mayEndSession: !isEarlier));
    }

    /// <summary>
    /// The game is closing: from now on a request is kept in this login's file for the next start instead of being
    /// sent. Those already on their way stay in the file until an answer confirms them, as ever.
    /// </summary>
    public void KeepForNextStart() => _isClosing = true;

    public void Dispose() => _disposed = true;

    private void AfterFailure(RequestFailedData entry, bool isResend, int errorType, bool isEarlier)
    {
        EndResend(isResend);
        if (errorType == APIConstant.ERROR_TYPE_GAME_SESSION_ERROR)
        {
            // The body carries a session the backend has closed: the same bytes can never be taken, and resending
            // them would log the player out again every two seconds. What it carried waits for the next session.
            if (!isEarlier)
            {
                _isSessionOver = true;
            }

            Carry(entry);

            // An earlier session's request refused while a newer one is open goes again in that one at once.
            if (isEarlier && _isSessionOpen && !_isSessionOver && !_isLoggedOut)
            {
                SendCarried();
            }

            CheckRestoredSent();
        }
        else if (errorType == APIConstant.ERROR_TYPE_BAD_REQUEST)
        {
            // The same bytes can never be taken: kept, the request would be resent every two seconds for good,
            // the game frozen behind it, and spoil the file it shares with good requests at every next start.
            Debug.LogError($"The backend refused a {entry.EventId} as malformed; resending the same body cannot succeed, so it is dropped.");
            Confirm(entry);

            // As after a confirmation, the next waiting one goes: requests restored from the disk wait on no timer.
            ResendNext();
            CheckRestoredSent();
        }
        else if (_isLoggedOut)
        {
            // Nothing is resent in the guest's session; the login's file keeps it for the account's next login.
            return;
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
        _earlier.Remove(entry);
        if (_unconfirmed.Remove(entry))
        {
            SavePending();
        }
    }

    private void Carry(RequestFailedData entry)
    {
        if (!_unconfirmed.Contains(entry))
        {
            // Another login's request, answered after it was left: its own file still holds it.
            return;
        }

        CarriedRequestData? carried = _carry(entry);
        if (carried is null)
        {
            Debug.LogError($"A {entry.EventId} refused for its ended game session cannot be read, so it is lost.");
        }
        else
        {
            Debug.LogWarning($"A {entry.EventId} was refused for its ended game session; it is sent again in the account's next session.");
            _carried.Add(carried);
        }

        _earlier.Remove(entry);
        Confirm(entry);
    }

    private void SavePending() => _store?.Save(_userId, _unconfirmed, _carried);

    /// <summary>What refused requests of earlier sessions carried leaves as new requests of the open session.</summary>
    private void SendCarried()
    {
        if (_carried.Count == 0)
        {
            return;
        }

        Debug.Log($"Sending again {_carried.Count} requests an ended game session of this account could not deliver.");

        // Each leaves the carried list as it joins the unconfirmed ones, so the file never holds it twice or not at all.
        foreach (CarriedRequestData entry in _carried.ToArray())
        {
            _carried.Remove(entry);
            _sendAnew(entry);
        }

        SavePending();
    }

    private void RestorePending()
    {
        if (_store is null)
        {
            return;
        }

        PendingRequestsFile file = _store.Load();
        if (_userId.Length == 0)
        {
            _userId = file.UserID;
        }

        // A second hand-over of the same token finds in the file what it holds already.
        if (_carried.Count == 0)
        {
            _carried.AddRange(file.Carried);
        }

        int restored = 0;
        foreach (RequestFailedData entry in file.Requests)
        {
            // A second hand-over of the same token finds its own requests in the file; they are already on their way.
            if (_unconfirmed.Exists(e => e.Data == entry.Data))
            {
                continue;
            }

            _unconfirmed.Add(entry);
            _failed.Add(entry);
            _earlier.Add(entry);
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
        if (_failed.Count == 0 || _isResending || _isLoggedOut)
        {
            return;
        }

        RequestFailedData entry = _failed[0];
        _failed.RemoveAt(0);
        if (_isTooOld(entry))
        {
            // Its answer may only have been lost: sent now, the backend could apply it a second time, so it goes.
            Debug.LogWarning($"A {entry.EventId} waited longer than the backend remembers requests; it is dropped unsent.");
            Confirm(entry);
            TooOldDropped?.Invoke(entry);
            if (_failed.Count > 0)
            {
                ResendNext();
                return;
            }

            CheckRestoredSent();
        }
        else
        {
            _isResending = true;
            Debug.Log("ResendFailedRequest: " + entry.EventId);
            _resend(entry);
        }

        if (_isConnectionLost && _failed.Count == 0)
        {
            Debug.Log("_isDisconnectToServer: ");
            _isConnectionLost = false;
            ConnectionRestored?.Invoke();
        }
    }
}
