using System;
using System.Collections.Generic;
using System.Numerics;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Timing;
using Game.Core;
using Game.Run;

namespace Game.World;

/// <summary>
/// The scenery stream beside the track. Every non-city style appears at most once per load of the game scene;
/// city pieces fill the rest. Each piece is placed after the one created last, at a distance that depends on
/// both styles because the pieces differ in length.
/// </summary>
public sealed class EnvironmentHandler : Behaviour, IWorldStream
{
    /// <summary>Draws above this (of 0..99) give a city piece.</summary>
    private const int LAST_OTHER_STYLE_ROLL = 44;

    private const int PERCENT = 100;

    private static readonly int _typeCount = Enum.GetValues<EnvironmentType>().Length - 1;

    /// <summary>Row: the style created last; column: the style to place after it.</summary>
    private static readonly float[] _offsets =
    {
        817.6f, 932.8f, 831.68f, 838.4f,
        1047.04f, 1158.4f, 1060.8f, 1067.76f,
        1192.64f, 1304f, 1206.4f, 1213.36f,
        625.04f, 735.2f, 638.72f, 645.68f,
    };

    public GameSettings? gameSettings;

    /// <summary>Parent of every scenery piece; the only transform that moves.</summary>
    public Transform? environmentParent;

    /// <summary>One template per style, indexed by the style's value.</summary>
    public GameObject[] environments = Array.Empty<GameObject>();

    public EnvironmentType lastEnvironment = EnvironmentType.Null;
    public Transform? lastEnvironmentTransform;

    /// <summary>Styles that may still be drawn; city stays in it for good.</summary>
    public List<EnvironmentType> availableEnvironmentTypes = new();

    public float forwardSpeed;
    public bool isMoving;

    private MyGameManager? _manager;

    protected override void Start()
    {
        GameSettings settings = gameSettings ?? throw new InvalidOperationException($"{GameObject.Name} has no game settings.");
        RequireTemplates();
        lastEnvironmentTransform = Transform;
        lastEnvironment = EnvironmentType.Null;
        forwardSpeed = settings.forwardSpeed;
        _manager = MyGameManager.Instance;
        if (_manager is not null)
        {
            _manager.OnGameStart += StartMove;
        }

        InstantiateEnvironment(EnvironmentType.City);
        RefillList();
    }

    /// <summary>Creates the style's piece after the piece created last and makes it the new last piece.</summary>
    public EnvironmentObject InstantiateEnvironment(EnvironmentType environmentType)
    {
        int index = (int)environmentType;
        if (index < 0 || index >= environments.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(environmentType), environmentType, $"{GameObject.Name} has no template for it.");
        }

        Transform previous = lastEnvironmentTransform ?? Transform;
        Vector3 position = previous.Position + (Vector3.UnitZ * GetProperOffset(lastEnvironment, environmentType));
        GameObject piece = Instantiate(environments[index], position, Quaternion.Identity, environmentParent);
        EnvironmentObject environment = piece.GetComponent<EnvironmentObject>()!;
        environment.environmentHandler = this;
        lastEnvironmentTransform = piece.Transform;
        lastEnvironment = environmentType;
        return environment;
    }

    /// <summary>Draws the next style and creates it; the style of the piece asking does not matter.</summary>
    public EnvironmentObject InstantiateRandomEnvironment(EnvironmentType objectEnvironmentType)
    {
        EnvironmentType next = GetRandomEnvironmentType();
        EnvironmentObject created = InstantiateEnvironment(next);
        if (next != EnvironmentType.City)
        {
            availableEnvironmentTypes.Remove(next);
        }

        return created;
    }

    /// <summary>Distance from a piece of style <paramref name="last"/> to the next one; 0 when either is no style.</summary>
    public static float GetProperOffset(EnvironmentType last, EnvironmentType current)
    {
        int row = (int)last;
        int column = (int)current;
        if (row < 0 || row >= _typeCount || column < 0 || column >= _typeCount)
        {
            return 0f;
        }

        return _offsets[(row * _typeCount) + column];
    }

    /// <summary>Makes every style with a template drawable again.</summary>
    public void RefillList()
    {
        availableEnvironmentTypes.Clear();
        for (int i = 0; i < environments.Length; i++)
        {
            availableEnvironmentTypes.Add((EnvironmentType)i);
        }
    }

    /// <summary>City with 55 %, else any style still available, city included.</summary>
    public EnvironmentType GetRandomEnvironmentType()
    {
        if (GameRandom.Range(0, PERCENT) > LAST_OTHER_STYLE_ROLL)
        {
            return EnvironmentType.City;
        }

        if (availableEnvironmentTypes.Count == 0)
        {
            throw new InvalidOperationException($"{GameObject.Name} has no styles to draw from; it draws only after its first frame.");
        }

        return availableEnvironmentTypes[GameRandom.Range(0, availableEnvironmentTypes.Count)];
    }

    public void StartMove() => isMoving = true;

    public void StopMove() => isMoving = false;

    protected override void Update()
    {
        if (!isMoving || environmentParent is null)
        {
            return;
        }

        environmentParent.Position += -Vector3.UnitZ * (Time.DeltaTime * forwardSpeed * ChunkManager.SpeedMultiplier());
    }

    private void RequireTemplates()
    {
        if (environmentParent is null)
        {
            throw new InvalidOperationException($"{GameObject.Name} has no environment parent.");
        }

        if (environments.Length == 0 || environments.Length > _typeCount)
        {
            throw new InvalidOperationException($"{GameObject.Name} needs 1 to {_typeCount} environment templates, one per style in style order; it has {environments.Length}.");
        }

        for (int i = 0; i < environments.Length; i++)
        {
            GameObject? template = environments[i];
            if (template is null || template.GetComponent<EnvironmentObject>() is null)
            {
                throw new InvalidOperationException($"{GameObject.Name}: environments[{i}] ({(EnvironmentType)i}) is missing or has no {nameof(EnvironmentObject)}.");
            }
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
