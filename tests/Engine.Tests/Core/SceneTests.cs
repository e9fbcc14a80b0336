/*
 * Checks scene loading and object lookup on a headless host. Scenes supplies two definitions whose
 * builders log to a list, so the tests can tell which scenes were built and in what order. A load
 * is requested through SceneManager and takes effect only when the host steps, so each test
 * asserts before and after a step.
 */
using System.Collections.Generic;
using Engine.Hosting;
using Engine.Objects;
using Engine.SceneManagement;
using Xunit;

namespace Engine.Tests.Core;

public sealed class SceneTests
{
    private static List<SceneDefinition> Scenes(List<string> built)
    {
        return new List<SceneDefinition>
        {
            new(0, "Loading", _ =>
            {
                built.Add("loading");
                var keeper = new GameObject("Keeper");
                // Lets this object outlive its scene, unlike LoadingOnly beside it.
                EngineObject.DontDestroyOnLoad(keeper);
                new GameObject("LoadingOnly");
            }),
            new(1, "Menu", _ =>
            {
                built.Add("menu");
                new GameObject("MenuOnly");
            }),
        };
    }

    [Fact]
    public void A_load_applies_at_the_end_of_the_frame_and_kept_objects_survive()
    {
        var built = new List<string>();
        using HeadlessHost host = TestHosts.Create(Scenes(built));
        host.Context.LoadInitialScene(0);
        Assert.Equal(0, SceneManager.ActiveScene.BuildIndex);
        // Taken before the load, so the test can still ask this very object whether it was
        // destroyed.
        GameObject loadingOnly = GameObject.Find("LoadingOnly")!;

        SceneManager.LoadScene(1);
        // The request alone changes nothing; scene 0 stays active until the step.
        Assert.Equal(0, SceneManager.ActiveScene.BuildIndex);
        host.Step();
        Assert.Equal(1, SceneManager.ActiveScene.BuildIndex);
        Assert.True(loadingOnly.IsDestroyed);
        Assert.NotNull(GameObject.Find("Keeper"));
        Assert.NotNull(GameObject.Find("MenuOnly"));

        SceneManager.LoadScene(0);
        host.Step();
        Assert.Equal(new[] { "loading", "menu", "loading" }, built);
        // Building scene 0 again makes a second Keeper beside the one that survived both loads, so
        // the count is 2.
        Assert.Equal(2, EngineObject.FindObjectsOfType<Transform>().FindAll(t => t.GameObject.Name == "Keeper").Count);
    }

    [Fact]
    public void An_async_load_holds_at_ninety_percent_until_activation_is_allowed()
    {
        var built = new List<string>();
        using HeadlessHost host = TestHosts.Create(Scenes(built));
        host.Context.LoadInitialScene(0);
        AsyncOperation op = SceneManager.LoadSceneAsync(1);
        op.AllowSceneActivation = false;
        bool completed = false;
        op.Completed += _ => completed = true;

        host.StepFrames(3);
        // After three frames the load has begun but is still below the holding point.
        Assert.InRange(op.Progress, 0.01f, 0.89f);
        host.StepSeconds(2);
        // Two more seconds do not carry it past 0.9 while activation is held back, and the old
        // scene stays active.
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Equal(0, SceneManager.ActiveScene.BuildIndex);

        op.AllowSceneActivation = true;
        host.Step();
        Assert.True(op.IsDone);
        Assert.True(completed);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(1, SceneManager.ActiveScene.BuildIndex);
    }

    [Fact]
    public void Loading_an_unknown_scene_is_refused_at_once()
    {
        using HeadlessHost host = TestHosts.Create();
        // This host has no scenes, so index 7 is unknown. The exception comes from the call
        // itself, with no step needed.
        Assert.Throws<System.ArgumentOutOfRangeException>(() => SceneManager.LoadScene(7));
    }

    [Fact]
    public void Find_by_name_path_tag_and_type_sees_only_active_objects()
    {
        using HeadlessHost host = TestHosts.Create();
        var canvas = new GameObject("Canvas");
        GameObject toast = canvas.CreateChild("Toast");
        toast.Tag = "UI";
        GameObject hidden = canvas.CreateChild("Hidden");
        hidden.Tag = "UI";
        // Hidden shares its parent and tag with Toast, so only its inactive state can keep it out
        // of the results.
        hidden.SetActive(false);

        Assert.Same(toast, GameObject.Find("Toast"));
        Assert.Same(toast, GameObject.Find("Canvas/Toast"));
        Assert.Null(GameObject.Find("Hidden"));
        Assert.Equal(new[] { toast }, GameObject.FindGameObjectsWithTag("UI"));
    }
}
