/*
 * Runs a caller's delegate and holds its result or first error until Complete passes it to the
 * awaiting task.
 */
using System;
using System.Threading.Tasks;

namespace Server.Storage;

internal sealed class StoreWork<T> : StoreWork
{
    private readonly Func<StoreSession, T> _work;
    /// <summary>
    /// Without this option, the caller's continuations could run inside Complete and hold up its
    /// thread.
    /// </summary>
    private readonly TaskCompletionSource<T> _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private T? _result;
    private Exception? _error;

    public StoreWork(Func<StoreSession, T> work) => _work = work;

    public Task<T> Task => _completion.Task;

    public override void Execute(StoreSession session) => _result = _work(session);

    public override void SetError(Exception error) => _error ??= error;

    public override void Complete()
    {
        // An error wins even after Execute stored a result, so work whose batch fails later is not
        // reported as done.
        if (_error is not null)
        {
            _completion.TrySetException(_error);
        }
        else
        {
            _completion.TrySetResult(_result!);
        }
    }
}
