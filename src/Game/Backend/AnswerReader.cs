using System;

namespace Game.Backend;

/// <summary>
/// The one path every answer of an operation takes: no answer is the operation's failure with no text, any other
/// status than the expected one goes through the session check, and the expected one is read, plain or sealed.
/// The resend queue takes the same path and hears of each failure after the operation has.
/// </summary>
internal sealed class AnswerReader
{
    private readonly SessionCheck _sessionCheck;
    private readonly EnvelopeSealer _sealer;

    public AnswerReader(SessionCheck sessionCheck, EnvelopeSealer sealer)
    {
        _sessionCheck = sessionCheck ?? throw new ArgumentNullException(nameof(sessionCheck));
        _sealer = sealer ?? throw new ArgumentNullException(nameof(sealer));
    }

    /// <summary>Hands the expected answer to <paramref name="onExpected"/> as it came.</summary>
    public void Read(BackendResponse? response, int expectedStatus, Action<string> onFailed, Action<BackendResponse> onExpected)
    {
        Read(response, expectedStatus, onFailed, onExpected, afterFailure: null);
    }

    /// <summary>Hands the expected answer to <paramref name="onExpected"/> as it came.</summary>
    /// <param name="afterFailure">
    /// Runs once the operation has heard of a failure, with the backend's error type, or
    /// <see cref="SessionCheck.NO_ERROR_TYPE"/> when no answer came or it named none: the resend queue decides
    /// there what becomes of the request.
    /// </param>
    /// <param name="mayEndSession">False for a request of an earlier session, whose refusal does not end this one.</param>
    public void Read(BackendResponse? response, int expectedStatus, Action<string> onFailed, Action<BackendResponse> onExpected, Action<int>? afterFailure, bool mayEndSession = true)
    {
        if (response is null)
        {
            onFailed("");
            afterFailure?.Invoke(SessionCheck.NO_ERROR_TYPE);
        }
        else if (!response.Is(expectedStatus))
        {
            int errorType = _sessionCheck.Check(response, onFailed, mayEndSession);
            afterFailure?.Invoke(errorType);
        }
        else
        {
            onExpected(response);
        }
    }

    /// <summary>
    /// Opens the expected answer's envelope and hands its record to <paramref name="onOpened"/>; an answer that
    /// is no envelope of such a record fails with the text <paramref name="unreadable"/> makes of the answer.
    /// </summary>
    public void ReadSealed<T>(BackendResponse? response, int expectedStatus, Action<string> onFailed, Func<string, string> unreadable, Action<T> onOpened)
    {
        Read(response, expectedStatus, onFailed, answer =>
        {
            if (_sealer.TryOpen(answer.Text, out T? record))
            {
                onOpened(record!);
            }
            else
            {
                onFailed(unreadable(answer.Text));
            }
        });
    }
}
