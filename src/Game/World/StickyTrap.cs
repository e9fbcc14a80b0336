using System;
using System.Collections;
using System.Numerics;
using Engine.Objects;
using Engine.Rendering;
using Engine.Timing;
using Game.Run;

namespace Game.World;

/// <summary>A trap that holds the runner for a moment: sticky strands stretch from the trap to the runner's body, with a splash as it starts and ends.</summary>
public sealed class StickyTrap : Behaviour, IRunnerTrap
{
    public const float STICK_SECONDS = 1f;
    public const float SPLASH_END_SECONDS = 1f;

    /// <summary>The strands end at the runner's body, not at its feet.</summary>
    public static readonly Vector3 BodyOffset = new(0f, 1f, 0f);

    [SerializeField]
    private LineRenderer[] _lrStickyLines = Array.Empty<LineRenderer>();

    [SerializeField]
    private GameObject? _objWaterSplashStart;

    [SerializeField]
    private GameObject? _objWaterSplashEnd;

    private BehaviourHandler? _characterHandler;

    public LineRenderer[] StickyLines
    {
        get => _lrStickyLines;
        set => _lrStickyLines = value ?? Array.Empty<LineRenderer>();
    }

    public GameObject? WaterSplashStart
    {
        get => _objWaterSplashStart;
        set => _objWaterSplashStart = value;
    }

    public GameObject? WaterSplashEnd
    {
        get => _objWaterSplashEnd;
        set => _objWaterSplashEnd = value;
    }

    /// <summary>The runner that stepped in last.</summary>
    public BehaviourHandler? CharacterHandler => _characterHandler;

    protected override void OnEnable()
    {
        SetLinesEnabled(false);
        _objWaterSplashStart?.SetActive(false);
        _objWaterSplashEnd?.SetActive(false);
    }

    public void BeSteppedOn(BehaviourHandler characterBehaviourHandler)
    {
        ArgumentNullException.ThrowIfNull(characterBehaviourHandler);
        _characterHandler = characterBehaviourHandler;
        StartCoroutine(Stick(characterBehaviourHandler));
    }

    private IEnumerator Stick(BehaviourHandler handler)
    {
        SetLinesEnabled(true);
        _objWaterSplashStart?.SetActive(true);
        float remaining = STICK_SECONDS;
        do
        {
            // The world moves on under the runner, so the strands are re-aimed every frame, the frame of contact included.
            Vector3 body = handler.Transform.Position + BodyOffset;
            for (int i = 0; i < _lrStickyLines.Length; i++)
            {
                LineRenderer line = _lrStickyLines[i];
                line.UseWorldSpace = true;
                if (line.PositionCount < 2)
                {
                    line.PositionCount = 2;
                }

                line.SetPosition(0, line.Transform.Position);
                line.SetPosition(1, body);
            }

            yield return null;
            remaining -= Time.DeltaTime;
        }
        while (remaining > 0f);

        SetLinesEnabled(false);
        _objWaterSplashEnd?.SetActive(true);
        yield return new WaitForSeconds(SPLASH_END_SECONDS);
        _objWaterSplashStart?.SetActive(false);
        _objWaterSplashEnd?.SetActive(false);
    }

    private void SetLinesEnabled(bool enabled)
    {
        for (int i = 0; i < _lrStickyLines.Length; i++)
        {
            _lrStickyLines[i].Enabled = enabled;
        }
    }
}
