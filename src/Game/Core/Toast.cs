using System.Collections.Generic;
using System.Numerics;
using Engine.Animation;
using Engine.Objects;
using Engine.Tweening;
using Engine.UI;

namespace Game.Core;

/// <summary>
/// The toast strip: shows one short message at a time, oldest first. Each stays for its own time of game time,
/// then takes one more second to hide before the next one shows.
/// </summary>
public sealed class Toast : Behaviour
{
    /// <summary>Extra width around the message so the text never touches the strip's edge.</summary>
    private const float BACKGROUND_PADDING = 20f;

    private const float HIDE_SECONDS = 1f;

    private const string SHOW_PARAMETER = "show";

    public RectTransform? backgroundTransform;

    public Text? messageTransform;

    public bool isShowing;

    public readonly Queue<AToast> queue = new();

    private Animator? _animator;
    private bool _showingRealTime;

    protected override void Awake()
    {
        _animator = GetComponent<Animator>();
    }

    /// <summary>Hides the strip until the first message.</summary>
    public void Init()
    {
        SetEnabled(false);
    }

    public void ShowMessage(string msg, float time, bool realTime = false)
    {
        queue.Enqueue(new AToast(msg, time, realTime));
        ShowOldestToast();
    }

    public void ShowOldestToast()
    {
        if (queue.Count == 0 || isShowing)
        {
            return;
        }

        Show(queue.Dequeue());
    }

    public void Show(AToast aToast)
    {
        SetMessage(aToast.msg);
        SetEnabled(true);
        _animator?.SetBool(SHOW_PARAMETER, true);
        _showingRealTime = aToast.realTime;
        Tweens.DelayedCall(aToast.time, Hide, aToast.realTime).Target(this);
        isShowing = true;
    }

    public void SetMessage(string msg)
    {
        if (messageTransform is null)
        {
            return;
        }

        messageTransform.Content = msg;

        // The text's width is known only once it has been laid out, so the strip is sized a moment later.
        Tweens.DelayedCall(0f, FitBackground, realTime: true).Target(this);
    }

    public void Hide()
    {
        _animator?.SetBool(SHOW_PARAMETER, false);
        Tweens.DelayedCall(HIDE_SECONDS, CompleteHiding, _showingRealTime).Target(this);
    }

    public void CompleteHiding()
    {
        SetEnabled(false);
        isShowing = false;
        ShowOldestToast();
    }

    /// <summary>Activates or deactivates every direct child of the strip.</summary>
    public void SetEnabled(bool enabled)
    {
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).GameObject.SetActive(enabled);
        }
    }

    private void FitBackground()
    {
        if (backgroundTransform is null || messageTransform is null || backgroundTransform.IsDestroyed)
        {
            return;
        }

        Vector2 size = backgroundTransform.SizeDelta;
        backgroundTransform.SizeDelta = new Vector2(messageTransform.PreferredWidth + BACKGROUND_PADDING, size.Y);
    }

    protected override void OnDestroy()
    {
        Tweens.KillTarget(this);
    }
}
