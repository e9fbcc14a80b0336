/*
 * Tests the life shop in two ways. One test runs the game in-process against a real server process
 * through a recording proxy, buys one heart, and follows the purchase from the game's data through
 * the captured uploads to the server's SQLite ledger and account listing. The other plays a tap
 * script in the game's own program and judges it by the exit code. The constructor prepares
 * server, account, balance, price and proxy, and Dispose takes proxy and server down before the
 * folder holding their data is deleted.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text.RegularExpressions;
using EndToEnd.Tests.Support;
using Engine.Objects;
using Engine.Serialization;
using Game.Backend;
using Game.Core.Records;
using Game.Lives;
using Microsoft.Data.Sqlite;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>A heart bought in the life shop by a logged-in player, with the game against the real server process.</summary>
public sealed class ShopEndToEndTests : IDisposable
{
    private const string EMAIL = "wren@example.com";
    private const string PASSWORD = "correct horse battery";
    private const int TOKENS = 100;

    /// <summary>The server's FLR price in US dollars, set for the test so that a heart costs 0.02 / 0.001 = 20 tokens.</summary>
    private const string FLR_PRICE = "0.001";
    private const int HEART_PRICE = 20;

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the GUID gives each test its own
    /// server and game data.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "kestrel-e2e", Guid.NewGuid().ToString("N"));
    private readonly ServerProcess _server;
    private readonly RecordingProxy _proxy;

    public ShopEndToEndTests()
    {
        _server = new ServerProcess(Path.Combine(_root, "server"));
        // The account comes first because set-balance finds it by its e-mail; balance and price
        // are in place before a game session logs in and reads them.
        _server.Admin("create-account", "--email", EMAIL, "--password", PASSWORD, "--name", "Wren");
        _server.Admin("set-balance", "--email", EMAIL, "--tokens", TOKENS.ToString(CultureInfo.InvariantCulture));
        _server.Admin("set-config", "--flr-price", FLR_PRICE);
        _proxy = new RecordingProxy(_server.BaseUrl);
    }

    private string GameData => Path.Combine(_root, "game");

    public void Dispose()
    {
        _proxy.Dispose();
        _server.Dispose();
        // Microsoft.Data.Sqlite pools closed connections, which keep the database file open; on
        // Windows the folder could not be deleted while they do.
        SqliteConnection.ClearAllPools();
        ScratchFolder.Delete(_root);
    }

    [Fact]
    public void A_heart_bought_in_the_life_shop_reaches_the_server_once_as_its_token_and_heart_differences_with_the_purchase_memo()
    {
        // StoreLogin runs and ends a session of its own that leaves the login in GameData, where
        // the session started next finds it.
        GameSession.StoreLogin(_server, _proxy, GameData, EMAIL, PASSWORD);
        using GameSession game = GameSession.StartLoggedIn(_proxy, GameData);
        Assert.Equal(TOKENS, game.Hub.GameD.Token);

        // A heart spent first, so that the bought one goes into play; its upload is settled before the purchase.
        game.Hub.LivesSys.RemoveLife();
        game.SettleUploads();
        // The later check is on the increase over this count, so uploads made before the purchase
        // cannot disturb it.
        int uploadsBefore = PurchaseUploads().Count;

        game.Hub.GameE.OpenPanel.Invoke(PanelType.LIFE_SHOP);
        game.StepSeconds(0.5);
        PanelLifeShop shop = EngineObject.FindObjectOfType<PanelLifeShop>()!;
        Assert.True(shop.IsOpen);
        Assert.Equal(HEART_PRICE.ToString(CultureInfo.InvariantCulture), shop.txtPrice_1!.Content);
        shop.btnBuyOne!.Press();
        game.Step();

        // The heart spent above and the one bought cancel out, while the tokens go from 100 to 80.
        Assert.Equal(3, game.Hub.GameD.Heart);
        Assert.Equal(TOKENS - HEART_PRICE, game.Hub.GameD.Token);
        game.SettleUploads();

        // Some more play in the menu: nothing of the purchase leaves again.
        game.StepSeconds(6);
        game.SettleUploads();

        List<UserInfor> purchases = PurchaseUploads();
        Assert.Equal(uploadsBefore + 1, purchases.Count);
        UserInfor sent = purchases[^1];
        // The upload carries differences, not totals: -20 tokens and 1 heart, where the balances
        // themselves are 80 and 3.
        Assert.Equal((-HEART_PRICE, 1), (sent.Token, sent.Heart));

        // The whole list is compared, so a second booking under the purchase memo fails the test
        // even if the proxy saw only one upload.
        Assert.Equal(new[] { ((long)-HEART_PRICE, 1L) }, LedgerOf(APIConstant.MEMO_EVENT_NAME_GAME_PURCHASE));
        string shown = _server.Admin("show-account", "--email", EMAIL);
        // The word boundary keeps "tokens 80" from matching the start of "tokens 800".
        Assert.Matches(new Regex($"tokens {TOKENS - HEART_PRICE}\\b"), shown);
        Assert.Matches(new Regex("hearts 3\\b"), shown);
    }

    /// <summary>The title screen's heart bar and the panels behind its plus, played by a script in the real program, headless.</summary>
    [Fact]
    public void On_the_title_screen_the_heart_bars_plus_opens_the_add_more_life_panel_and_its_use_tokens_the_life_shop()
    {
        // WATCH AD must be absent before the plus is tapped, so that its appearance afterwards
        // proves the tap opened the panel. The invitation popup is closed again before USE TOKENS
        // is tapped on the panel behind it.
        const string SCRIPT = """
            wait-for "PLAY" 20
            wait-for "MAX" 2
            expect "3"
            expect-not "WATCH AD"
            tap "+"
            wait-for "WATCH AD" 2
            expect "INVITE"
            expect "USE TOKENS"
            tap "INVITE"
            wait-for "INVITE FRIENDS" 2
            wait 0.5
            tap /Global/OverlayCanvas/InvitationPopup/Card/Close
            wait 0.5
            tap "USE TOKENS"
            wait-for "BUY ONE" 2
            expect "REFILL"
            expect "150"
            expect "1,000"
            quit
            """;
        Directory.CreateDirectory(_root);
        string script = Path.Combine(_root, "hearts.txt");
        File.WriteAllText(script, SCRIPT);

        (int exitCode, string output, string errors) = GameProcess.Run(
            "--headless", "--drive", script, "--seconds", "60", "--seed", "1", "--data-dir", GameData);

        Assert.True(exitCode == 0, $"exit code {exitCode}: {errors}{output}");
    }

    /// <summary>The UpdateUser uploads the server accepted that carried the purchase memo.</summary>
    private List<UserInfor> PurchaseUploads()
    {
        var found = new List<UserInfor>();
        foreach (Exchange exchange in _proxy.Exchanges)
        {
            // An attempt whose answer was withheld has status 0 and is left out, so an upload that
            // had to be resent counts once, by its accepted attempt.
            if (exchange.EventName == APIConstant.EVENT_NAME_UPDATE_USER && exchange.Status is >= 200 and < 300)
            {
                UserInfor upload = JsonUtility.FromJson<UserInfor>(exchange.Payload);
                if (upload.Memo == APIConstant.MEMO_EVENT_NAME_GAME_PURCHASE)
                {
                    found.Add(upload);
                }
            }
        }

        return found;
    }

    /// <summary>The token and heart changes the server booked for the account under this memo.</summary>
    private List<(long Tokens, long Hearts)> LedgerOf(string memo)
    {
        // Read-only mode keeps the test from changing the ledger of a running server, and makes a
        // missing database fail on opening instead of being created empty.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(_server.DataDir, "kestrel-run.db"),
            Mode = SqliteOpenMode.ReadOnly,
        }.ToString());
        connection.Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "SELECT tokens, hearts FROM ledger WHERE memo = $m ORDER BY id";
        command.Parameters.AddWithValue("$m", memo);
        var rows = new List<(long, long)>();
        using SqliteDataReader reader = command.ExecuteReader();
        while (reader.Read())
        {
            rows.Add((reader.GetInt64(0), reader.GetInt64(1)));
        }

        return rows;
    }

}
