using System;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Text.Json;
using System.Threading;
using Game.Accounts;
using Game.Backend;
using Game.Composition;
using Game.Core.Records;
using Game.Tests.Support;
using Xunit;

namespace Game.Tests.Backend;

/// <summary>
/// The whole hub, logged in against a local backend, closed as the window's close button closes it: the engine
/// shuts down while the upload throttle still holds the last points back.
/// </summary>
public sealed class QuitUploadTests
{
    private const string TOKEN = "token-quit";

    // Only a guard against a hung test; what the game sees of time is the simulated clock.
    private static readonly TimeSpan _wallLimit = TimeSpan.FromSeconds(20);

    [Fact]
    public void Points_earned_inside_the_upload_throttle_reach_the_backend_once_at_the_next_start()
    {
        string dataPath = NewDataPath();
        using var server = new LocalHttpServer(Answer);
        int sentBeforeQuit;
        using (Session first = Session.Start(server, dataPath))
        {
            first.Load();
            first.Hub.GameD.SessionScore = 2669;
            first.StepUntil(() => Uploads(server).Any(u => u.SessionScore == 2669));
            first.StepUntil(() => first.Hub.ApiMgr.GetNumberRequestInQueue() == 0);

            first.Hub.GameD.SessionScore = 2735;
            first.Hub.GameD.YellowToken += 66;
            first.Game.Step();
            sentBeforeQuit = server.Requests.Count;
            first.Game.Stop();
        }

        Assert.Equal(sentBeforeQuit, server.Requests.Count);
        Assert.DoesNotContain(Uploads(server), u => u.SessionScore == 2735);
        Assert.Single(Directory.GetFiles(Path.Combine(dataPath, PendingRequestStore.FOLDER_NAME)));

        using (Session second = Session.Start(server, dataPath))
        {
            second.Load();
            second.StepUntil(() => second.Hub.SaveGameMgr.IsLoaded);
            second.Game.StepSeconds(5);
            second.StepUntil(() => second.Hub.ApiMgr.GetNumberRequestInQueue() == 0);
            second.Game.Stop();
        }

        (int SessionScore, int YellowToken) late = Assert.Single(Uploads(server), u => u.SessionScore == 2735);
        Assert.Equal(66, late.YellowToken);
        Assert.Equal(66, Uploads(server).Sum(u => u.YellowToken));
        Assert.Empty(Directory.GetFiles(Path.Combine(dataPath, PendingRequestStore.FOLDER_NAME)));
        Directory.Delete(dataPath, recursive: true);
    }

    [Fact]
    public void A_quit_with_every_upload_through_keeps_nothing_for_the_next_start()
    {
        string dataPath = NewDataPath();
        using var server = new LocalHttpServer(Answer);
        using (Session first = Session.Start(server, dataPath))
        {
            first.Load();
            first.Hub.GameD.SessionScore = 120;
            first.StepUntil(() => Uploads(server).Any(u => u.SessionScore == 120));
            first.StepUntil(() => first.Hub.ApiMgr.GetNumberRequestInQueue() == 0);
            first.Game.StepSeconds(3);
            first.StepUntil(() => first.Hub.ApiMgr.GetNumberRequestInQueue() == 0);
            int sent = server.Requests.Count;
            first.Game.Stop();

            Assert.Equal(sent, server.Requests.Count);
        }

        string queueFolder = Path.Combine(dataPath, PendingRequestStore.FOLDER_NAME);
        Assert.True(!Directory.Exists(queueFolder) || Directory.GetFiles(queueFolder).Length == 0);
        Directory.Delete(dataPath, recursive: true);
    }

    private static string NewDataPath() => Path.Combine(Path.GetTempPath(), "kestrel-tests", Guid.NewGuid().ToString("N"));

    /// <summary>The session score and yellow-point difference of every upload the backend received, in order.</summary>
    private static (int SessionScore, int YellowToken)[] Uploads(LocalHttpServer server)
    {
        return server.Requests
            .Select(r => ServerEnvelope.OpenRequest(r.Body))
            .Where(inner => inner.GetProperty("EventName").GetString() == "UpdateUser")
            .Select(inner =>
            {
                using JsonDocument upload = JsonDocument.Parse(ServerEnvelope.PayloadText(inner));
                return (upload.RootElement.GetProperty("SessionScore").GetInt32(), upload.RootElement.GetProperty("YellowToken").GetInt32());
            })
            .ToArray();
    }

    /// <summary>A backend that takes every upload and knows the player, with no stored pack.</summary>
    private static LocalHttpServer.Reply Answer(LocalHttpServer.Request request)
    {
        JsonElement inner = ServerEnvelope.OpenRequest(request.Body);
        return inner.GetProperty("EventName").GetString() == "UpdateUser"
            ? LocalHttpServer.Ok(ServerEnvelope.PayloadText(inner)) with { StatusCode = 201 }
            : LocalHttpServer.Ok(ServerEnvelope.Seal("{\"UserID\":\"u-7\",\"GameSessionId\":\"s-1\",\"Token\":500,\"Heart\":3,\"MaxHeart\":3,\"TimeToNextLife\":600}"));
    }

    /// <summary>One start of the game: an engine on the data folder and a woken hub holding the stored login.</summary>
    private sealed class Session : IDisposable
    {
        private Session(GameHost game, ServiceHub hub)
        {
            Game = game;
            Hub = hub;
        }

        public GameHost Game { get; }

        public ServiceHub Hub { get; }

        public static Session Start(LocalHttpServer server, string dataPath)
        {
            GameHost game = GameHost.Start(dataPath);
            string developmentKey = Path.Combine(AppContext.BaseDirectory, BackendSettings.DEVELOPMENT_KEY_FILE);
            Assert.True(BackendSettings.TryLoad(server.BaseUrl, null, null, null, developmentKey, out BackendSettings settings, out string? error), error);
            BackendSettings.Current = settings;
            LoginService.CurLoginServiceType = LoginServiceType.EMAIL;
            return new Session(game, HubFixture.Build());
        }

        /// <summary>As the boot sequence does it: the stored token, then the user information.</summary>
        public void Load()
        {
            Hub.GameE.SetAuthenticationData.Invoke(TOKEN);
            Hub.SaveGameMgr.DoLoadSavedGame();
            StepUntil(() => Hub.SaveGameMgr.IsLoaded);
        }

        /// <summary>Steps until the condition holds; while a request is on its way, in frames of no game time.</summary>
        public void StepUntil(Func<bool> condition)
        {
            var watch = Stopwatch.StartNew();
            while (!condition())
            {
                Assert.True(watch.Elapsed < _wallLimit, "The condition did not hold in time.");
                if (Hub.ApiMgr.GetNumberRequestInQueue() > 0)
                {
                    Game.Context.Loop.RunFrame();
                }
                else
                {
                    Game.Step();
                }

                Thread.Sleep(1);
            }
        }

        public void Dispose() => Game.Stop();
    }
}
