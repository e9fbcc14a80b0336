using Engine;

namespace Game.Scenes;

internal static class GameSceneBuilder
{
    public static void Build(Scene scene)
    {
        _ = scene;
    }
}
