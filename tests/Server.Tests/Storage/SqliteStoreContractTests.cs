using System.Threading.Tasks;
using Server.Tests.Support;
using Xunit;

namespace Server.Tests.Storage;

/// <summary>The store's contract on SQLite, the default: one server process, so both halves of each case go to it.</summary>
public sealed class SqliteStoreContractTests
{
    [Theory]
    [MemberData(nameof(StoreContract.Cases), MemberType = typeof(StoreContract))]
    public async Task The_contract_holds(string name)
    {
        await using TestServer server = await TestServer.StartAsync();
        await StoreContract.RunAsync(name, server, server);
    }
}
