/*
 * Runs a test server with one extra operation that writes to the database and then throws, to
 * check how the request pipeline handles a server fault. InitializeAsync registers that operation
 * and a log capture before the server starts, then creates the player that both tests send
 * requests as. The tests look at a fault from three sides: the answer the client gets, the lines
 * that were logged, and the rows left in the database.
 */
using System;
using System.Threading.Tasks;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Server.Operations;
using Server.Tests.Support;
using Server.Wire;
using Xunit;

namespace Server.Tests.Hosting;

/// <summary>What every post goes through, whichever operation it carries.</summary>
public sealed class PipelineTests : IAsyncLifetime
{
    private const string SECRET = "secret-in-the-payload";

    private readonly LogCapture _log = new();
    private TestServer _server = null!;
    private Player _player = null!;

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync(services: s =>
        {
            s.AddSingleton<IGameOperation, FaultyOperation>();
            // The capture is registered as a logger provider, so the tests can search the lines
            // the server itself logs.
            s.AddSingleton<ILoggerProvider>(_log);
        });
        _player = await _server.CreatePlayerAsync("ann@example.com");
        await _server.UserInfoAsync(_player);
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task A_fault_of_the_server_is_a_plain_500_logged_without_the_body_and_the_next_request_is_served()
    {
        // With two dollar signs only doubled braces interpolate, so the payload is
        // {"Password":"secret-in-the-payload"}, and the secret would show if the body were logged.
        Answer fault = await _server.GameAsync(_player, FaultyOperation.NAME, $$"""{"Password":"{{SECRET}}"}""");
        Answer next = await _server.GameAsync(_player, "UpdateUser", new ProgressUpload { UserID = _player.UserId, Token = 2 }.ToJson());

        Assert.Equal((500, """{"status":"error","message":"Something went wrong"}""", "application/json"), (fault.Code, fault.Body, fault.ContentType));
        Assert.Equal(201, next.Code);
        // Exactly one line may start with "Error": a fault logged twice fails here just as one not
        // logged at all.
        string logged = Assert.Single(_log.Lines, line => line.StartsWith("Error", StringComparison.Ordinal));
        Assert.Contains(nameof(InvalidOperationException), logged, StringComparison.Ordinal);
        Assert.Contains("the operation broke", logged, StringComparison.Ordinal);
        // This searches the captured lines of every level, not just the error line.
        Assert.DoesNotContain(_log.Lines, line => line.Contains(SECRET, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_faulty_operation_changes_nothing_though_it_wrote_before_it_broke()
    {
        await _server.GameAsync(_player, FaultyOperation.NAME, "{}");

        // The operation sets tokens to 99 before it throws, so 0 shows that the write was rolled
        // back. The empty applied_requests table shows that the failed request was not remembered
        // as answered.
        Assert.Equal(0, _server.QueryLong("SELECT tokens FROM accounts"));
        Assert.Equal(0, _server.QueryLong("SELECT COUNT(*) FROM applied_requests"));
    }

    /// <summary>An operation that writes, then breaks as a fault of this server would.</summary>
    private sealed class FaultyOperation : GameOperation<NoPayload>
    {
        public const string NAME = "Faulty";

        public override string Name => NAME;

        public override bool ChangesAccount => true;

        public override NoPayload Parse(SealedRequest request) => default;

        /// <summary>
        /// The write has to come before the throw; otherwise there would be nothing to roll back
        /// and the test on unchanged data would prove nothing.
        /// </summary>
        public override WireAnswer Apply(OperationContext context, NoPayload payload)
        {
            context.Session.Execute("UPDATE accounts SET tokens = 99 WHERE id = $a", ("$a", context.AccountId));
            throw new InvalidOperationException("the operation broke");
        }
    }
}
