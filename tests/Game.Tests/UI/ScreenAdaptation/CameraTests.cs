/*
 * Checks which camera Camera.Main returns and that cloning a GameObject carries its camera's
 * settings over. Both tests build their cameras through Tagged, inside a GameHost that lives for
 * one test.
 */
using Engine.Objects;
using Engine.Rendering;
using Game.Tests.Support;
using Xunit;

namespace Game.Tests.UI.ScreenAdaptation;

public sealed class CameraTests
{
    /// <summary>
    /// Camera.Main is read again after each change with no frame stepped between, so the answer has
    /// to follow enabling, disabling and destruction at once.
    /// </summary>
    [Fact]
    public void The_main_camera_is_the_first_enabled_one_tagged_main()
    {
        using GameHost game = GameHost.Start();
        Assert.Null(Camera.Main);
        // An enabled camera without the tag comes first, so picking by creation order alone would
        // fail below.
        new GameObject("Untagged").AddComponent<Camera>();
        Camera first = Tagged("First");
        Camera second = Tagged("Second");
        Assert.Same(first, Camera.Main);

        first.Enabled = false;
        Assert.Same(second, Camera.Main);

        // With second destroyed and first still disabled, no tagged camera qualifies, and the
        // untagged one must not stand in.
        EngineObject.DestroyImmediate(second.GameObject);
        Assert.Null(Camera.Main);

        first.Enabled = true;
        Assert.Same(first, Camera.Main);
    }

    [Fact]
    public void A_copy_keeps_the_settings()
    {
        using GameHost game = GameHost.Start();
        Camera camera = Tagged("Original");
        camera.Orthographic = true;
        camera.OrthographicSize = 7.5f;
        camera.FieldOfView = 40f;
        camera.NearClipPlane = 1f;
        camera.FarClipPlane = 50f;
        camera.Depth = -1f;
        camera.BackgroundColor = Engine.UI.Color.Black;

        Camera copy = EngineObject.Instantiate(camera.GameObject).GetComponent<Camera>()!;

        Assert.True(copy.Orthographic);
        Assert.Equal((7.5f, 40f, 1f, 50f, -1f), (copy.OrthographicSize, copy.FieldOfView, copy.NearClipPlane, copy.FarClipPlane, copy.Depth));
        Assert.Equal(Engine.UI.Color.Black, copy.BackgroundColor);
    }

    private static Camera Tagged(string name)
    {
        var go = new GameObject(name) { Tag = Camera.MAIN_CAMERA_TAG };
        return go.AddComponent<Camera>();
    }
}
