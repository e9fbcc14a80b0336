using System;
using System.Text.RegularExpressions;

namespace Server.Storage;

/// <summary>What differs between the two databases in the SQL the units of work send: the parameter marks and the row lock.</summary>
internal sealed partial class StoreDialect
{
    private readonly bool _atParameters;

    private StoreDialect(bool atParameters, string? lockAccountSql)
    {
        _atParameters = atParameters;
        LockAccountSql = lockAccountSql;
    }

    /// <summary>SQLite reads <c>$name</c> as written, and its single writer needs no row locks.</summary>
    public static StoreDialect Sqlite { get; } = new(false, null);

    /// <summary>Npgsql reads <c>@name</c>; several processes share the database, so account rows are locked.</summary>
    public static StoreDialect Postgres { get; } = new(true, "SELECT id FROM accounts WHERE id = $a FOR UPDATE");

    /// <summary>Null where no lock is needed.</summary>
    public string? LockAccountSql { get; }

    public string Translate(string sql)
    {
        ArgumentNullException.ThrowIfNull(sql);
        return _atParameters ? DollarParameter().Replace(sql, "@$1") : sql;
    }

    public string ParameterName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return _atParameters && name.StartsWith('$') ? name[1..] : name;
    }

    [GeneratedRegex(@"\$([A-Za-z_][A-Za-z0-9_]*)")]
    private static partial Regex DollarParameter();
}
