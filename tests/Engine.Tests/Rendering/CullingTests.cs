/*
 * Checks which renderers enter a frame and which are left out. Each test sets up a camera, fog
 * settings and boxes in a headless host, then asks the render system for a frame and reads its
 * opaque list, and in the visibility theories its culled count too. The limits under test are the
 * view's edges, the far plane and the end of the fog, together with the states that stop a
 * renderer from drawing at all.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Objects;
using Engine.Rendering;
using Xunit;

namespace Engine.Tests.Rendering;

public sealed class CullingTests
{
    /// <summary>
    /// The box reaches 1 unit either side of its centre. At 0.6 it straddles the camera and is
    /// drawn; at 302 it starts at 301, past the far plane at 300. At depth 10 the view is about
    /// 10.3 units to each side, so 60 is well outside. With fog ending at 100, a box at 99 still
    /// shows and one at 150 does not.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, false, true)]
    [InlineData(0f, 0f, -10f, false, false)]
    [InlineData(0f, 0f, 0.6f, false, true)]
    [InlineData(60f, 0f, 10f, false, false)]
    [InlineData(0f, 0f, 299f, false, true)]
    [InlineData(0f, 0f, 302f, false, false)]
    [InlineData(0f, 0f, 150f, false, true)]
    [InlineData(0f, 0f, 150f, true, false)]
    [InlineData(0f, 0f, 99f, true, true)]
    public void Renderers_out_of_view_beyond_the_far_plane_or_in_thick_fog_are_left_out(float x, float y, float z, bool fog, bool drawn)
    {
        using HeadlessHost host = RenderScene.CreateHost();
        Camera camera = RenderScene.MainCamera(Vector3.Zero);
        camera.FarClipPlane = 300f;
        RenderSettings.FogEnabled = fog;
        RenderSettings.FogStart = 20f;
        RenderSettings.FogEnd = 100f;
        RenderScene.Renderer(MeshFactory.Box(new Vector3(2f, 2f, 2f)), new Vector3(x, y, z));

        RenderFrame frame = RenderSystem.Current.BuildFrame();

        Assert.Equal(drawn ? 1 : 0, frame.Opaque.Length);
        Assert.Equal(drawn ? 0 : 1, frame.CulledCount);
    }

    [Theory]
    [InlineData(0f, 150f, true)]
    [InlineData(0f, 299f, true)]
    [InlineData(0f, 302f, false)]
    [InlineData(0f, -10f, false)]
    [InlineData(60f, 10f, false)]
    public void A_backdrop_drawn_beyond_the_fog_is_left_out_only_beyond_the_far_plane_or_out_of_view(float x, float z, bool drawn)
    {
        using HeadlessHost host = RenderScene.CreateHost();
        Camera camera = RenderScene.MainCamera(Vector3.Zero);
        camera.FarClipPlane = 300f;
        RenderSettings.FogEnabled = true;
        RenderSettings.FogStart = 20f;
        RenderSettings.FogEnd = 100f;
        // The flag lifts only the fog limit: the box at 150 is now drawn, while the far plane and
        // the view's edges still apply.
        RenderScene.Renderer(MeshFactory.Box(new Vector3(2f, 2f, 2f)), new Vector3(x, 0f, z)).DrawnBeyondFog = true;

        RenderFrame frame = RenderSystem.Current.BuildFrame();

        Assert.Equal(drawn ? 1 : 0, frame.Opaque.Length);
        Assert.Equal(drawn ? 0 : 1, frame.CulledCount);
    }

    [Fact]
    public void A_long_train_reaching_past_the_camera_stays_drawn_and_follows_its_moves()
    {
        using HeadlessHost host = RenderScene.CreateHost();
        RenderScene.MainCamera(new Vector3(0f, 3f, 0f), new Vector3(10f, 0f, 0f));
        // The train spans z from -20 to 20, so its centre is level with the camera while its front
        // half lies ahead. A test on the centre alone would not do.
        MeshRenderer train = RenderScene.Renderer(MeshFactory.Box(new Vector3(2f, 3f, 40f)), new Vector3(2f, 1.5f, 0f));

        Assert.Equal(1, RenderSystem.Current.BuildFrame().Opaque.Length);

        // Now it spans -50 to -10, wholly behind the camera. The second frame must use the new
        // position, not bounds kept from the first.
        train.Transform.Position = new Vector3(2f, 1.5f, -30f);
        Assert.Equal(0, RenderSystem.Current.BuildFrame().Opaque.Length);
    }

    [Fact]
    public void Disabled_and_inactive_renderers_and_renderers_without_a_mesh_are_not_drawn()
    {
        using HeadlessHost host = RenderScene.CreateHost();
        RenderScene.MainCamera(Vector3.Zero);
        RenderScene.Renderer(MeshFactory.Box(Vector3.One), new Vector3(0f, 0f, 5f)).Enabled = false;
        RenderScene.Renderer(MeshFactory.Box(Vector3.One), new Vector3(0f, 0f, 5f)).GameObject.SetActive(false);
        new GameObject("bare").AddComponent<MeshRenderer>();
        MeshRenderer shown = RenderScene.Renderer(MeshFactory.Box(Vector3.One), new Vector3(0f, 0f, 5f));

        RenderFrame frame = RenderSystem.Current.BuildFrame();

        Assert.Equal(1, frame.Opaque.Length);
        // Each box has its own mesh object, so identity shows which renderer was drawn.
        Assert.Same(shown.Mesh, frame.Opaque[0].Mesh);
    }

    [Fact]
    public void Without_a_main_camera_only_the_sky_is_described()
    {
        using HeadlessHost host = RenderScene.CreateHost();
        // The main camera is found by its tag, so changing the tag leaves the scene without one
        // although the camera still exists.
        RenderScene.MainCamera(Vector3.Zero).Tag = "Untagged";
        RenderScene.Renderer(MeshFactory.Box(Vector3.One), new Vector3(0f, 0f, 5f));

        RenderFrame frame = RenderSystem.Current.BuildFrame();

        Assert.False(frame.HasCamera);
        Assert.Equal(0, frame.Opaque.Length);
        Assert.Equal(RenderSettings.SkyTop, frame.SkyTop);
    }
}
