using System;
using System.Numerics;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Timing;
using Game.Core;
using Game.Run;

namespace Game.World;

/// <summary>
/// The track stream. The player never moves forward: the pieces sit end to end under one parent, which slides
/// toward the player, and each piece asks for a new one at the far end when the player enters it.
/// </summary>
public sealed class ChunkManager : Behaviour, IWorldStream
{
    /// <summary>Pieces laid at the first frame: the one under the player and two ahead.</summary>
    public const int FIRST_CHUNK_COUNT = 3;

    private const int PERCENT = 100;

    public GameSettings? gameSettings;

    /// <summary>Length of one piece along +Z.</summary>
    public float offset;

    /// <summary>Parent of every piece; the only transform that moves.</summary>
    public Transform? chunkParent;

    public GameObject? baseChunk;
    public GameObject[] normalChunks = Array.Empty<GameObject>();
    public GameObject[] kinematicChunks = Array.Empty<GameObject>();

    /// <summary>Lead-in pieces, each followed by the train piece at the same index of <see cref="kinematicChunks"/>.</summary>
    public GameObject[] beforeKinematicChunks = Array.Empty<GameObject>();

    public ChunkType lastCreatedType;
    public int normalChunksLenght;
    public int kinematicChunksLenght;
    public int beforeKinematicChunksLenght;
    public int lastBeforeKinematicIndex;

    /// <summary>Chance in percent that a piece after plain or train track is a lead-in.</summary>
    public int movingTrainChance;

    public float forwardSpeed;
    public bool isMoving;

    private MyGameManager? _manager;

    protected override void Start()
    {
        GameSettings settings = gameSettings ?? throw new InvalidOperationException($"{GameObject.Name} has no game settings.");
        normalChunksLenght = normalChunks.Length;
        kinematicChunksLenght = kinematicChunks.Length;
        beforeKinematicChunksLenght = beforeKinematicChunks.Length;
        forwardSpeed = settings.forwardSpeed;
        movingTrainChance = settings.movingTrainChance;
        lastCreatedType = ChunkType.Normal;
        RequireTemplates();

        InstantiateFirstChunks(FIRST_CHUNK_COUNT);

        _manager = MyGameManager.Instance;
        if (_manager is not null)
        {
            _manager.OnGameStart += StartMove;
        }
    }

    /// <summary>The base piece at the world origin, then <paramref name="count"/> − 1 random pieces one length apart.</summary>
    public void InstantiateFirstChunks(int count)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 1);
        InstantiateBaseChunk(Vector3.Zero);
        for (int i = 1; i < count; i++)
        {
            InstantiateRandomChunk(new Vector3(0f, 0f, offset * i));
        }
    }

    public ChunkObject InstantiateBaseChunk(Vector3 position)
    {
        ChunkObject chunk = Create(baseChunk ?? throw new InvalidOperationException($"{GameObject.Name} has no base chunk."), position);
        lastCreatedType = ChunkType.Normal;
        return chunk;
    }

    /// <summary>
    /// The next piece: a lead-in is always followed by its own train piece; otherwise a lead-in with the moving
    /// train chance, else plain track.
    /// </summary>
    public ChunkObject InstantiateRandomChunk(Vector3 position)
    {
        ChunkObject chunk;
        if (lastCreatedType == ChunkType.BeforeKinematic)
        {
            chunk = Create(kinematicChunks[lastBeforeKinematicIndex], position);
            lastCreatedType = ChunkType.Kinematic;
        }
        else if (GameRandom.Range(0, PERCENT) < movingTrainChance)
        {
            lastBeforeKinematicIndex = GameRandom.Range(0, beforeKinematicChunksLenght);
            chunk = Create(beforeKinematicChunks[lastBeforeKinematicIndex], position);
            lastCreatedType = ChunkType.BeforeKinematic;
        }
        else
        {
            chunk = Create(normalChunks[GameRandom.Range(0, normalChunksLenght)], position);
            lastCreatedType = ChunkType.Normal;
        }

        return chunk;
    }

    public void StartMove() => isMoving = true;

    public void StopMove() => isMoving = false;

    protected override void Update()
    {
        if (!isMoving || chunkParent is null)
        {
            return;
        }

        chunkParent.Position += -Vector3.UnitZ * (Time.DeltaTime * forwardSpeed * SpeedMultiplier());
    }

    /// <summary>Scenes without a difficulty ramp run at the base speed.</summary>
    internal static float SpeedMultiplier() => DifficultyHandler.Instance?.multiplier ?? 1f;

    private ChunkObject Create(GameObject template, Vector3 position)
    {
        GameObject piece = Instantiate(template, position, Quaternion.Identity, chunkParent);
        ChunkObject chunk = piece.GetComponent<ChunkObject>()!;
        chunk.chunkManager = this;
        return chunk;
    }

    /// <summary>
    /// A hole in the template arrays would only show when the draw lands on it, deep into a run; the chances
    /// decide which arrays can be drawn from at all.
    /// </summary>
    private void RequireTemplates()
    {
        if (chunkParent is null)
        {
            throw new InvalidOperationException($"{GameObject.Name} has no chunk parent.");
        }

        RequireChunk(baseChunk, nameof(baseChunk));
        if (movingTrainChance < PERCENT)
        {
            RequireArray(normalChunks, nameof(normalChunks));
        }

        if (movingTrainChance > 0)
        {
            RequireArray(beforeKinematicChunks, nameof(beforeKinematicChunks));
            if (kinematicChunksLenght < beforeKinematicChunksLenght)
            {
                throw new InvalidOperationException(
                    $"{GameObject.Name} has {beforeKinematicChunksLenght} lead-in chunks but only {kinematicChunksLenght} train chunks to pair them with.");
            }

            RequireArray(kinematicChunks, nameof(kinematicChunks));
        }
    }

    private void RequireArray(GameObject[] templates, string field)
    {
        if (templates.Length == 0)
        {
            throw new InvalidOperationException($"{GameObject.Name} has no {field}.");
        }

        for (int i = 0; i < templates.Length; i++)
        {
            RequireChunk(templates[i], $"{field}[{i}]");
        }
    }

    private void RequireChunk(GameObject? template, string field)
    {
        if (template is null)
        {
            throw new InvalidOperationException($"{GameObject.Name} has no template in {field}.");
        }

        if (template.GetComponent<ChunkObject>() is null)
        {
            throw new InvalidOperationException($"{GameObject.Name}: {field} ('{template.Name}') has no {nameof(ChunkObject)}.");
        }
    }

    protected override void OnDestroy()
    {
        if (_manager is not null)
        {
            _manager.OnGameStart -= StartMove;
        }
    }
}
