using System;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Net.Http;
using System.Text.Json;
using System.Threading.Tasks;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;
using Server.Cli;
using Server.Hosting;
using Server.Storage;
using Server.Wire;
using Xunit;

namespace Server.Tests.Support;

/// <summary>
/// The real server on a free loopback port with a database in a temporary folder and a clock moved by hand,
/// and a client that builds requests the way the game does.
/// </summary>
public sealed class TestServer : IAsyncDisposable
{
    public const string KEY = "KestrelRunDevEnvelopeKey-2026-01";
    public const string PASSWORD = "correct-horse-1";

    private readonly GameServer _server;

    private TestServer(GameServer server, string dataDir, string? database, FakeTimeProvider clock)
    {
        _server = server;
        DataDir = dataDir;
        Database = database;
        Clock = clock;
        Http = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };
    }

    public static DateTimeOffset Start { get; } = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);

    public FakeTimeProvider Clock { get; }

    public string DataDir { get; }

    /// <summary>The PostgreSQL database's connection string; null when the server is on SQLite in <see cref="DataDir"/>.</summary>
    public string? Database { get; }

    public GameServer Server => _server;

    /// <summary>The running server's database, for a test that takes it away from under the server.</summary>
    public IStore Store => _server.Store;

    public HttpClient Http { get; }

    public RequestBuilder Builder { get; } = new(new EnvelopeCipher(KEY));

    public long NowMs => Clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <param name="services">Adds to or replaces the server's services, after the clock.</param>
    /// <param name="allowSocialLogin">The development switch of <c>serve --allow-social-login</c>.</param>
    /// <param name="trustProxy">Whether the forwarded header names the client, as <c>serve --trust-proxy</c>.</param>
    /// <param name="database">A PostgreSQL connection string, in place of SQLite in a temporary folder.</param>
    public static async Task<TestServer> StartAsync(int maxBodyBytes = ServerOptions.DEFAULT_MAX_BODY_BYTES, Action<IServiceCollection>? services = null, bool allowSocialLogin = true, bool trustProxy = false, string? database = null)
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "kestrel-server-test-" + Guid.NewGuid().ToString("N"));
        var clock = new FakeTimeProvider(Start);
        GameServer server = await GameServer.StartAsync(
            new ServerOptions { Urls = ["http://127.0.0.1:0"], DataDirectory = dataDir, Database = database, EnvelopeKey = KEY, MaxBodyBytes = maxBodyBytes, LogLevel = LogLevel.Warning, AllowSocialLogin = allowSocialLogin, TrustProxy = trustProxy },
            added =>
            {
                added.AddSingleton<TimeProvider>(clock);
                services?.Invoke(added);
            });
        return new TestServer(server, dataDir, database, clock);
    }

    /// <summary>Runs an admin command on this server's database, beside the running server, as the command line would.</summary>
    public (int Code, string Output, string Error) Admin(params string[] args) => AdminWithInput(null, args);

    /// <summary>An admin command whose standard input holds <paramref name="input"/>.</summary>
    public (int Code, string Output, string Error) AdminWithInput(string? input, params string[] args)
    {
        var output = new StringWriter(CultureInfo.InvariantCulture);
        var error = new StringWriter(CultureInfo.InvariantCulture);
        using var stdin = new StringReader(input ?? "");
        string[] where = Database is null ? ["--data-dir", DataDir] : ["--database", Database];
        int code = ServerCommandLine.RunAsync(["admin", .. args, .. where], output, error, Clock, input is null ? null : stdin).GetAwaiter().GetResult();
        return (code, output.ToString(), error.ToString());
    }

    public async Task<Player> CreatePlayerAsync(string email, string name = "Ann")
    {
        (int code, _, string error) = Admin("create-account", "--email", email, "--password", PASSWORD, "--name", name);
        Assert.True(code == 0, error);
        return await LogInAsync(email, PASSWORD);
    }

    public async Task<Player> LogInAsync(string email, string password)
    {
        Answer answer = await LoginAnswerAsync("EmailLogin", Profile(3, email, password));
        Assert.True(answer.Code == 200, answer.Body);
        using JsonDocument document = JsonDocument.Parse(answer.Body);
        return new Player(document.RootElement.GetProperty("data").GetProperty("access_token").GetString()!);
    }

    public static string Profile(int kind, string email, string password, string id = "", string name = "", int status = 1)
        => new LoginProfile { Status = status, ProfileType = kind, ID = id, Username = name, Email = email, Password = password }.ToJson();

    public Task<Answer> LoginAnswerAsync(string eventName, string profileJson)
        => PostAsync(GameRoutes.LOGIN_PATH, Builder.Request(eventName, NowMs, "", profileJson), null);

    /// <summary>An e-mail login that a proxy in front says came from <paramref name="forwardedFor"/>.</summary>
    public async Task<Answer> EmailLoginFromAsync(string forwardedFor, string email, string password)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, GameRoutes.LOGIN_PATH.TrimStart('/'))
        {
            Content = new ByteArrayContent(Builder.Request("EmailLogin", NowMs, "", Profile(3, email, password))),
        };
        request.Headers.TryAddWithoutValidation("X-Forwarded-For", forwardedFor);
        using HttpResponseMessage response = await Http.SendAsync(request);
        return new Answer(response.StatusCode, await response.Content.ReadAsStringAsync(), response.Content.Headers.ContentType?.MediaType);
    }

    /// <summary>Asks for the user information, takes its session as the game does, and returns the opened record.</summary>
    public async Task<JsonElement> UserInfoAsync(Player player, string version = "1.0.0")
    {
        Answer answer = await GameAsync(player, "GetUserMobile", $$"""{"GameVersion":"{{version}}"}""");
        Assert.True(answer.Code == 200, answer.Body);
        using JsonDocument document = JsonDocument.Parse(Builder.OpenAnswer(answer.Body));
        JsonElement info = document.RootElement.Clone();
        player.SessionId = info.GetProperty("GameSessionId").GetString()!;
        player.UserId = info.GetProperty("UserID").GetString()!;
        return info;
    }

    public Task<Answer> GameAsync(Player player, string eventName, string? payload, long? eventTime = null, string? session = null)
        => PostAsync(GameRoutes.GAME_PATH, Builder.Request(eventName, eventTime ?? NowMs, session ?? player.SessionId, payload), player.Token);

    public async Task<Answer> PostAsync(string path, byte[] body, string? token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path.TrimStart('/')) { Content = new ByteArrayContent(body) };
        request.Content.Headers.TryAddWithoutValidation("Content-Type", "application/json; charset=UTF-8");
        if (token is not null)
        {
            request.Headers.TryAddWithoutValidation("authorization", "Bearer " + token);
        }

        using HttpResponseMessage response = await Http.SendAsync(request);
        return new Answer(response.StatusCode, await response.Content.ReadAsStringAsync(), response.Content.Headers.ContentType?.MediaType);
    }

    public string Open(Answer answer) => Builder.OpenAnswer(answer.Body);

    /// <summary>One value read straight from the database: the SQLite file on a connection of its own, PostgreSQL through the server's store.</summary>
    public long QueryLong(string sql, params (string Name, object Value)[] parameters)
    {
        if (Database is not null)
        {
            return Server.Store.Run(s => s.ScalarLong(sql, parameters.Select(p => (p.Name, (object?)p.Value)).ToArray()) ?? 0);
        }

        using var connection = new SqliteConnection($"Data Source={Path.Combine(DataDir, global::Server.Storage.Store.DATABASE_FILE_NAME)};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        foreach ((string name, object value) in parameters)
        {
            command.Parameters.AddWithValue(name, value);
        }

        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await _server.DisposeAsync();
        SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(DataDir, true);
        }
        catch (IOException)
        {
            // A temporary folder left behind is harmless.
        }
    }
}
