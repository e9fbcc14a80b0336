using Engine.Objects;
using Engine.Timing;
using Engine.UI;
using Game.Core;

namespace Game.UI;

/// <summary>
/// Subtitles for the warnings a player would otherwise only hear: while the sound effects are off, a warning raised
/// on the event hub shows its words for a short while. With sound on nothing shows, since the sound says it.
/// </summary>
public sealed class SoundCaption : Behaviour
{
    /// <summary>Seconds of game time a caption stays; a paused run holds it.</summary>
    public const float SHOW_SECONDS = 1.6f;

    /// <summary>The caption's backing, shown and hidden with it.</summary>
    public GameObject? box;

    public Text? caption;

    private GameEvents? _gameEvents;
    private System.Action<string>? _show;
    private float _left;

    /// <summary>The words on screen now, or null while no caption shows.</summary>
    public string? Showing => box is not null && box.ActiveSelf ? caption?.Content : null;

    /// <summary>Shows <paramref name="words"/> when the sound that says them cannot be heard.</summary>
    public void Show(string words)
    {
        if (SoundSetting.IsSoundOn() || box is null || caption is null)
        {
            return;
        }

        caption.Content = words;
        box.SetActive(true);
        _left = SHOW_SECONDS;
    }

    protected override void Start()
    {
        box?.SetActive(false);
        if (Global.HasInstance)
        {
            _gameEvents = Global.Instance!.GameE;
            _show = Show;
            _gameEvents.HeardWarning.Add(_show);
        }
    }

    protected override void Update()
    {
        if (_left <= 0f)
        {
            return;
        }

        _left -= Time.DeltaTime;
        if (_left <= 0f)
        {
            box?.SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        if (_gameEvents is not null && _show is not null)
        {
            _gameEvents.HeardWarning.Remove(_show);
        }
    }
}
