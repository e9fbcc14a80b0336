using System;

namespace Server.Storage;

/// <summary>
/// The rows a query of a <see cref="StoreSession"/> returns, read forward once. Dispose them before the next use of
/// the same SQL: on SQLite they are the prepared statement itself, handed out again on its next use.
/// </summary>
public abstract class StoreRows : IDisposable
{
    /// <summary>Moves to the next row; false once there are no more.</summary>
    public abstract bool Read();

    public abstract bool IsDBNull(int ordinal);

    public abstract int GetInt32(int ordinal);

    public abstract long GetInt64(int ordinal);

    public abstract string GetString(int ordinal);

    /// <summary>A blob's bytes, a copy of its own.</summary>
    public abstract byte[] GetBytes(int ordinal);

    public void Dispose()
    {
        Close();
        GC.SuppressFinalize(this);
    }

    /// <summary>Ends the reading; the rows are not read again.</summary>
    protected abstract void Close();
}
