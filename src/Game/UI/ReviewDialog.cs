using System;
using Engine.Devices;
using Engine.Objects;
using Engine.UI;
using Platform;

namespace Game.UI;

/// <summary>
/// The desktop's stand-in for the store's review sheet: five stars to rate the game, or NOT NOW (or Escape) to
/// close it unrated. The store records the answer; the game, as on a phone, never learns it.
/// </summary>
public sealed class ReviewDialog : Behaviour, IReviewPrompt
{
    /// <summary>The star buttons, one star first.</summary>
    public Button[] stars = Array.Empty<Button>();

    public Button? closeButton;

    private Action<ReviewPromptResult>? _pending;

    public bool IsShowing => _pending is not null;

    /// <summary>The store's review flow shows this dialog from now on.</summary>
    protected override void Awake()
    {
        ReviewManager.Prompt = this;
    }

    protected override void Start()
    {
        // The dialog's own Esc cancels it; the pad's B does the same through its focus scope.
        FocusScope scope = GameObject.GetComponent<FocusScope>() ?? GameObject.AddComponent<FocusScope>();
        scope.Back = Close;
        scope.BackOnEscape = false;

        for (int i = 0; i < stars.Length; i++)
        {
            int rating = i + 1;
            stars[i].OnClick.AddListener(() => Rate(rating));
        }

        closeButton?.OnClick.AddListener(Close);
        if (_pending is null)
        {
            GameObject.SetActive(false);
        }
    }

    public void Ask(Action<ReviewPromptResult> done)
    {
        ArgumentNullException.ThrowIfNull(done);

        // A new question replaces one left unanswered, which is then taken as closed.
        _pending?.Invoke(ReviewPromptResult.NotRated);
        _pending = done;
        GameObject.SetActive(true);
    }

    public void Rate(int stars) => Answer(ReviewPromptResult.Rate(stars));

    public void Close() => Answer(ReviewPromptResult.NotRated);

    protected override void Update()
    {
        if (_pending is not null && Input.GetKeyDown(KeyCode.Escape))
        {
            Close();
        }
    }

    private void Answer(ReviewPromptResult result)
    {
        Action<ReviewPromptResult>? done = _pending;
        _pending = null;
        GameObject.SetActive(false);
        done?.Invoke(result);
    }

    protected override void OnDestroy()
    {
        _pending?.Invoke(ReviewPromptResult.NotRated);
        _pending = null;
        if (ReviewManager.Prompt == this)
        {
            ReviewManager.Prompt = new AutoCloseReviewPrompt();
        }
    }
}
