/*
 * Checks that meshes are shared between runs and between engines, while the runner's material
 * belongs to one run alone. MeshesByName collects a scene's meshes under a key of name and
 * colouring, and AssertShared compares two such collections by reference. One test reloads the
 * scene inside a single host; the other builds four hosts on four threads at once, each thread
 * writing only to its own array slot, and compares the results after all have been joined.
 */
using System;
using System.Collections.Generic;
using System.Threading;
using Engine.Objects;
using Engine.Rendering;
using Engine.SceneManagement;
using Game.Run;
using Game.Tests.Support;
using Xunit;

namespace Game.Tests.Scenes;

public sealed class SharedArtTests
{
    private const int GAME_SCENE = 2;

    [Fact]
    public void Reloading_the_run_reuses_every_mesh_but_gives_the_runner_a_fresh_material()
    {
        using GameHost game = GameHost.Start();
        game.Context.LoadInitialScene(GAME_SCENE);
        game.Step(3);
        Dictionary<string, Mesh> first = MeshesByName();
        Material firstBody = Runner().CharacterMaterial!;

        SceneManager.LoadScene(GAME_SCENE);
        game.Step(3);
        Dictionary<string, Mesh> second = MeshesByName();
        Material secondBody = Runner().CharacterMaterial!;

        // The slots are filled at random, so the two runs need not show the same hazards; what both show is one mesh.
        AssertShared(first, second);
        foreach ((string name, Mesh mesh) in second)
        {
            // Since the same mesh object serves several runs, it has to be read-only: a change
            // made in one would appear in the others.
            Assert.True(mesh.IsReadOnly, name);
        }

        // The ghost's glow is switched on the body's material: one run's glow must not light another's runner.
        Assert.NotSame(firstBody, secondBody);
        // Switching the keyword on for the first material and reading it from the second shows
        // that they share no keyword state, beyond being different objects.
        firstBody.EnableKeyword(Material.EMISSION_KEYWORD);
        Assert.False(secondBody.IsKeywordEnabled(Material.EMISSION_KEYWORD));
    }

    [Fact]
    public void Engines_building_the_run_at_once_on_their_own_threads_share_one_copy_of_each_mesh()
    {
        const int ENGINES = 4;
        var meshes = new Dictionary<string, Mesh>[ENGINES];
        var bodies = new Material[ENGINES];
        var errors = new Exception?[ENGINES];
        using var start = new Barrier(ENGINES);
        var threads = new Thread[ENGINES];
        for (int i = 0; i < ENGINES; i++)
        {
            // A copy for each turn of the loop. The lambda would otherwise capture i itself, which
            // has usually moved on by the time the thread reads it.
            int index = i;
            threads[i] = new Thread(() =>
            {
                try
                {
                    using GameHost game = GameHost.Start();
                    // Each thread waits here until all four hosts exist, so the scene loads start
                    // together and compete to build the same meshes.
                    start.SignalAndWait();
                    game.Context.LoadInitialScene(GAME_SCENE);
                    game.Step(3);
                    meshes[index] = MeshesByName();
                    bodies[index] = Runner().CharacterMaterial!;
                }
                catch (Exception e)
                {
                    // An exception that escaped a thread would bring down the test process, so it
                    // is kept and asserted after the joins.
                    errors[index] = e;
                }
            });
            threads[i].Start();
        }

        foreach (Thread thread in threads)
        {
            thread.Join();
        }

        Assert.All(errors, Assert.Null);
        for (int i = 1; i < ENGINES; i++)
        {
            AssertShared(meshes[0], meshes[i]);
            Assert.NotSame(bodies[0], bodies[i]);
        }
    }

    /// <summary>
    /// Compares only keys found in both collections, because hazards differ from run to run. The
    /// required names at the end keep the test from passing on an empty or tiny overlap.
    /// </summary>
    private static void AssertShared(Dictionary<string, Mesh> first, Dictionary<string, Mesh> second)
    {
        var common = new List<string>();
        foreach ((string key, Mesh mesh) in second)
        {
            if (first.TryGetValue(key, out Mesh? earlier))
            {
                Assert.Same(earlier, mesh);
                common.Add(key);
            }
        }

        // The city's backdrop is drawn in sections; its ground and pavements, longer than a section, are "city-long".
        foreach (string always in new[] { "track", "coin", "runner-head", "city-long" })
        {
            Assert.Contains(common, key => key.StartsWith(always + "#", StringComparison.Ordinal));
        }
    }

    /// <summary>Every mesh the scene draws, by name and colouring (the trains share a shape in several liveries); each is one shared mesh.</summary>
    private static Dictionary<string, Mesh> MeshesByName()
    {
        var meshes = new SortedDictionary<string, Mesh>(StringComparer.Ordinal);
        foreach (MeshFilter filter in EngineObject.FindObjectsOfType<MeshFilter>(includeInactive: true))
        {
            Mesh mesh = filter.Mesh!;
            // Starting from the vertex count keeps apart meshes that share a name but differ in
            // size, even when they have no colours. HashCode is seeded per process, so these keys
            // are good only for comparisons within one test run.
            int colouring = mesh.VertexCount;
            foreach (Color32 colour in mesh.Colors)
            {
                colouring = HashCode.Combine(colouring, colour);
            }

            string key = mesh.Name + "#" + colouring;
            if (meshes.TryGetValue(key, out Mesh? seen))
            {
                // Two filters in one scene with the same key must hold the same object; without
                // this check the later one would silently replace the earlier in the collection.
                Assert.Same(seen, mesh);
            }

            meshes[key] = mesh;
        }

        Assert.NotEmpty(meshes);
        return new Dictionary<string, Mesh>(meshes);
    }

    private static BehaviourHandler Runner() => EngineObject.FindObjectOfType<BehaviourHandler>()!;
}
