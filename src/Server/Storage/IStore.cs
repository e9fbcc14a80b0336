using System;
using System.Threading.Tasks;

namespace Server.Storage;

/// <summary>
/// The database the operations run on. A unit of work runs in one transaction: it commits whole or leaves nothing,
/// and its caller is answered only after the commit. A unit may run again after a rollback (a conflict with another
/// server process, or a batch spoiled by another unit), so it only touches the database.
/// </summary>
public interface IStore : IDisposable
{
    /// <summary>Where the data lives, fit for a log line: a file's path, or a server and database without the password.</summary>
    string Description { get; }

    /// <summary>Queues <paramref name="work"/>; the task ends when its transaction is committed.</summary>
    Task<T> RunAsync<T>(Func<StoreSession, T> work);

    /// <summary>Runs <paramref name="work"/> and waits for it: for the command line, never for a request thread.</summary>
    T Run<T>(Func<StoreSession, T> work);
}
