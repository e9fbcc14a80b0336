/*
 * Hands the store rows straight from a DbDataReader, which it owns: closing the rows disposes the
 * reader, so none may be read afterwards.
 */
using System.Data.Common;

namespace Server.Storage;

/// <summary>A data provider's reader as <see cref="StoreRows"/>: PostgreSQL's, through Npgsql.</summary>
internal sealed class ProviderRows(DbDataReader reader) : StoreRows
{
    public override bool Read() => reader.Read();

    public override bool IsDBNull(int ordinal) => reader.IsDBNull(ordinal);

    public override int GetInt32(int ordinal) => reader.GetInt32(ordinal);

    public override long GetInt64(int ordinal) => reader.GetInt64(ordinal);

    public override string GetString(int ordinal) => reader.GetString(ordinal);

    /// <summary>
    /// GetValue returns the whole column as an object; on DBNull or any other type the cast throws
    /// InvalidCastException, so nullable columns need IsDBNull first.
    /// </summary>
    public override byte[] GetBytes(int ordinal) => (byte[])reader.GetValue(ordinal);

    protected override void Close() => reader.Dispose();
}
