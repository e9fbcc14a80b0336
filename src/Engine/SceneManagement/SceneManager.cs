using System;
using Engine.Hosting;

namespace Engine.SceneManagement;

/// <summary>Loads the scenes of the build by index. Loads take effect at the end of the frame that asked for them.</summary>
public static class SceneManager
{
    public static Scene ActiveScene => EngineContext.Current.Scenes.ActiveScene;

    public static int SceneCountInBuildSettings => EngineContext.Current.Scenes.DefinitionCount;

    /// <summary>Replaces every scene object that was not kept alive with the scene's fresh contents.</summary>
    public static void LoadScene(int buildIndex) => EngineContext.Current.Scenes.RequestLoad(buildIndex);

    /// <summary>Prepares the scene over a few frames, reporting progress, then activates it when allowed.</summary>
    public static AsyncOperation LoadSceneAsync(int buildIndex) => EngineContext.Current.Scenes.RequestLoadAsync(buildIndex);

    /// <summary>Destroys the objects of a loaded scene; the kept-alive objects stay.</summary>
    public static void UnloadScene(int buildIndex) => EngineContext.Current.Scenes.Unload(buildIndex);

    /// <summary>Raised after a scene has been built and made active.</summary>
    public static event Action<Scene>? SceneLoaded
    {
        add => EngineContext.Current.Scenes.SceneLoaded += value;
        remove => EngineContext.Current.Scenes.SceneLoaded -= value;
    }
}
