using System;

namespace Server.Storage;

/// <summary>A queued unit of work of the <see cref="Store"/>.</summary>
internal abstract class StoreWork
{
    public abstract void Execute(StoreSession session);

    public abstract void SetError(Exception error);

    /// <summary>Answers the caller; runs after the batch is committed or has failed.</summary>
    public abstract void Complete();
}
