using Engine;

namespace Game.Scenes;

internal static class MainMenuSceneBuilder
{
    public static void Build(Scene scene)
    {
        _ = scene;
    }
}
