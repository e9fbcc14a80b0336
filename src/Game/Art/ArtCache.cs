using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Threading;
using Engine.Rendering;
using Engine.UI;

namespace Game.Art;

/// <summary>
/// The game's meshes, each built the first time a scene asks for it and kept for the life of the process. A death
/// reloads the run's scene, and building the scenery alone takes megabytes of vertices, so every scene and every
/// engine shares one copy, locked against change so that no one engine can alter what the others draw. Only meshes
/// live here: materials, templates and objects belong to the scene that made them.
/// </summary>
internal static class ArtCache
{
    /// <summary>Long enough that a view through the fog takes a handful of sections, short enough that they cull well.</summary>
    private const float SCENERY_SECTION_LENGTH = 40f;

    private static readonly Lazy<Mesh> _coin = Shared(RunProps.Coin);
    private static readonly Lazy<Mesh> _shoes = Shared(RunProps.Shoes);
    private static readonly Lazy<Mesh> _magnet = Shared(RunProps.Magnet);
    private static readonly Lazy<Mesh> _spikePit = Shared(HazardArt.SpikePit);
    private static readonly Lazy<Mesh> _stickyPuddle = Shared(HazardArt.StickyPuddle);
    private static readonly Lazy<Mesh> _roosterBody = Shared(HazardArt.RoosterBody);
    private static readonly Lazy<Mesh> _roosterWing = Shared(HazardArt.RoosterWing);
    private static readonly Lazy<Mesh> _ghost = Shared(PickupArt.Ghost);
    private static readonly Lazy<Mesh> _magnetMark = Shared(PickupArt.MagnetMark);
    private static readonly Lazy<Mesh> _shoesMark = Shared(PickupArt.ShoesMark);
    private static readonly Lazy<Mesh> _ghostMark = Shared(PickupArt.GhostMark);
    private static readonly Lazy<Mesh> _torso = Shared(RunnerArt.Torso);
    private static readonly Lazy<Mesh> _head = Shared(RunnerArt.Head);
    private static readonly Lazy<Mesh> _upperArm = Shared(RunnerArt.UpperArm);
    private static readonly Lazy<Mesh> _forearm = Shared(RunnerArt.Forearm);
    private static readonly Lazy<Mesh> _thigh = Shared(RunnerArt.Thigh);
    private static readonly Lazy<Mesh> _shin = Shared(RunnerArt.Shin);
    private static readonly Lazy<Mesh[]> _city = SharedSections(Scenery.City);
    private static readonly Lazy<Mesh[]> _subway = SharedSections(Scenery.Subway);
    private static readonly Lazy<Mesh[]> _arena = SharedSections(Scenery.Arena);
    private static readonly Lazy<Mesh[]> _road = SharedSections(Scenery.Road);
    private static readonly Lazy<Mesh> _safeTrain = Shared(SafeMarks.Train);
    private static readonly Lazy<Mesh> _safeBarrier = Shared(SafeMarks.Barrier);
    private static readonly Lazy<Mesh> _safeBlock = Shared(SafeMarks.Block);
    private static readonly Lazy<Mesh> _safeSpikePit = Shared(SafeMarks.SpikePit);
    private static readonly Lazy<Mesh> _safeStickyTrap = Shared(SafeMarks.StickyTrap);
    private static readonly Lazy<Mesh> _safeRooster = Shared(SafeMarks.Rooster);
    private static readonly Lazy<Mesh> _safePowerUp = Shared(SafeMarks.PowerUp);

    private static readonly ConcurrentDictionary<(float Length, float LaneWidth), Lazy<Mesh>> _tracks = new();
    private static readonly ConcurrentDictionary<Color, Lazy<Mesh>> _trains = new();
    private static readonly ConcurrentDictionary<float, Lazy<Mesh>> _barriers = new();
    private static readonly ConcurrentDictionary<float, Lazy<Mesh>> _blocks = new();

    public static Mesh Coin => _coin.Value;

    public static Mesh SafeTrain => _safeTrain.Value;

    public static Mesh SafeBarrier => _safeBarrier.Value;

    public static Mesh SafeBlock => _safeBlock.Value;

    public static Mesh SafeSpikePit => _safeSpikePit.Value;

    public static Mesh SafeStickyTrap => _safeStickyTrap.Value;

    public static Mesh SafeRooster => _safeRooster.Value;

    public static Mesh SafePowerUp => _safePowerUp.Value;

    public static Mesh Shoes => _shoes.Value;

    public static Mesh Magnet => _magnet.Value;

    public static Mesh SpikePit => _spikePit.Value;

    public static Mesh StickyPuddle => _stickyPuddle.Value;

    public static Mesh RoosterBody => _roosterBody.Value;

    public static Mesh RoosterWing => _roosterWing.Value;

    public static Mesh Ghost => _ghost.Value;

    public static Mesh MagnetMark => _magnetMark.Value;

    public static Mesh ShoesMark => _shoesMark.Value;

    public static Mesh GhostMark => _ghostMark.Value;

    public static Mesh RunnerTorso => _torso.Value;

    public static Mesh RunnerHead => _head.Value;

    public static Mesh RunnerUpperArm => _upperArm.Value;

    public static Mesh RunnerForearm => _forearm.Value;

    public static Mesh RunnerThigh => _thigh.Value;

    public static Mesh RunnerShin => _shin.Value;

    public static IReadOnlyList<Mesh> City => _city.Value;

    public static IReadOnlyList<Mesh> Subway => _subway.Value;

    public static IReadOnlyList<Mesh> Arena => _arena.Value;

    public static IReadOnlyList<Mesh> Road => _road.Value;

    public static Mesh Track(float length, float laneWidth)
    {
        return _tracks.GetOrAdd((length, laneWidth), static key => Shared(() => RunProps.Track(key.Length, key.LaneWidth))).Value;
    }

    public static Mesh Train(Color livery)
    {
        return _trains.GetOrAdd(livery, static key => Shared(() => RunProps.Train(key))).Value;
    }

    public static Mesh Barrier(float width)
    {
        return _barriers.GetOrAdd(width, static key => Shared(() => RunProps.Barrier(key))).Value;
    }

    public static Mesh Block(float width)
    {
        return _blocks.GetOrAdd(width, static key => Shared(() => RunProps.Block(key))).Value;
    }

    /// <summary>
    /// Built once even when engines on several threads ask at the same moment: GetOrAdd may make a spare Lazy, but
    /// only the stored one is ever run.
    /// </summary>
    /// <summary>
    /// A backdrop in sections of <see cref="SCENERY_SECTION_LENGTH"/>, each culled on its own: merged whole, the
    /// window shaded every vertex of a piece hundreds of metres long to show the fifth of it before the fog.
    /// </summary>
    private static Lazy<Mesh[]> SharedSections(Func<Mesh> build)
    {
        return new Lazy<Mesh[]>(
            () =>
            {
                Mesh[] sections = MeshSections.AlongZ(build(), SCENERY_SECTION_LENGTH);
                foreach (Mesh section in sections)
                {
                    section.MakeReadOnly();
                }

                return sections;
            },
            LazyThreadSafetyMode.ExecutionAndPublication);
    }

    private static Lazy<Mesh> Shared(Func<Mesh> build)
    {
        return new Lazy<Mesh>(
            () =>
            {
                Mesh mesh = build();
                mesh.MakeReadOnly();
                return mesh;
            },
            LazyThreadSafetyMode.ExecutionAndPublication);
    }
}
