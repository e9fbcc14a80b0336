using System.Collections.Generic;
using Engine.SceneManagement;
using Game.Core;
using Game.Scenes;

namespace Game.Composition;

/// <summary>
/// The build's scenes in build-index order, what the editor's build settings would list, and the one place that
/// puts the concrete service hub on the loading scene's hub object.
/// </summary>
public static class GameScenes
{
    public static IReadOnlyList<SceneDefinition> Definitions { get; } = new[]
    {
        new SceneDefinition(0, "Loading", BuildLoadingScene),
        new SceneDefinition(1, "MainMenu", MainMenuSceneBuilder.Build),
        new SceneDefinition(2, "Game", GameSceneBuilder.Build),
    };

    private static void BuildLoadingScene(Scene scene) => LoadingSceneBuilder.Build(scene, AddHub);

    private static Global AddHub(HubParts parts)
    {
        ServiceHub hub = parts.HubObject.AddComponent<ServiceHub>();
        hub.loadingPanel = parts.LoadingPanel;
        hub.toast = parts.Toast;
        hub.panels = parts.Panels;
        hub.shareBar = parts.ShareBar;
        hub.webManager = parts.WebBridge;
        hub.adsManager = parts.Ads;
        return hub;
    }
}
