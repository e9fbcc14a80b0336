using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using Engine.Diagnostics;
using Engine.Objects;
using Engine.Serialization;
using Game.Accounts;
using Game.Core;
using Game.Core.Records;
using Game.Persistence;
using Game.Tests.Support;

namespace Game.Tests.Persistence;

/// <summary>
/// The save game as the hub wires it, without the hub's other services: the event hub, the manager, the game
/// data and a component that runs the manager's after-frame step. Uploads and logged errors are captured.
/// </summary>
internal sealed class SaveGameRig : IDisposable
{
    private SaveGameRig(GameHost game, LoginServiceType login)
    {
        Game = game;
        LoginService.CurLoginServiceType = login;
        Events = new GameEvents();
        Manager = new SaveGameManager(useThreadSave: false);
        Data = new GameData(Manager, Events);
        Manager.Init(Events, Data);
        Events.UpdateUserInfor.Add((json, isResend) => Uploads.Add(JsonUtility.FromJson<UserInfor>(json)));
        Events.SetHeart.Add(hearts => HeartEvents.Add(hearts));
        game.Context.Log.AddListener(entry =>
        {
            if (entry.Level == LogLevel.Error)
            {
                Errors.Add(entry.Message);
            }
        });
        new GameObject("Save game driver").AddComponent<AfterFrameDriver>().Manager = Manager;
    }

    public GameHost Game { get; }

    public GameEvents Events { get; }

    public SaveGameManager Manager { get; }

    public GameData Data { get; }

    public List<UserInfor> Uploads { get; } = new();

    public List<int> HeartEvents { get; } = new();

    public List<string> Errors { get; } = new();

    public string SavePath => Path.Combine(Game.DataPath, "playerSave.json");

    public UserData User => Manager.User!;

    public PlayerSavePack Pack => Manager.SavedPack!;

    /// <summary>Starts an engine; <paramref name="dataPath"/> reuses the folder of an earlier start.</summary>
    public static SaveGameRig Start(LoginServiceType login = LoginServiceType.GUEST, string? dataPath = null)
    {
        return new SaveGameRig(GameHost.Start(dataPath), login);
    }

    /// <summary>Loads as the boot sequence does, with the backend answering <paramref name="infor"/> at once.</summary>
    public void Load(RequestUserInfor? infor = null)
    {
        if (infor is not null)
        {
            Events.RequestUserInfor.Add(() => Events.OnRequestUserInforSuccess.Invoke(infor));
        }

        Manager.DoLoadSavedGame();
    }

    /// <summary>A logged-in player's user information carrying <paramref name="pack"/> as the stored save.</summary>
    public static RequestUserInfor Answer(PlayerSavePack? pack = null, int leaderboardScore = 0)
    {
        byte[]? save = pack is null ? null : Encoding.UTF8.GetBytes(JsonUtility.ToJson(pack));
        return new RequestUserInfor("user-17", 500, 2, save) { LeaderboardScore = leaderboardScore, MaxHeart = 3, TimeToNextLife = 600 };
    }

    public void Dispose() => Game.Dispose();

    private sealed class AfterFrameDriver : Behaviour
    {
        public SaveGameManager? Manager;

        protected override void LateUpdate() => Manager?.OnLateUpdate();
    }
}
