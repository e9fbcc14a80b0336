using System;
using System.Text;
using System.Threading.Tasks;
using Server.Hosting;
using Server.Tests.Support;
using Server.Wire;
using Xunit;

namespace Server.Tests.Storage;

/// <summary>
/// A database whose remembered answers were filed by account, as before they were filed by stamp: once a server
/// has started on it, a resend of a body answered before still gets that answer and is not applied again.
/// </summary>
internal static class RememberedAnswersUpgrade
{
    /// <param name="earlierSchema">Statements that turn the remembered answers back into the earlier schema.</param>
    /// <param name="restart">Starts a server on the database, as after the update.</param>
    public static async Task RunAsync(TestServer server, string[] earlierSchema, Action restart)
    {
        Player player = await server.CreatePlayerAsync("ann@example.com");
        await server.UserInfoAsync(player);
        byte[] body = server.Builder.Request("UpdateUser", server.NowMs, player.SessionId, Upload(player, 5));
        Answer first = await server.PostAsync(GameRoutes.GAME_PATH, body, player.Token);
        Assert.Equal(201, first.Code);
        await server.Store.RunAsync(s =>
        {
            foreach (string sql in earlierSchema)
            {
                s.Execute(sql);
            }

            return 0;
        });

        restart();

        Answer resent = await server.PostAsync(GameRoutes.GAME_PATH, body, player.Token);
        Answer next = await server.GameAsync(player, "UpdateUser", Upload(player, 3), eventTime: server.NowMs + 1);
        Assert.Equal((201, first.Body), (resent.Code, resent.Body));
        Assert.Equal(201, next.Code);
        Assert.Equal(8, server.QueryLong("SELECT tokens FROM accounts"));
        Assert.Equal(2, server.QueryLong("SELECT COUNT(*) FROM ledger"));
        Assert.Equal(2, server.QueryLong("SELECT COUNT(*) FROM applied_requests"));
    }

    private static string Upload(Player player, int tokens) => new ProgressUpload
    {
        UserID = player.UserId,
        Token = tokens,
        GameSave = Encoding.ASCII.GetBytes("{\"pack\":1}"),
        Memo = "Token from play",
    }.ToJson();
}
