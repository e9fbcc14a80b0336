using System.Numerics;
using Engine.Audio;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Physics;
using Engine.Timing;
using Game.Core;

namespace Game.World;

/// <summary>
/// A train that stands on its track piece until the runner reaches its trigger, then rolls toward the runner on top
/// of the track's own motion, at a speed drawn for each train.
/// </summary>
public sealed class Train : Behaviour
{
    public const string PLAYER_TAG = "Player";

    /// <summary>The horn's words, shown for a player with the sound off.</summary>
    public const string HORN_CAPTION = "TRAIN HORN!";

    public GameSettings? gameSettings;

    public AudioSource? source;

    /// <summary>Units per second toward the runner, beyond the track's speed.</summary>
    public float trainSpeed = 1f;

    public bool canMove;

    protected override void Start()
    {
        GameSettings settings = gameSettings ?? throw new System.InvalidOperationException($"{GameObject.Name} has no game settings.");
        trainSpeed = GameRandom.Range(settings.minTrainSpeed, settings.maxTrainSpeed);

        // The template nests the train one level deeper than it moves; under its grandparent it still rides with the piece.
        Transform? parent = Transform.Parent;
        if (parent is not null)
        {
            Transform.SetParent(parent.Parent, worldPositionStays: true);
        }

        source = GetComponent<AudioSource>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(PLAYER_TAG))
        {
            return;
        }

        source?.Play();
        Global.Instance?.GameE.HeardWarning.Invoke(HORN_CAPTION);
        canMove = true;
    }

    protected override void Update()
    {
        if (canMove)
        {
            Transform.Position += -Vector3.UnitZ * (Time.DeltaTime * trainSpeed);
        }
    }
}
