/*
 * Checks what RenderSystem puts into a frame: colours, light, draw order and particle quads, and
 * that a settled scene allocates nothing. Each test creates a host and camera through RenderScene,
 * fills the scene, calls BuildFrame and reads the result. Distances are measured from the main
 * camera, so its position is part of every ordering test.
 */
using System;
using System.Linq;
using System.Numerics;
using Engine.Hosting;
using Engine.Objects;
using Engine.Rendering;
using Engine.Tests.Support;
using Engine.UI;
using Xunit;

namespace Engine.Tests.Rendering;

public sealed class RenderFrameTests
{
    [Fact]
    public void Draws_carry_material_times_tint_the_active_emission_and_the_light()
    {
        using HeadlessHost host = RenderScene.CreateHost();
        RenderScene.MainCamera(Vector3.Zero);
        var sun = new GameObject("sun");
        Light light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.5f, 0.5f);
        light.Intensity = 2f;
        // A quarter turn about X points the light's forward axis straight down, the -Y expected
        // below.
        sun.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
        var glow = new Material { Color = new Color(0.5f, 1f, 1f), EmissionColor = new Color(0f, 0f, 1f) };
        MeshRenderer renderer = RenderScene.Renderer(MeshFactory.Box(Vector3.One), new Vector3(0f, 0f, 5f), glow);
        renderer.Tint = new Color(1f, 0.5f, 1f);

        RenderFrame dark = RenderSystem.Current.BuildFrame();
        // Material (0.5, 1, 1) times tint (1, 0.5, 1) gives (0.5, 0.5, 1).
        Assert.Equal(new Color(0.5f, 0.5f, 1f), dark.Opaque[0].Color);
        // The material already has an emission colour, but it counts only once the keyword is
        // enabled, so the first frame must carry black.
        Assert.Equal(Color.Black, dark.Opaque[0].Emission);
        MeshFactoryTests.AssertNear(-Vector3.UnitY, dark.LightDirection);
        // Colour (1, 0.5, 0.5) times intensity 2 gives (2, 1, 1); light is not clamped to 1.
        Assert.Equal(new Color(2f, 1f, 1f), dark.LightColor);

