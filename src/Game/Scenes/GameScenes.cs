using System.Collections.Generic;
using Engine.SceneManagement;

namespace Game.Scenes;

/// <summary>The build's scenes in build-index order: what the editor's build settings would list.</summary>
public static class GameScenes
{
    public static IReadOnlyList<SceneDefinition> Definitions { get; } = new[]
    {
        new SceneDefinition(0, "Loading", LoadingSceneBuilder.Build),
        new SceneDefinition(1, "MainMenu", MainMenuSceneBuilder.Build),
        new SceneDefinition(2, "Game", GameSceneBuilder.Build),
    };
}
