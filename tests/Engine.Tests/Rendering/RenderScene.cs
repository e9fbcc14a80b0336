/*
 * Sets up the scenes the rendering tests share. CreateHost comes first, since the camera and
 * renderer helpers create objects in the running engine; the caller disposes the host it gets.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Objects;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>A headless engine with a 1280×720 screen and a main camera, and a way to drop meshes into it.</summary>
internal static class RenderScene
{
    public const int WIDTH = 1280;
    public const int HEIGHT = 720;

    /// <summary>
    /// The fixed default seed makes runs repeatable; tests of randomness pass their own.
    /// </summary>
    public static HeadlessHost CreateHost(int seed = 1)
    {
        HeadlessHost host = new(new EngineOptions { RethrowComponentExceptions = true, Seed = seed });
        host.Context.ScreenWidth = WIDTH;
        host.Context.ScreenHeight = HEIGHT;
        return host;
    }

    /// <summary>
    /// Leaving out the angles gives zero rotation, looking along +Z, which is why tests put their
    /// meshes at positive z.
    /// </summary>
    public static Camera MainCamera(Vector3 position, Vector3 euler = default)
    {
        var go = new GameObject("camera") { Tag = Camera.MAIN_CAMERA_TAG };
        Camera camera = go.AddComponent<Camera>();
        go.Transform.Position = position;
        go.Transform.EulerAngles = euler;
        return camera;
    }

    /// <summary>
    /// A null material is assigned as it is; such a mesh is drawn as a solid one.
    /// </summary>
    public static MeshRenderer Renderer(Mesh mesh, Vector3 position, Material? material = null)
    {
        var go = new GameObject(mesh.Name);
        go.AddComponent<MeshFilter>().Mesh = mesh;
        MeshRenderer renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        go.Transform.Position = position;
        return renderer;
    }
}
