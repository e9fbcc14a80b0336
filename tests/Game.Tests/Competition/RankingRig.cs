using System;
using System.Collections.Generic;
using Engine.Objects;
using Game.Competition;
using Game.Core;
using Game.Scenes;
using Game.Tests.Support;

namespace Game.Tests.Competition;

/// <summary>
/// The ranking panel as the title screen lays it out, under a service hub whose leaderboard requests are counted and
/// never sent, so a test answers them itself. The hub's clock stands at <see cref="NOW"/>.
/// </summary>
internal sealed class RankingRig : IDisposable
{
    public static readonly DateTime NOW = new(2026, 6, 5, 18, 30, 0, DateTimeKind.Utc);

    private RankingRig()
    {
        Game = GameHost.Start();
        Hub = HubFixture.Build();
        Hub.GameD.SetStartTime(NOW);
        Hub.GameE.RequestLeaderboardData.Assign(() => Requests++);
        Game.Context.Log.AddListener(e => Log.Add(e.Message));
        var canvas = new GameObject("MenuCanvas");
        UiBuilder.Canvas(canvas, sortOrder: 10);
        Panel = RankingPanelBuilder.Build(canvas);
    }

    public GameHost Game { get; }

    public Global Hub { get; }

    public PanelRanking Panel { get; }

    public int Requests { get; private set; }

    public List<string> Log { get; } = new();

    public static RankingRig Start() => new();

    /// <summary>A backend answer of <paramref name="rows"/> (name, score) in board order, the player's own place and score, and the end.</summary>
    public static string Answer(string endDate, int ownRank, int ownScore, params (string Name, int Score)[] rows)
    {
        var text = new System.Text.StringBuilder("{\"status\":\"success\",\"message\":\"\",\"data\":{\"leaderboard\":[");
        for (int i = 0; i < rows.Length; i++)
        {
            text.Append(i == 0 ? "" : ",")
                .Append("{\"id\":").Append(i + 1)
                .Append(",\"leaderboard_sid\":\"week\",\"user\":{\"id\":").Append(i + 1)
                .Append(",\"first_name\":").Append(System.Text.Json.JsonSerializer.Serialize(rows[i].Name))
                .Append("},\"score\":").Append(rows[i].Score)
                .Append(",\"rank\":").Append(i + 1).Append('}');
        }

        text.Append("],\"current_player\":{\"id\":9,\"leaderboard_sid\":\"week\",\"user_id\":9,\"score\":").Append(ownScore)
            .Append(",\"rank\":").Append(ownRank)
            .Append("},\"leaderboard_end_date\":\"").Append(endDate).Append("\"}}");
        return text.ToString();
    }

    public void Succeed(string answer) => Hub.GameE.OnRequestLeaderboardDataSuccess.Invoke(answer);

    public void Dispose() => Game.Dispose();
}
