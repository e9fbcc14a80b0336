using System;
using System.Threading;

namespace Game.Tests.Support;

/// <summary>
/// A second engine beside the test's own, as a parallel test would run one: on a thread of its own, since an
/// engine belongs to the thread that made it. The test waits for it on its own thread, so its engine stays current.
/// </summary>
internal static class OtherEngine
{
    public static T Run<T>(Func<T> work)
    {
        T result = default!;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                result = work();
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        thread.Start();
        thread.Join();
        return failure is null ? result : throw new InvalidOperationException("The other engine failed.", failure);
    }
}
