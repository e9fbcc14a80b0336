/*
 * Starts the game server inside the test process and gives tests three ways to reach it: its
 * address for the browser, admin commands, and direct reads of its account store. All three work
 * on the same data folder, and server and commands share one clock, so moving Clock moves time for
 * both. Dispose it to stop the server and remove the folder.
 */
using System;
using System.Globalization;
using System.IO;
using System.Threading.Tasks;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;
using Server.Accounts;
using Server.Cli;
using Server.Hosting;
using Xunit;

namespace Web.Tests.Support;

/// <summary>The real server on a free loopback port, a database in a temporary folder and a clock moved by hand.</summary>
public sealed class WebServer : IAsyncDisposable
{
    public const string KEY = "KestrelRunDevEnvelopeKey-2026-01";
    public const string PASSWORD = "correct-horse-1";

    private readonly GameServer _server;

    private WebServer(GameServer server, string dataDir, FakeTimeProvider clock)
    {
        _server = server;
        DataDir = dataDir;
        Clock = clock;
    }

    /// <summary>
    /// Tests write dates relative to this day, such as 2026-05-31 for one already past; moving it
    /// means revisiting them.
    /// </summary>
    public static DateTimeOffset Start { get; } = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);

    public FakeTimeProvider Clock { get; }

    public string DataDir { get; }

    /// <summary>The server's address, ending in "/".</summary>
    public string BaseUrl => _server.BaseUrl;

    /// <summary>
    /// Port 0 lets the system pick a free port and the GUID gives a folder of its own, so servers
    /// can run side by side.
    /// </summary>
    public static async Task<WebServer> StartAsync(bool allowSocialLogin = false)
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "kestrel-web-test-" + Guid.NewGuid().ToString("N"));
        var clock = new FakeTimeProvider(Start);
        GameServer server = await GameServer.StartAsync(
            new ServerOptions { Urls = ["http://127.0.0.1:0"], DataDirectory = dataDir, EnvelopeKey = KEY, LogLevel = LogLevel.Warning, AllowSocialLogin = allowSocialLogin },
            added => added.AddSingleton<TimeProvider>(clock));
        return new WebServer(server, dataDir, clock);
    }

    /// <summary>
    /// Takes a path with or without its leading slash, since BaseUrl already ends in one; "" gives
    /// the home page.
    /// </summary>
    public string Url(string path) => BaseUrl + path.TrimStart('/');

    /// <summary>Runs an admin command on this server's database, as the command line would.</summary>
    public string Admin(params string[] args)
    {
        var output = new StringWriter(CultureInfo.InvariantCulture);
        var error = new StringWriter(CultureInfo.InvariantCulture);
        // Blocks until the command is done, so its effect is stored before the next step. A
        // non-zero exit code fails the test with the command's error text.
        int code = ServerCommandLine.RunAsync(["admin", .. args, "--data-dir", DataDir], output, error, Clock, null).GetAwaiter().GetResult();
        Assert.True(code == 0, error.ToString());
        return output.ToString();
    }

    public AccountRecord Account(string email)
        => _server.Store.Run(s => AccountStore.FindByEmail(s, email) is long id ? AccountStore.Load(s, id) : throw new InvalidOperationException("no account " + email));

    /// <summary>The name of the provider's account; null when there is none.</summary>
    public string? SocialName(int provider, string providerId)
        => _server.Store.Run(s => AccountStore.FindOrCreateSocial(s, provider, providerId, "", "", mayCreate: false, Server.Storage.GameSettings.Load(s)) is long id ? AccountStore.Load(s, id).DisplayName : null);

    public async ValueTask DisposeAsync()
    {
        await _server.DisposeAsync();
        // Pooled connections can keep the database file open after the server has stopped, which
        // would block the delete on some systems.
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
