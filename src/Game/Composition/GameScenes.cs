using System.Collections.Generic;
using Engine.Objects;
using Engine.SceneManagement;
using Game.Ads;
using Game.Boot;
using Game.Core;
using Game.Scenes;
using Game.UI;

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

    private static Global AddHub(GameObject hubObject, LoadingPanel loadingPanel, Toast toast, AdsManager ads, BasePanel[] panels)
    {
        ServiceHub hub = hubObject.AddComponent<ServiceHub>();
        hub.loadingPanel = loadingPanel;
        hub.toast = toast;
        hub.adsManager = ads;
        hub.panels = panels;
        return hub;
    }
}
