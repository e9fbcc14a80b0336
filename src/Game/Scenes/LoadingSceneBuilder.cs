using Engine;

namespace Game.Scenes;

internal static class LoadingSceneBuilder
{
    public static void Build(Scene scene)
    {
        _ = scene;
    }
}
