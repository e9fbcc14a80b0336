using System;
using Engine.Objects;
using Engine.UI;
using Game.Accounts;
using Game.Composition;
using Game.Core;
using Game.Core.Records;
using Game.Engagement;
using Game.Scenes;
using Game.Tests.Support;

namespace Game.Tests.Engagement;

/// <summary>
/// A guest's start with the spin wheel's pop-up built as the loading scene builds it: the hub, the clock anchored
/// at <see cref="Anchor"/>, the save game's load, then the pop-up on a canvas. Restarting keeps the data folder.
/// </summary>
internal sealed class SpinRig : IDisposable
{
    public static readonly DateTime Start1 = new(2026, 12, 25, 9, 0, 0, DateTimeKind.Utc);

    private SpinRig(GameHost game, DateTime anchor)
    {
        Game = game;
        Anchor = anchor;
        LoginService.CurLoginServiceType = LoginServiceType.GUEST;
        Hub = HubFixture.Build((hub, hubObject) =>
        {
            GameObject strip = hubObject.CreateChild("Toast");
            Toast toast = strip.AddComponent<Toast>();
            GameObject message = strip.CreateChild("Message");
            message.AddComponent<RectTransform>();
            toast.messageTransform = message.AddComponent<Text>();
            hub.toast = toast;
        });
        Hub.GameD.SetStartTime(anchor);
        Hub.SaveGameMgr.DoLoadSavedGame();
        var canvas = new GameObject("Canvas");
        UiBuilder.Canvas(canvas, sortOrder: 100);
        Panel = SpinPanelBuilder.Build(canvas);
        Panel.Init();
    }

    public GameHost Game { get; }

    public ServiceHub Hub { get; }

    public PanelSpin Panel { get; }

    public SpinController Wheel => Panel.spinController!;

    public DateTime Anchor { get; }

    public Text FreeLabel => Wheel.textButton!;

    public Text AdLabel => Wheel.textWatchAdsButton!;

    public static SpinRig Begin(DateTime? anchor = null) => new(GameHost.Start(), anchor ?? Start1);

    /// <summary>The same data folder started again <paramref name="away"/> seconds of the clock after this start's present.</summary>
    public SpinRig Restart(double away)
    {
        DateTime next = Hub.GameD.UTCNow + TimeSpan.FromSeconds(away);
        Game.Step();
        Game.Stop();
        return new SpinRig(GameHost.Start(Game.DataPath), next);
    }

    /// <summary>Frames of real time until the wheel has stopped, at most <paramref name="limit"/> seconds.</summary>
    public double RunTurn(double limit = 60)
    {
        double start = Game.Host.Clock.Now;
        while (Wheel.IsSpining && Game.Host.Clock.Now - start < limit)
        {
            Game.StepSeconds(0.05);
        }

        return Game.Host.Clock.Now - start;
    }

    public void Dispose() => Game.Dispose();
}
