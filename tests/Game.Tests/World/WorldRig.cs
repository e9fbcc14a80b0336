using System;
using System.Collections.Generic;
using System.Numerics;
using Engine.Objects;
using Engine.Physics;
using Game.Core;
using Game.Run;
using Game.World;

namespace Game.Tests.World;

/// <summary>
/// A game scene reduced to what the world streams need: the run manager with its difficulty ramp, a player
/// standing at the origin, and builders for track and scenery templates.
/// </summary>
internal sealed class WorldRig
{
    public const float PLAYER_RADIUS = 0.5f;

    public WorldRig(float forwardSpeed = 20f, int movingTrainChance = 0, float multiplier = 1f)
    {
        Settings = new GameSettings
        {
            forwardSpeed = forwardSpeed,
            movingTrainChance = movingTrainChance,
            gameDifficultyMultiplier = multiplier,
            difficultyChangeTime = 1f,
            fastDifficultyChangeTime = 1f,
            fastStartMultiplier = multiplier,
            scoreThreshold = float.MaxValue,
        };

        var run = new GameObject("Run");
        Manager = run.AddComponent<MyGameManager>();
        Difficulty = run.AddComponent<DifficultyHandler>();
        Difficulty.gameSettings = Settings;

        Player = new GameObject("Player") { Tag = ChunkObject.PLAYER_TAG };
        CapsuleCollider capsule = Player.AddComponent<CapsuleCollider>();
        capsule.Radius = PLAYER_RADIUS;
        capsule.Height = 2f;
        capsule.Center = new Vector3(0f, 1f, 0f);
        Rigidbody body = Player.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
    }

    public GameSettings Settings { get; }

    public MyGameManager Manager { get; }

    public DifficultyHandler Difficulty { get; }

    public GameObject Player { get; }

    /// <summary>Pins the ramp at its target, so that the stream speed is a known product.</summary>
    public void StartRun()
    {
        Manager.StartGame();
        Difficulty.multiplier = Settings.gameDifficultyMultiplier;
    }

    /// <summary>
    /// A track template: a trigger <paramref name="length"/> long centred on the piece's origin (none for 0), and
    /// slot children under a booster and an obstacle root.
    /// </summary>
    public static GameObject Chunk(string name, float length = 0f, int boosterSlots = 0, int obstacleSlots = 0)
    {
        GameObject template = GameObject.CreateTemplate(name);
        ChunkObject chunk = template.AddComponent<ChunkObject>();
        if (length > 0f)
        {
            BoxCollider box = template.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(6f, 2f, length);
            box.Center = new Vector3(0f, 1f, 0f);
        }

        chunk.BoosterRoot = Slots(template, "Boosters", boosterSlots);
        chunk.ObstacleRoot = Slots(template, "Obstacles", obstacleSlots);
        return template;
    }

    private static Transform Slots(GameObject template, string name, int count)
    {
        GameObject root = template.CreateChild(name);
        for (int i = 0; i < count; i++)
        {
            root.CreateChild($"Slot{i}").Transform.LocalPosition = new Vector3(i - 1f, 0f, 2f * i);
        }

        return root.Transform;
    }

    /// <summary>Pickup or hazard templates, kept off the origin so that only its own height should survive placing.</summary>
    public static GameObject[] Items(string prefix, int count)
    {
        var items = new GameObject[count];
        for (int i = 0; i < count; i++)
        {
            items[i] = GameObject.CreateTemplate(prefix + i);
            items[i].Transform.LocalPosition = new Vector3(3f, 0.25f * (i + 1), -7f);
        }

        return items;
    }

    public ChunkManager Track(float offset, GameObject baseChunk, GameObject[] normal, GameObject[]? trains = null, GameObject[]? leadIns = null)
    {
        var holder = new GameObject("ChunkManager");
        holder.SetActive(false);
        ChunkManager track = holder.AddComponent<ChunkManager>();
        track.gameSettings = Settings;
        track.offset = offset;
        track.chunkParent = new GameObject("Chunks").Transform;
        track.baseChunk = baseChunk;
        track.normalChunks = normal;
        track.kinematicChunks = trains ?? Array.Empty<GameObject>();
        track.beforeKinematicChunks = leadIns ?? Array.Empty<GameObject>();
        holder.SetActive(true);
        return track;
    }

    /// <summary>Scenery templates, one per style, each a trigger <paramref name="length"/> long centred on its origin (none for 0).</summary>
    public static GameObject[] Environments(float length)
    {
        var templates = new GameObject[4];
        for (int i = 0; i < templates.Length; i++)
        {
            var type = (EnvironmentType)i;
            templates[i] = GameObject.CreateTemplate(type.ToString());
            templates[i].AddComponent<EnvironmentObject>().environmentType = type;
            if (length > 0f)
            {
                BoxCollider box = templates[i].AddComponent<BoxCollider>();
                box.IsTrigger = true;
                box.Size = new Vector3(40f, 10f, length);
            }
        }

        return templates;
    }

    public EnvironmentHandler Scenery(GameObject[] templates, Vector3 position)
    {
        var holder = new GameObject("EnvironmentHandler");
        holder.SetActive(false);
        holder.Transform.Position = position;
        EnvironmentHandler scenery = holder.AddComponent<EnvironmentHandler>();
        scenery.gameSettings = Settings;
        scenery.environmentParent = new GameObject("Environments").Transform;
        scenery.environments = templates;
        holder.SetActive(true);
        return scenery;
    }

    /// <summary>The live pieces under a stream's parent, nearest first.</summary>
    public static List<Transform> Pieces(Transform parent)
    {
        var pieces = new List<Transform>();
        for (int i = 0; i < parent.ChildCount; i++)
        {
            pieces.Add(parent.GetChild(i));
        }

        pieces.Sort((a, b) => a.Position.Z.CompareTo(b.Position.Z));
        return pieces;
    }

    /// <summary>The template a piece was made from, by the name the copy keeps.</summary>
    public static string TemplateOf(EngineObject piece) => piece.Name.Replace("(Clone)", "", StringComparison.Ordinal);
}
