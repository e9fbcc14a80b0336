using System;

namespace Game.Backend;

/// <summary>
/// The one path every answer of an operation takes: no answer is the operation's failure with no text, any other
/// status than the expected one goes through the session check, and the expected one is read, plain or sealed.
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
        if (response is null)
        {
            onFailed("");
        }
        else if (!response.Is(expectedStatus))
        {
            _sessionCheck.Check(response, onFailed);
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
