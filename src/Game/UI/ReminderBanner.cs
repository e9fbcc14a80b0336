using System;
using Engine.Objects;
using Engine.Timing;
using Engine.UI;
using Platform;

namespace Game.UI;

/// <summary>
/// Shows a reminder that falls due while the game runs as a banner across the top, as a phone shows a
/// notification over an open app, for a few seconds of real time; a newer one replaces it.
/// </summary>
public sealed class ReminderBanner : Behaviour
{
    public const float SHOW_SECONDS = 4f;

    public Text? titleTxt;

    public Text? bodyTxt;

    private Action<ScheduledNotification>? _onShown;
    private float _hideAt;

    public bool IsShowing => GameObject.ActiveSelf && _hideAt > 0f;

    protected override void Awake()
    {
        _onShown = Show;
        LocalNotifications.Current.Shown += _onShown;
    }

    protected override void Start()
    {
        if (_hideAt <= 0f)
        {
            GameObject.SetActive(false);
        }
    }

    public void Show(ScheduledNotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        if (titleTxt is not null)
        {
            titleTxt.Content = notification.Title;
        }

        if (bodyTxt is not null)
        {
            bodyTxt.Content = notification.Text;
        }

        _hideAt = Time.UnscaledTime + SHOW_SECONDS;
        GameObject.SetActive(true);
    }

    protected override void Update()
    {
        if (_hideAt > 0f && Time.UnscaledTime >= _hideAt)
        {
            _hideAt = 0f;
            GameObject.SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        if (_onShown is not null)
        {
            LocalNotifications.Current.Shown -= _onShown;
        }
    }
}
