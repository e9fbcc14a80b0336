using System;
using System.Collections.Generic;
using System.Numerics;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Physics;
using Game.Core;
using Game.Run;

namespace Game.World;

/// <summary>
/// One track piece. At its creation it fills some of its booster and obstacle slots with the run manager's
/// templates; the player entering its trigger extends the track, leaving it retires the piece.
/// </summary>
public sealed class ChunkObject : Behaviour
{
    public const string PLAYER_TAG = "Player";

    /// <summary>Long enough for the piece to be out of sight behind the player.</summary>
    public const float DESTROY_DELAY = 1f;

    /// <summary>Pieces ahead of the one entered; the new piece goes right behind the current last one.</summary>
    private const int CHUNKS_AHEAD = 3;

    /// <summary>The owning stream, set right after the piece is created.</summary>
    public ChunkManager? chunkManager;

    [SerializeField]
    private Transform? _trfBoosterRoot;

    [SerializeField]
    private Transform? _trfObstacleRoot;

    private readonly List<Transform> _trfBoosterPositions = new();
    private readonly List<Transform> _trfObstaclePositions = new();
    private readonly List<Transform> _freeSlots = new();
    private readonly List<GameObject> _unusedObstacles = new();
    private bool _slotsFilled;

    /// <summary>Parent whose direct children are the booster slots; may be empty.</summary>
    public Transform? BoosterRoot
    {
        get => _trfBoosterRoot;
        set => _trfBoosterRoot = value;
    }

    /// <summary>Parent whose direct children are the obstacle slots; may be empty.</summary>
    public Transform? ObstacleRoot
    {
        get => _trfObstacleRoot;
        set => _trfObstacleRoot = value;
    }

    public IReadOnlyList<Transform> BoosterPositions => _trfBoosterPositions;

    public IReadOnlyList<Transform> ObstaclePositions => _trfObstaclePositions;

    /// <summary>Fills the slots once: the piece is enabled at its creation and never pooled.</summary>
    protected override void OnEnable()
    {
        if (_slotsFilled)
        {
            return;
        }

        _slotsFilled = true;
        CollectSlots(_trfBoosterRoot, _trfBoosterPositions);
        CollectSlots(_trfObstacleRoot, _trfObstaclePositions);
        SpawnBoosters();
        SpawnObstacles();
    }

    /// <summary>At most one booster per piece, in a random slot.</summary>
    public void SpawnBoosters()
    {
        if (_trfBoosterPositions.Count == 0)
        {
            return;
        }

        if (GameRandom.Value > Constants.BoosterAppearRate)
        {
            return;
        }

        GameObject[] templates = MyGameManager.Instance?.BoosterTemplates ?? Array.Empty<GameObject>();
        if (templates.Length == 0)
        {
            return;
        }

        Transform slot = _trfBoosterPositions[GameRandom.Range(0, _trfBoosterPositions.Count)];
        Place(templates[GameRandom.Range(0, templates.Length)], slot);
    }

    /// <summary>One chance per obstacle template; each slot and each template is used at most once per piece.</summary>
    public void SpawnObstacles()
    {
        if (_trfObstaclePositions.Count == 0)
        {
            return;
        }

        GameObject[] templates = MyGameManager.Instance?.ObstacleTemplates ?? Array.Empty<GameObject>();
        _freeSlots.Clear();
        _freeSlots.AddRange(_trfObstaclePositions);
        _unusedObstacles.Clear();
        _unusedObstacles.AddRange(templates);
        for (int turn = 0; turn < templates.Length; turn++)
        {
            if (GameRandom.Value > Constants.ObstacleAppearRate)
            {
                continue;
            }

            int templateIndex = GameRandom.Range(0, _unusedObstacles.Count);
            int slotIndex = GameRandom.Range(0, _freeSlots.Count);
            Place(_unusedObstacles[templateIndex], _freeSlots[slotIndex]);
            _unusedObstacles.RemoveAt(templateIndex);
            _freeSlots.RemoveAt(slotIndex);
            if (_unusedObstacles.Count == 0 || _freeSlots.Count == 0)
            {
                break;
            }
        }

        _freeSlots.Clear();
        _unusedObstacles.Clear();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(PLAYER_TAG))
        {
            return;
        }

        ChunkManager manager = chunkManager ?? throw new InvalidOperationException($"{GameObject.Name} was not created by a {nameof(ChunkManager)}.");
        manager.InstantiateRandomChunk(Transform.Position + (Vector3.UnitZ * (manager.offset * CHUNKS_AHEAD)));
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(PLAYER_TAG))
        {
            Destroy(GameObject, DESTROY_DELAY);
        }
    }

    private static void CollectSlots(Transform? root, List<Transform> slots)
    {
        slots.Clear();
        if (root is null)
        {
            return;
        }

        for (int i = 0; i < root.ChildCount; i++)
        {
            slots.Add(root.GetChild(i));
        }
    }

    /// <summary>The template keeps its own height above the slot, so a floating pickup still floats.</summary>
    private static void Place(GameObject template, Transform slot)
    {
        GameObject placed = Instantiate(template, slot);
        placed.Transform.LocalPosition = new Vector3(0f, template.Transform.LocalPosition.Y, 0f);
    }
}
