using Xunit;

namespace Server.Tests.Support;

/// <summary>A test on PostgreSQL: skipped, with the reason, where PostgreSQL is not installed outside CI.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute() => Skip = PostgresCluster.SkipReason;
}
