using System.Numerics;
using Engine.Diagnostics;
using Engine.Objects;
using Engine.UI;

namespace Engine.Tweening;

/// <summary>
/// A tween set up on an object ahead of time and played on request: a fade, a scale or a move with its
/// duration, delay and ease. An object may carry several; they are told apart by their order on it.
/// </summary>
public sealed class TweenAnimation : Behaviour
{
    public TweenAnimationType animationType;

    public float endValue;

    /// <summary>The second coordinate for moves.</summary>
    public float endValueY;

    /// <summary>Where a fade or scale starts when played; negative to start from the current value.</summary>
    public float startValue = -1f;

    public float duration = 0.25f;

    public float delay;

    public Ease ease = Ease.OutQuad;

    /// <summary>Interface animations run on real time so they play while the game is frozen.</summary>
    public bool realTime = true;

    public bool autoPlay;

    private Tween _tween;

    public bool IsPlaying => _tween.IsActive;

    protected internal override void Start()
    {
        if (autoPlay)
        {
            Play();
        }
    }

    /// <summary>Plays from the start value (or from where the object is), replacing a run still under way.</summary>
    public void Play()
    {
        _tween.Kill();
        switch (animationType)
        {
            case TweenAnimationType.Fade:
                CanvasGroup? group = GetComponent<CanvasGroup>();
                if (group is null)
                {
                    Debug.LogWarning($"{GameObject.Name} fades but has no group opacity to fade.");
                    return;
                }

                if (startValue >= 0f)
                {
                    group.Alpha = startValue;
                }

                _tween = group.FadeTo(endValue, duration, ease);
                break;
            case TweenAnimationType.Scale:
                if (startValue >= 0f)
                {
                    Transform.LocalScale = new Vector3(startValue);
                }

                _tween = Transform.ScaleTo(endValue, duration, ease);
                break;
            case TweenAnimationType.AnchorMove:
                if (Transform is not RectTransform rect)
                {
                    Debug.LogWarning($"{GameObject.Name} moves by anchors but has no rectangle.");
                    return;
                }

                _tween = rect.AnchorMoveTo(new Vector2(endValue, endValueY), duration, ease);
                break;
        }

        _tween.Delay(delay).RealTime(realTime);
    }

    protected internal override void OnDestroy()
    {
        _tween.Kill();
    }
}
