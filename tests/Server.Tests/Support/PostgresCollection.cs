using Xunit;

namespace Server.Tests.Support;

/// <summary>The tests that share one throwaway PostgreSQL cluster, each on a database of its own.</summary>
[CollectionDefinition(PostgresCluster.COLLECTION)]
public sealed class PostgresCollection : ICollectionFixture<PostgresCluster>;