        glow.EnableKeyword(Material.EMISSION_KEYWORD);
        Assert.Equal(new Color(0f, 0f, 1f), RenderSystem.Current.BuildFrame().Opaque[0].Emission);
    }

    [Fact]
    public void See_through_meshes_come_after_the_solid_ones_farthest_first()
    {
        using HeadlessHost host = RenderScene.CreateHost();
        RenderScene.MainCamera(Vector3.Zero);
        // An alpha of 0.5 is what sends these meshes to the transparent list.
        var glass = new Material { Color = new Color(1f, 1f, 1f, 0.5f) };
        Mesh near = MeshFactory.Box(Vector3.One);
        Mesh middle = MeshFactory.Box(Vector3.One);
        Mesh far = MeshFactory.Box(Vector3.One);
        // Added as middle, near, far, so neither the adding order nor its reverse could pass for
        // the expected far, middle, near.
        RenderScene.Renderer(middle, new Vector3(0f, 0f, 10f), glass);
        RenderScene.Renderer(near, new Vector3(0f, 0f, 5f), glass);
        RenderScene.Renderer(far, new Vector3(0f, 0f, 20f), glass);
        // This one has no material and lies between the glass boxes in depth, yet must land in the
        // opaque list.
        RenderScene.Renderer(MeshFactory.Box(Vector3.One), new Vector3(0f, 0f, 8f));

        RenderFrame frame = RenderSystem.Current.BuildFrame();

        Assert.Equal(1, frame.Opaque.Length);
        Assert.Equal(new[] { far, middle, near }, new[] { frame.Transparent[0].Mesh, frame.Transparent[1].Mesh, frame.Transparent[2].Mesh });
    }

    [Fact]
    public void Solid_meshes_come_nearest_first_and_ties_in_the_order_they_were_added()
    {
        using HeadlessHost host = RenderScene.CreateHost();
        RenderScene.MainCamera(Vector3.Zero);
        Mesh far = MeshFactory.Box(Vector3.One);
        Mesh nearLeft = MeshFactory.Box(Vector3.One);
        Mesh middle = MeshFactory.Box(Vector3.One);
        Mesh nearRight = MeshFactory.Box(Vector3.One);
        RenderScene.Renderer(far, new Vector3(0f, 0f, 30f));
        // This box and nearRight mirror each other at x -2 and 2 with the same z, so they are
        // equally far away. Another box is added between them, and the tie must still resolve to
        // nearLeft first.
        RenderScene.Renderer(nearLeft, new Vector3(-2f, 0f, 5f));
        RenderScene.Renderer(middle, new Vector3(0f, 0f, 12f));
        RenderScene.Renderer(nearRight, new Vector3(2f, 0f, 5f));

        RenderFrame frame = RenderSystem.Current.BuildFrame();

        Assert.Equal(new[] { nearLeft, nearRight, middle, far }, frame.Opaque.ToArray().Select(item => item.Mesh));
    }

    [Fact]
    public void Particle_quads_face_the_camera_at_the_particles_size()
    {
        using HeadlessHost host = RenderScene.CreateHost();
        // The camera is pitched and turned so that quads merely aligned with the world axes would
        // fail.
        Camera camera = RenderScene.MainCamera(new Vector3(0f, 5f, -10f), new Vector3(25f, 10f, 0f));
        ParticleSystem sparks = new GameObject("sparks").AddComponent<ParticleSystem>();
        sparks.RateOverTime = 0f;
        sparks.StartSize = FloatRange.Constant(0.5f);
        sparks.Emit(3);

        RenderFrame frame = RenderSystem.Current.BuildFrame();

        Assert.Equal(3, frame.Quads.Length);
        foreach (RenderQuad quad in frame.Quads)
        {
            // Two edges sharing corner A give the quad's plane. The sign of the dot product is
            // dropped below because only the plane is being checked, not which side is the front.
            Vector3 facing = Vector3.Normalize(Vector3.Cross(quad.B - quad.A, quad.D - quad.A));
            Assert.Equal(1f, MathF.Abs(Vector3.Dot(facing, camera.Transform.Forward)), 1e-4f);
            // No step runs after Emit, so the particles still have their start size of 0.5.
            Assert.Equal(0.5f, Vector3.Distance(quad.A, quad.B), 1e-4f);
            Assert.True(quad.Soft);
        }
    }

    [Fact]
    public void A_steady_scene_builds_its_frames_and_steps_its_effects_without_garbage()
    {
        using HeadlessHost host = RenderScene.CreateHost();
        RenderScene.MainCamera(new Vector3(0f, 3f, -8f));
        new GameObject("sun").AddComponent<Light>();
        RenderSettings.FogEnabled = true;
        Mesh box = MeshFactory.Box(Vector3.One);
        var shared = new Material();
        for (int i = 0; i < 50; i++)
        {
            RenderScene.Renderer(box, new Vector3(i % 5, 0f, i), shared);
        }

        ParticleSystem sparks = new GameObject("sparks").AddComponent<ParticleSystem>();
        sparks.RateOverTime = 60f;

        // Capped so the frame's quad buffer has found its size during the warm-up; growing it once is not garbage per frame.
        sparks.MaxParticles = 100;
        LineRenderer line = new GameObject("trap").AddComponent<LineRenderer>();
        line.SetPositions(new[] { Vector3.Zero, Vector3.One, new Vector3(2f, 0f, 3f) });
        GameObject runner = new("runner");
        runner.AddComponent<TrailRenderer>();
        // Warm-up: 120 frames let the particles reach their cap and reusable buffers grow to their
        // working size. The runner moves half a unit a frame so its trail has points to draw.
        // Without this, first-time growth would be counted as garbage.
        for (int i = 0; i < 120; i++)
        {
            runner.Transform.Position = new Vector3(0f, 0f, i * 0.5f);
            host.Step();
            RenderSystem.Current.BuildFrame();
        }

        // The measured work is only stepping and building; scene set-up inside this lambda would
        // add allocations that are not per frame.
        long allocated = SteadyAllocation.Least(() =>
        {
            for (int i = 0; i < 30; i++)
            {
                host.Step();
                RenderSystem.Current.BuildFrame();
            }
        });

        Assert.Equal(0, allocated);
        // Guards against an empty pass: a frame that drew no effects would also allocate nothing.
        Assert.True(RenderSystem.Current.Frame.Quads.Length > 10);
    }
}
