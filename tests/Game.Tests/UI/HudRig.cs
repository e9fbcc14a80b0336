using System;
using Engine.Objects;
using Engine.UI;
using Game.Accounts;
using Game.Composition;
using Game.Core;
using Game.Core.Records;
using Game.Scenes;
using Game.Tests.Support;
using Game.UI;

namespace Game.Tests.UI;

/// <summary>
/// A guest's start with the shared top bar built as the loading scene builds it, on a canvas of the hub, and shown:
/// the hub, the clock anchored, the save game's load.
/// </summary>
internal sealed class HudRig : IDisposable
{
    public static readonly DateTime Anchor = new(2026, 12, 25, 9, 0, 0, DateTimeKind.Utc);

    private HudRig(GameHost game)
    {
        Game = game;
        LoginService.CurLoginServiceType = LoginServiceType.GUEST;
        Hub = HubFixture.Build((hub, hubObject) =>
        {
            GameObject overlay = hubObject.CreateChild("OverlayCanvas");
            UiBuilder.Canvas(overlay, sortOrder: 100);
            Canvas = overlay;
            hub.shareBar = ShareUIBuilder.Build(overlay);
            GameObject strip = hubObject.CreateChild("Toast");
            Toast toast = strip.AddComponent<Toast>();
            GameObject message = strip.CreateChild("Message");
            message.AddComponent<RectTransform>();
            toast.messageTransform = message.AddComponent<Text>();
            hub.toast = toast;
        });
        Hub.GameD.SetStartTime(Anchor);
        Hub.SaveGameMgr.DoLoadSavedGame();
        Bar.SetActive(true);
        game.Step();
    }

    public GameHost Game { get; }

    public ServiceHub Hub { get; }

    public GameObject Canvas { get; private set; } = null!;

    public ShareUI Bar => Hub.shareBar!;

    public TokenBar Tokens => Bar.tokenBar!;

    public string TokenText => Tokens.tokenTxt!.Content;

    public GameData Data => Hub.GameD;

    public static HudRig Begin() => new(GameHost.Start());

    /// <summary>Registers <paramref name="panel"/> with the hub's dispatch by kind, as the loading scene's array does.</summary>
    public void Register(BasePanel panel)
    {
        panel.Init();
        Hub.GameE.OpenPanel.Add(type =>
        {
            if (type == panel.Type)
            {
                panel.Open();
            }
        });
    }

    public void Dispose() => Game.Dispose();
}
