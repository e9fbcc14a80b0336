/*
 * Checks the quads made for line renderers and the points kept by trail renderers. The line tests
 * build a frame and inspect its quads, whose A and B corners form the start edge of a segment and
 * C and D its end edge. The trail test moves an object step by step and watches points appear, age
 * and vanish with engine time.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Objects;
using Engine.Rendering;
using Engine.Timing;
using Engine.UI;
using Xunit;

namespace Engine.Tests.Rendering;

public sealed class LineAndTrailTests
{
    [Fact]
    public void A_line_is_one_camera_facing_quad_a_segment_narrowing_from_start_to_end()
    {
        using HeadlessHost host = RenderScene.CreateHost();
        RenderScene.MainCamera(new Vector3(0f, 0f, -10f));
        LineRenderer line = new GameObject("trap").AddComponent<LineRenderer>();
        line.SetPositions(new[] { new Vector3(-2f, 0f, 0f), new Vector3(0f, 0f, 0f), new Vector3(2f, 0f, 0f) });
        line.StartWidth = 0.4f;
        line.EndWidth = 0.2f;
        line.StartColor = new Color(1f, 0f, 0f);
        line.EndColor = new Color(0f, 0f, 1f);

        RenderFrame frame = RenderSystem.Current.BuildFrame();

        // Three positions give two segments, hence two quads.
        Assert.Equal(2, frame.Quads.Length);
        RenderQuad first = frame.Quads[0];
        RenderQuad last = frame.Quads[1];
        Assert.Equal(0.4f, Vector3.Distance(first.A, first.B), 1e-4f);
        Assert.Equal(0.2f, Vector3.Distance(last.C, last.D), 1e-4f);
        // The camera looks along Z, so a quad facing it has a width edge with no Z part.
        Assert.Equal(0f, (first.B - first.A).Z, 1e-4f);
        // Neighbouring segments meet at a shared corner, so the line has no gap at its joint.
        Assert.Equal(first.D, last.A);
        Assert.Equal(new Color32(255, 0, 0), first.ColorA);
        Assert.Equal(new Color32(0, 0, 255), last.ColorC);
        Assert.False(first.Soft);
    }

    [Fact]
    public void A_local_space_line_moves_with_its_object()
    {
        using HeadlessHost host = RenderScene.CreateHost();
        RenderScene.MainCamera(new Vector3(0f, 0f, -10f));
        LineRenderer line = new GameObject("strand").AddComponent<LineRenderer>();
        line.UseWorldSpace = false;
        line.PositionCount = 2;
        // The first point stays at the local origin, so the segment's middle is (0, 1, 0), and the
        // object's position moves it to (3, 1, 0).
        line.SetPosition(1, new Vector3(0f, 2f, 0f));
        line.Transform.Position = new Vector3(3f, 0f, 0f);

        RenderQuad quad = RenderSystem.Current.BuildFrame().Quads[0];

        MeshFactoryTests.AssertNear(new Vector3(3f, 1f, 0f), quad.Center);
    }

    [Fact]
    public void Trail_points_fade_out_after_its_time_and_hold_still_while_time_is_stopped()
    {
        using HeadlessHost host = RenderScene.CreateHost();
        GameObject runner = new("runner");
        TrailRenderer trail = runner.AddComponent<TrailRenderer>();
        trail.Time = 0.5f;
        trail.MinVertexDistance = 0.5f;
        for (int i = 0; i < 60; i++)
        {
            // Each step moves 1 unit, more than the minimum of 0.5, so every step leaves a point.
            runner.Transform.Position = new Vector3(0f, 0f, i);
            host.Step();
        }

        // At 60 steps a second, a life of 0.5 s keeps about 30 points. Index 0 is the oldest, near
        // z = 30, and the last is the newest, at 59.
        Assert.InRange(trail.PointCount, 29, 31);
        Assert.InRange(trail.GetPoint(0).Z, 28f, 31f);
        Assert.Equal(59f, trail.GetPoint(trail.PointCount - 1).Z);
        int held = trail.PointCount;

        // Points age by scaled time, so a stopped second removes none.
        Time.TimeScale = 0f;
        host.StepSeconds(1.0);
        Assert.Equal(held, trail.PointCount);

        Time.TimeScale = 1f;
        // With no new points and 0.6 s of running time, the whole trail outlives its 0.5 s. The
        // time scale must be back at 1 first, or nothing would age.
        trail.Emitting = false;
        host.StepSeconds(0.6);
        Assert.Equal(0, trail.PointCount);
    }
}
