/*
 * Checks the camera's mapping between world points and screen pixels, in both directions and for
 * both projections. Each test builds a headless host, places the main camera through the shared
 * scene helper and compares projected points with values worked out by hand. Screen points carry
 * pixels in X and Y, with Y growing downward, and the distance along the view direction in Z.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Xunit;

namespace Engine.Tests.Rendering;

public sealed class CameraTests
{
    /// <summary>
    /// The screen is 1280 by 720, so its centre is (640, 360) and a 60 degree vertical view gives
    /// 360 / tan 30° = 623.54 pixels per unit at depth 1. For (1, 0, 10) that is 640 + 62.354 =
    /// 702.354.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, 640f, 360f)]
    [InlineData(1f, 0f, 10f, 702.354f, 360f)]
    [InlineData(0f, 1f, 10f, 640f, 297.646f)]
    [InlineData(-2f, -1f, 20f, 577.646f, 391.177f)]
    public void Points_ahead_land_where_a_60_degree_view_puts_them_with_x_right_and_y_down(float x, float y, float z, float screenX, float screenY)
    {
        using HeadlessHost host = RenderScene.CreateHost();
        Camera camera = RenderScene.MainCamera(Vector3.Zero);

        Vector3 screen = camera.WorldToScreenPoint(new Vector3(x, y, z));

        Assert.Equal(screenX, screen.X, 0.05f);
        Assert.Equal(screenY, screen.Y, 0.05f);
        Assert.Equal(z, screen.Z, 1e-4f);
    }

    [Fact]
    public void A_camera_turned_to_look_along_x_has_minus_z_on_its_right_and_reports_points_behind_it()
    {
        using HeadlessHost host = RenderScene.CreateHost();
        // A yaw of 90 degrees turns forward from +Z to +X, which moves the camera's right from +X
        // to -Z.
        Camera camera = RenderScene.MainCamera(new Vector3(0f, 0f, 0f), new Vector3(0f, 90f, 0f));

        Vector3 right = camera.WorldToScreenPoint(new Vector3(10f, 0f, -1f));
        Vector3 behind = camera.WorldToScreenPoint(new Vector3(-10f, 0f, 0f));

        Assert.True(right.X > RenderScene.WIDTH / 2f);
        Assert.Equal(10f, right.Z, 1e-4f);
        // The sign of Z is what tells a caller that a point lies behind the camera.
        Assert.True(behind.Z < 0f);
    }

    [Fact]
    public void An_orthographic_camera_maps_its_size_to_the_screen_edges()
    {
        using HeadlessHost host = RenderScene.CreateHost();
        Camera camera = RenderScene.MainCamera(new Vector3(0f, 0f, -5f));
        camera.Orthographic = true;
        camera.OrthographicSize = 4f;

        // The size is half the view's height, so the half width is 4 × 16/9 = 7.11. Depth 50 must
        // not shift the result.
        Vector3 topRight = camera.WorldToScreenPoint(new Vector3(4f * 16f / 9f, 4f, 50f));

        Assert.Equal(RenderScene.WIDTH, topRight.X, 0.05f);
        Assert.Equal(0f, topRight.Y, 0.05f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_ray_through_a_points_pixel_passes_through_the_point(bool orthographic)
    {
        using HeadlessHost host = RenderScene.CreateHost();
        Camera camera = RenderScene.MainCamera(new Vector3(1f, 4f, -8f), new Vector3(15f, 20f, 0f));
        camera.Orthographic = orthographic;
        var target = new Vector3(3f, 1f, 12f);

        Vector3 screen = camera.WorldToScreenPoint(target);
        Ray ray = camera.ScreenPointToRay(new Vector2(screen.X, screen.Y));

        Vector3 toTarget = target - ray.Origin;
        // Removing the part of the offset that runs along the ray leaves the perpendicular
        // distance to it. This holds only for a direction of unit length.
        Vector3 miss = toTarget - (ray.Direction * Vector3.Dot(toTarget, ray.Direction));
        Assert.True(miss.Length() < 1e-3f, $"The ray misses by {miss.Length()}.");
        // The ray starts on the near plane, not at the camera's position.
        Assert.Equal(camera.NearClipPlane, Vector3.Dot(ray.Origin - camera.Transform.Position, camera.Transform.Forward), 1e-4f);
    }

    [Fact]
    public void The_aspect_follows_the_screen_until_it_is_set()
    {
        using HeadlessHost host = RenderScene.CreateHost();
        Camera camera = RenderScene.MainCamera(Vector3.Zero);
        Assert.Equal(16f / 9f, camera.Aspect, 1e-5f);

        camera.Aspect = 1f;
        host.Context.ScreenWidth = 800;
        // A set aspect survives a change of screen width; after the reset the ratio is taken from
        // the current size, 800 / 720.
        Assert.Equal(1f, camera.Aspect);

        camera.ResetAspect();
        Assert.Equal(800f / 720f, camera.Aspect, 1e-5f);
    }
}
