using Xunit;

namespace Server.Tests.Support;

/// <summary>A table of cases on PostgreSQL: skipped, with the reason, where PostgreSQL is not installed outside CI.</summary>
public sealed class PostgresTheoryAttribute : TheoryAttribute
{
    public PostgresTheoryAttribute() => Skip = PostgresCluster.SkipReason;
}
