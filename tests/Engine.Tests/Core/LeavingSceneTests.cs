/*
 * Drives a scene switch by hand to look at the one frame in which the old and new scenes exist
 * together. Scenes supplies a loading scene with a kept overlay and a menu scene, each graphic in
 * its own colour, so lists of colours tell which scene was drawn or hit. DrawnColours lists
 * graphics from back to front, and HitColours from front to back.
 */
using System.Collections.Generic;
using System.Numerics;
using Engine.Hosting;
using Engine.Objects;
using Engine.Rendering;
using Engine.SceneManagement;
using Engine.Tests.Rendering;
using Engine.Tests.UI;
using Engine.UI;
using Xunit;

namespace Engine.Tests.Core;

/// <summary>
/// After an asynchronous load the replaced scene lives one more frame; in that frame only the new scene and the
/// kept objects are drawn and take the pointer.
/// </summary>
public sealed class LeavingSceneTests
{
    private static readonly Color _kept = new(0f, 0f, 1f, 1f);
    private static readonly Color _loading = new(1f, 0f, 0f, 1f);
    private static readonly Color _menu = new(0f, 1f, 0f, 1f);

    /// <summary>
    /// The numbers 0 and 1 are the indices the test loads by. Each scene's content is built by its
    /// callback when that scene loads.
    /// </summary>
    private static List<SceneDefinition> Scenes()
    {
        return new List<SceneDefinition>
        {
            new(0, "Loading", _ =>
            {
                // Like the hub's overlay: a canvas kept across loads, above the screens.
                Canvas overlay = UiTestScene.PixelCanvas("Overlay", sortOrder: 100);
                overlay.GameObject.AddComponent<EventSystem>();
                UiTestScene.Image(overlay.GameObject, "Strip", _kept);
                EngineObject.DontDestroyOnLoad(overlay.GameObject);

                UiTestScene.Image(UiTestScene.PixelCanvas("LoadingCanvas").GameObject, "Backdrop", _loading);
                RenderScene.MainCamera(Vector3.Zero);
                // Gives the loading scene one opaque mesh in front of its camera. The menu has
                // none, so the opaque count must fall from 1 to 0 as soon as the old scene is
                // leaving.
                RenderScene.Renderer(MeshFactory.Box(Vector3.One), new Vector3(0f, 0f, 10f));
            }),
            new(1, "Menu", _ => UiTestScene.Image(UiTestScene.PixelCanvas("MenuCanvas", sortOrder: 10).GameObject, "Sky", _menu)),
        };
    }

    private static List<Color> DrawnColours()
    {
        var colours = new List<Color>();
        foreach (UiDrawCommand command in UiSystem.Current.BuildDrawList().Commands)
        {
            colours.Add(command.Color);
        }

        return colours;
    }

    private static List<Color> HitColours()
    {
        var hits = new List<Graphic>();
        // The point lies inside the 400 by 300 screen set by the test, where the full-screen
        // graphics overlap.
        EventSystem.Current!.RaycastAll(new Vector2(100f, 100f), hits);
        return hits.ConvertAll(g => g.Color);
    }

    [Fact]
    public void In_the_frame_a_replaced_scene_lives_on_only_the_new_scene_and_the_kept_objects_are_drawn_and_hit()
    {
        using HeadlessHost host = TestHosts.Create(Scenes());
        host.Context.ScreenWidth = 400;
        host.Context.ScreenHeight = 300;
        host.Context.LoadInitialScene(0);
        host.Step();
        Assert.Equal(new[] { _loading, _kept }, DrawnColours());
        Assert.Equal(1, RenderSystem.Current.BuildFrame().Opaque.Length);

        GameObject loadingCanvas = GameObject.Find("LoadingCanvas")!;
        AsyncOperation op = SceneManager.LoadSceneAsync(1);
        host.StepUntil(() => op.IsDone);

        // The frame after the switch, as a host runs it: simulate, draw, then end the frame.
        host.Context.Loop.Tick();
        // Tick has run but EndFrame has not, so the old canvas still exists while its scene is
        // marked as leaving. Stepping the host normally would give no chance to look between the
        // two.
        Assert.False(loadingCanvas.IsDestroyed);
        Assert.True(loadingCanvas.Scene!.IsLeaving);
        Assert.Equal(new[] { _menu, _kept }, DrawnColours());
        Assert.Equal(new[] { _kept, _menu }, HitColours());
        RenderFrame frame = RenderSystem.Current.BuildFrame();
        Assert.Equal(0, frame.Opaque.Length);
        // Ending the frame is what finally destroys the old scene's objects; the checks after it
        // confirm that drawing and hits do not change as a result.
        host.Context.Loop.EndFrame();

        Assert.True(loadingCanvas.IsDestroyed);
        host.Step();
        Assert.Equal(new[] { _menu, _kept }, DrawnColours());
        Assert.Equal(new[] { _kept, _menu }, HitColours());
    }
}
