/*
 * Builds 2,000 random colliders and asks the physics queries and a plain loop over the list the
 * same questions. CompareRandomQueries runs three times: on the fresh scene with some colliders
 * disabled, after the parent of half of them has moved and turned, and after a third have been
 * destroyed. One seeded Random feeds both the scene and the queries, so adding, removing or
 * reordering a draw changes everything that follows it.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Engine.Hosting;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Physics;
using Xunit;
using PhysicsQueries = Engine.Physics.Physics;

namespace Engine.Tests.Physics;

/// <summary>
/// The grid must change how fast queries are answered, never what they answer: on a few thousand random
/// colliders, some huge, turned and scaled, under a parent that moves, the grid's answers must equal a brute
/// force over every collider using each collider's own exact tests.
/// </summary>
public sealed class BroadPhaseTests
{
    /// <summary>
    /// Distance within which rounding may decide a result; comparisons closer than this are left
    /// out instead of being reported as failures.
    /// </summary>
    private const float EDGE = 1e-3f;

    [Fact]
    public void Queries_through_the_grid_equal_brute_force_on_random_scenes()
    {
        using HeadlessHost host = PhysicsRig.Host();
        var random = new Random(1234);
        var track = new GameObject("Track");
        var colliders = new List<Collider>();
        for (int i = 0; i < 2000; i++)
        {
            // Even indexes go under the track and odd ones stand alone, so moving the track later
            // shifts only half of the scene.
            colliders.Add(RandomCollider(random, i % 2 == 0 ? track : null, i));
        }

        // Disables indexes 0, 7, 14 up to 294, 43 colliders in all. They stay in the list, and the
        // brute force skips them by their state.
        for (int i = 0; i < 300; i += 7)
        {
            colliders[i].Enabled = false;
        }

        CompareRandomQueries(random, colliders);

        track.Transform.Position = new Vector3(3f, -1f, -40f);
        track.Transform.Rotation = MathUtil.FromEulerDegrees(0f, 20f, 0f);
        // Lets frames run after the move so that the comparison sees the new poses.
        host.StepFrames(3);
        CompareRandomQueries(random, colliders);

        // Hits indexes 0, 3, 6 and so on, the same ones RandomCollider makes into boxes, so the
        // last comparison has only spheres and capsules.
        for (int i = 0; i < colliders.Count; i += 3)
        {
            EngineObject.Destroy(colliders[i].GameObject);
        }

        // Must come before the removal: the list is filtered by IsDestroyed, and the step lets the
        // requested destruction take effect.
        host.Step();
        colliders.RemoveAll(c => c.IsDestroyed);
        CompareRandomQueries(random, colliders);
    }

    private static void CompareRandomQueries(Random random, List<Collider> colliders)
    {
        var expected = new List<Collider>();
        for (int q = 0; q < 300; q++)
        {
            Vector3 center = RandomPoint(random);
            // Every tenth sphere can reach a radius of 40.2, the others 4.2, so both wide and
            // narrow searches occur.
            float radius = 0.2f + ((float)random.NextDouble() * (q % 10 == 0 ? 40f : 4f));
            // Every fourth query leaves out layer 3, one of the layers 0 to 4 that RandomCollider
            // hands out.
            int mask = q % 4 == 0 ? ~(1 << 3) : PhysicsQueries.ALL_LAYERS;
            expected.Clear();
            bool ambiguous = false;
            foreach (Collider c in colliders)
            {
                if (!c.IsActiveAndEnabled || (mask & (1 << c.GameObject.Layer)) == 0)
                {
                    continue;
                }

                // Negative or zero means the sphere reaches the collider: a closest point 2.5 away
                // with radius 2 gives 0.5 and no overlap.
                float gap = Vector3.Distance(c.ClosestPoint(center), center) - radius;
                ambiguous |= MathF.Abs(gap) < EDGE;
                if (gap <= 0f)
                {
                    expected.Add(c);
                }
            }

            if (ambiguous)
            {
                // One borderline collider drops the whole query, since the full result lists are
                // compared.
                continue;
            }

            // Compares order as well as content, so the query must return colliders in the order
            // of the list, which is that of their creation.
            Assert.Equal(expected, PhysicsQueries.OverlapSphere(center, radius, mask));
            Assert.Equal(expected.Count > 0, PhysicsQueries.CheckSphere(center, radius, mask));
        }

        for (int q = 0; q < 300; q++)
        {
            Vector3 origin = RandomPoint(random);
            Vector3 direction = Vector3.Normalize(RandomPoint(random) - origin);
            float maxDistance = q % 3 == 0 ? float.PositiveInfinity : 5f + ((float)random.NextDouble() * 60f);
            Collider? nearest = null;
            float best = float.MaxValue;
            float second = float.MaxValue;
            int hits = 0;
            foreach (Collider c in colliders)
            {
                if (c.IsActiveAndEnabled && c.Raycast(origin, direction, out RaycastHit own, maxDistance))
                {
                    hits++;
                    if (own.Distance < best)
                    {
                        // The former best becomes the runner-up: distances 5, 3, 4 leave best at 3
                        // and second first at 5, then at 4.
                        second = best;
                        best = own.Distance;
                        nearest = c;
                    }
                    else if (own.Distance < second)
                    {
                        second = own.Distance;
                    }
                }
            }

            bool found = PhysicsQueries.Raycast(origin, direction, out RaycastHit hit, maxDistance);
            Assert.Equal(nearest is not null, found);
            Assert.Equal(hits, PhysicsQueries.RaycastAll(origin, direction, maxDistance).Length);
            // With a single hit, second is still float.MaxValue and the check runs. When two hits
            // are nearly level, either may be reported as nearest, so only the found flag and the
            // hit count are compared.
            if (found && second - best > EDGE)
            {
                Assert.Same(nearest, hit.Collider);
                Assert.Equal(best, hit.Distance, 4);
            }
        }
    }

    private static Collider RandomCollider(Random random, GameObject? parent, int index)
    {
        GameObject go = parent is null ? new GameObject("C" + index) : parent.CreateChild("C" + index);
        go.Transform.LocalPosition = RandomPoint(random);
        go.Transform.LocalRotation = MathUtil.FromEulerDegrees(Angle(random), Angle(random), Angle(random));
        go.Layer = random.Next(0, 5);
        Collider c;
        switch (index % 3)
        {
            case 0:
                BoxCollider box = go.AddComponent<BoxCollider>();
                // Only multiples of 3 get here, so the huge size falls on multiples of 150: 14
                // boxes out of 2,000.
                box.Size = index % 50 == 0 ? new Vector3(30f, 2f, 60f) : new Vector3(Size(random), Size(random), Size(random));
                c = box;
                break;
            case 1:
                SphereCollider sphere = go.AddComponent<SphereCollider>();
                sphere.Radius = Size(random) * 0.5f;
                // Stretches one axis only, so the sphere is tested under uneven scale.
                go.Transform.LocalScale = new Vector3(1f, 1f + (float)random.NextDouble(), 1f);
                c = sphere;
                break;
            default:
                CapsuleCollider capsule = go.AddComponent<CapsuleCollider>();
                capsule.Radius = Size(random) * 0.3f;
                capsule.Height = Size(random) * 2f;
                capsule.Direction = random.Next(0, 3);
                c = capsule;
                break;
        }

        c.IsTrigger = random.Next(0, 4) == 0;
        c.Center = new Vector3(0f, (float)random.NextDouble() - 0.5f, 0f);
        return c;
    }

    private static Vector3 RandomPoint(Random random)
    {
        // The range is long in z and narrow in x and y, so the colliders form a strip.
        return new Vector3(Range(random, -8f, 8f), Range(random, -3f, 6f), Range(random, -20f, 300f));
    }

    private static float Range(Random random, float min, float max) => min + ((float)random.NextDouble() * (max - min));

    private static float Angle(Random random) => Range(random, 0f, 360f);

    private static float Size(Random random) => Range(random, 0.2f, 3f);
}
