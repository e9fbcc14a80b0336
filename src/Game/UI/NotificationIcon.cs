using System.Numerics;
using Engine.Objects;
using Engine.Timing;
using Engine.Tweening;
using Engine.UI;
using Game.Core;

namespace Game.UI;

/// <summary>The inventory's badge: hidden while the inventory holds no heart, else it wiggles every few seconds to be noticed.</summary>
public sealed class NotificationIcon : Behaviour
{
    private const float SHAKE_SECONDS = 0.5f;
    private const int SHAKE_VIBRATO = 10;

    /// <summary>Seconds between two wiggles.</summary>
    public float breakDuration = 3f;

    public Image? imgNotification;

    /// <summary>While set, the badge keeps what it shows, so that a heart prize still turning on the wheel is not told early.</summary>
    public bool IsDelayShow;

    private GameData? _gameData;
    private float _timer;

    /// <summary>How many wiggles have begun, for whoever checks the badge's rhythm.</summary>
    public int WiggleCount { get; private set; }

    protected override void Start()
    {
        _gameData = Global.HasInstance ? Global.Instance!.GameD : null;
    }

    protected override void Update()
    {
        if (_gameData is null || imgNotification is null || IsDelayShow)
        {
            return;
        }

        _timer -= Time.UnscaledDeltaTime;
        if (_timer >= 0f)
        {
            return;
        }

        if (_gameData.InventoryHeart <= 0)
        {
            imgNotification.GameObject.SetActive(false);
            return;
        }

        imgNotification.GameObject.SetActive(true);
        Transform badge = imgNotification.Transform;
        badge.KillTweens();
        badge.LocalRotation = Quaternion.Identity;
        _timer = breakDuration;
        if (AccessOptions.IsReducedMotion())
        {
            return;
        }

        badge.ShakeRotation(SHAKE_SECONDS, new Vector3(0f, 0f, 30f), SHAKE_VIBRATO).RealTime();
        WiggleCount++;
    }

    protected override void OnDestroy() => imgNotification?.Transform.KillTweens();
}
