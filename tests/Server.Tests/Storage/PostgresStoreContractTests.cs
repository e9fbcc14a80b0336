using System.Threading.Tasks;
using Server.Tests.Support;
using Xunit;

namespace Server.Tests.Storage;

/// <summary>The store's contract on PostgreSQL: two servers on one database, each case's requests split between them.</summary>
[Collection(PostgresCluster.COLLECTION)]
public sealed class PostgresStoreContractTests(PostgresCluster cluster)
{
    [PostgresTheory]
    [MemberData(nameof(StoreContract.Cases), MemberType = typeof(StoreContract))]
    public async Task The_contract_holds_across_two_servers(string name)
    {
        string database = cluster.CreateDatabase();
        await using TestServer first = await TestServer.StartAsync(database: database);
        await using TestServer second = await TestServer.StartAsync(database: database);
        await StoreContract.RunAsync(name, first, second);
    }
}
