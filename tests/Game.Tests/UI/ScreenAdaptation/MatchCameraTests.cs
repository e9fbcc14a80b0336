/*
 * Checks that UIScaleMatchCamera scales an element with the orthographic size of the main camera.
 * MainCamera and Element build the two sides, with the camera starting at the element's
 * BaseCameraScale of 5, so the first frame leaves the starting scale of 2 as it is. Tests then
 * change the zoom or the scale and step again.
 */
using System.Numerics;
using Engine.Objects;
using Engine.Rendering;
using Game.Tests.Support;
using Game.UI;
using Xunit;

namespace Game.Tests.UI.ScreenAdaptation;

public sealed class MatchCameraTests
{
    /// <summary>
    /// The starting scale is multiplied by the damped zoom. With ratio 0.5, size 10 gives 2 * (1 +
    /// (10 / 5 - 1) * 0.5) = 3, and size 2.5 gives 2 * (1 - 0.5 * 0.5) = 1.5, so zooming in is
    /// damped too.
    /// </summary>
    [Theory]
    [InlineData(1f, 5f, 2f)]
    [InlineData(1f, 10f, 4f)]
    [InlineData(1f, 2.5f, 1f)]
    [InlineData(0.5f, 10f, 3f)]
    [InlineData(0.5f, 2.5f, 1.5f)]
    public void The_element_follows_the_main_cameras_zoom_from_its_starting_scale(float ratio, float size, float expected)
    {
        using GameHost game = GameHost.Start();
        Camera camera = MainCamera(5f);
        UIScaleMatchCamera match = Element(ratio);
        game.Step();
        KeepSizeScalingTests.AssertUniform(2f, match.Transform.LocalScale);

        camera.OrthographicSize = size;
        game.Step();

        KeepSizeScalingTests.AssertUniform(expected, match.Transform.LocalScale);
        Assert.Equal(size, match.lastCameraSize);
    }

    [Fact]
    public void Between_zooms_the_element_is_left_to_others()
    {
        using GameHost game = GameHost.Start();
        MainCamera(5f);
        UIScaleMatchCamera match = Element(1f);
        game.Step();

        // The camera size has not changed since the last frame, so a scale written by other code
        // has to survive the step.
        match.Transform.LocalScale = new Vector3(7f, 7f, 7f);
        game.Step();

        KeepSizeScalingTests.AssertUniform(7f, match.Transform.LocalScale);
    }

    [Fact]
    public void It_follows_the_camera_tagged_main_not_the_first_camera()
    {
        using GameHost game = GameHost.Start();
        // This untagged camera exists first; following it would give 2 * 20 / 5 = 8 instead of 2.
        new GameObject("Minimap").AddComponent<Camera>().OrthographicSize = 20f;
        Camera main = MainCamera(5f);
        UIScaleMatchCamera match = Element(1f);

        game.Step();

        Assert.Same(main, match.target);
        KeepSizeScalingTests.AssertUniform(2f, match.Transform.LocalScale);
    }

    private static Camera MainCamera(float orthographicSize)
    {
        var go = new GameObject("Main Camera") { Tag = Camera.MAIN_CAMERA_TAG };
        Camera camera = go.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = orthographicSize;
        return camera;
    }

    private static UIScaleMatchCamera Element(float ratio)
    {
        var go = new GameObject("Marker");
        // A starting scale of 2 shows whether the zoom factor multiplies the scale or replaces it.
        // It is set before the component is added, so the component finds it in place.
        go.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        UIScaleMatchCamera match = go.AddComponent<UIScaleMatchCamera>();
        match.BaseCameraScale = 5f;
        match.Ratio = ratio;
        return match;
    }
}
