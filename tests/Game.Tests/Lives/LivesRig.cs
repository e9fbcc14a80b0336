using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using Engine.Serialization;
using Engine.Storage;
using Game.Accounts;
using Game.Composition;
using Game.Core.Records;
using Game.Lives;
using Game.Tests.Support;

namespace Game.Tests.Lives;

/// <summary>
/// A guest's start as the boot sequence makes it: the service hub, the game clock anchored at <see cref="Anchor"/>,
/// then the save game's load, which synchronises the hearts. The hearts and the saved due time are laid down in
/// the preference store and the save file first, as an earlier start would have left them. A display is
/// subscribed to the countdown, and time passes in frames of real time.
/// </summary>
internal sealed class LivesRig : IDisposable
{
    public static readonly DateTime Start1 = new(2026, 12, 25, 9, 0, 0, DateTimeKind.Utc);

    private LivesRig(GameHost game, DateTime anchor)
    {
        Game = game;
        Anchor = anchor;
        game.Context.Log.AddListener(entry => Log.Add(entry.Message));
        LoginService.CurLoginServiceType = LoginServiceType.GUEST;
        Hub = HubFixture.Build();
        Hub.GameE.SetHeart.Add(hearts => HeartChanges.Add((Elapsed, hearts)));
        Hub.GameD.SetStartTime(anchor);
        Hub.SaveGameMgr.DoLoadSavedGame();
        Hub.LivesSys.Subscribe(OnCountdownUpdated, OnCountdownFinished);
    }

    public GameHost Game { get; }

    public ServiceHub Hub { get; }

    public LivesSystem Lives => (LivesSystem)Hub.LivesSys;

    /// <summary>Where this start's clock began.</summary>
    public DateTime Anchor { get; }

    public int Hearts => Hub.GameD.Heart;

    /// <summary>The countdown's time left, in seconds; null when none runs.</summary>
    public double? Countdown => Lives.RunningCountdown ? (Lives.NextLifeTime - Hub.GameD.UTCNow).TotalSeconds : null;

    /// <summary>Seconds of the game clock since <see cref="Anchor"/>.</summary>
    public double Elapsed => (Hub.GameD.UTCNow - Anchor).TotalSeconds;

    public List<string> Log { get; } = new();

    /// <summary>When each heart count was set, in seconds since the anchor.</summary>
    public List<(double At, int Hearts)> HeartChanges { get; } = new();

    /// <summary>What the subscribed display was told, newest last: the time left (null when told the hearts are full) and the hearts.</summary>
    public List<(double At, double? Left, int Hearts)> Display { get; } = new();

    public long SavedDueTicks => Hub.SaveGameMgr.SavedPack!.QuillmoorData.NextLifeTime;

    public string SavePath => Path.Combine(Game.DataPath, "playerSave.json");

    /// <summary>
    /// A guest with <paramref name="hearts"/> (the preference; none set means a full count) and a due time
    /// <paramref name="dueIn"/> seconds after <paramref name="anchor"/> in the save file (null: no save file).
    /// </summary>
    public static LivesRig Begin(int? hearts = null, double? dueIn = null, DateTime? anchor = null, string? dataPath = null, TimeProvider? deviceTime = null)
    {
        DateTime start = anchor ?? Start1;
        GameHost game = GameHost.Start(dataPath, deviceTime: deviceTime);
        if (hearts is int count)
        {
            PlayerPrefs.SetInt("Player's Heart", count);
        }

        if (dueIn is double seconds)
        {
            var pack = new PlayerSavePack();
            pack.QuillmoorData.NextLifeTime = (start + TimeSpan.FromSeconds(seconds)).Ticks;
            File.WriteAllText(Path.Combine(game.DataPath, "playerSave.json"), JsonUtility.ToJson(pack), Encoding.ASCII);
        }

        return new LivesRig(game, start);
    }

    /// <summary>The same data folder started again <paramref name="away"/> seconds of the clock after this start's present.</summary>
    public LivesRig Restart(double away)
    {
        DateTime next = Hub.GameD.UTCNow + TimeSpan.FromSeconds(away);
        Game.Stop();
        GameHost game = GameHost.Start(Game.DataPath);
        return new LivesRig(game, next);
    }

    /// <summary>Lets <paramref name="seconds"/> of real time pass in frames of <paramref name="frame"/> seconds.</summary>
    public void Pass(double seconds, double frame = 0.25)
    {
        double end = Game.Host.Clock.Now + seconds - 1e-9;
        while (Game.Host.Clock.Now < end)
        {
            double step = Math.Min(frame, end - Game.Host.Clock.Now + 1e-9);
            Game.Host.Clock.Advance(Math.Max(0, step - Game.Host.FrameSeconds));
            Game.Step();
        }
    }

    /// <summary>The game goes to the background for <paramref name="seconds"/>, during which no frame runs, and comes back.</summary>
    public void StayAway(double seconds)
    {
        Game.Context.SendApplicationPause(true);
        Game.Host.Clock.Advance(seconds);
        Game.Context.SendApplicationPause(false);
        Game.Step();
    }

    /// <summary>Unsubscribes the recording display, whose lists grow as it hears.</summary>
    public void StopRecordingDisplay() => Hub.LivesSys.Unsubscribe(OnCountdownUpdated, OnCountdownFinished);

    public void Dispose() => Game.Dispose();

    private void OnCountdownUpdated(TimeSpan left, int hearts) => Display.Add((Elapsed, left.TotalSeconds, hearts));

    private void OnCountdownFinished(int hearts) => Display.Add((Elapsed, null, hearts));
}
