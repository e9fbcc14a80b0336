using System;

namespace Engine.Networking;

/// <summary>
/// A sent request, to wait on: a routine yields <c>new WaitUntil(() => operation.IsDone)</c>, other code listens
/// to <see cref="Completed"/>. Both happen on the main thread.
/// </summary>
public sealed class WebRequestOperation
{
    private Action<WebRequestOperation>? _completed;

    internal WebRequestOperation(WebRequest request)
    {
        Request = request;
    }

    public WebRequest Request { get; }

    public bool IsDone => Request.IsDone;

    /// <summary>Raised once when the request has ended; a listener added after that is called at once.</summary>
    public event Action<WebRequestOperation>? Completed
    {
        add
        {
            if (IsDone)
            {
                value?.Invoke(this);
                return;
            }

            _completed += value;
        }

        remove => _completed -= value;
    }

    internal void RaiseCompleted()
    {
        Action<WebRequestOperation>? listeners = _completed;
        _completed = null;
        listeners?.Invoke(this);
    }
}
