using System.Globalization;
using Engine.Objects;
using Engine.UI;
using Platform;

namespace Game.UI;

/// <summary>
/// What the desktop's ad network puts on screen, drawn by the game since a desktop has no ad SDK to draw it: a
/// full-window ad with its countdown and a close button, and the banner strip at the bottom. It shows the
/// network's state as it is each frame; closing early is the network's to judge (a rewarded video closed before its
/// end pays nothing).
/// </summary>
public sealed class AdOverlay : Behaviour
{
    /// <summary>Countdowns up to this many seconds use texts made once; a longer ad's first seconds make theirs.</summary>
    private const int CACHED_SECONDS = 100;

    public GameObject? fullWindow;

    public Text? kindTxt;

    public Text? countdownTxt;

    public Slider? progress;

    public Button? closeButton;

    public GameObject? banner;

    private readonly string[] _rewardCountdown = new string[CACHED_SECONDS];
    private readonly string[] _adCountdown = new string[CACHED_SECONDS];
    private AdFormat? _shown;
    private int _shownSeconds = -1;
    private bool _bannerShown;

    protected override void Awake()
    {
        for (int i = 0; i < CACHED_SECONDS; i++)
        {
            _rewardCountdown[i] = RewardText(i);
            _adCountdown[i] = AdText(i);
        }
    }

    protected override void Start()
    {
        closeButton?.OnClick.AddListener(Close);
        fullWindow?.SetActive(false);
        banner?.SetActive(false);
    }

    /// <summary>The player's close: the ad leaves the screen at once.</summary>
    public void Close() => AdNetwork.Current.Close();

    protected override void Update()
    {
        AdNetwork network = AdNetwork.Current;
        AdFormat? showing = network.Showing;
        if (showing != _shown)
        {
            _shown = showing;
            _shownSeconds = -1;
            fullWindow?.SetActive(showing is not null);
            if (kindTxt is not null && showing is AdFormat format)
            {
                kindTxt.Content = KindText(format);
            }
        }

        if (showing is AdFormat current)
        {
            float left = network.SecondsLeft;
            int seconds = (int)System.MathF.Ceiling(left);
            if (seconds != _shownSeconds && countdownTxt is not null)
            {
                _shownSeconds = seconds;
                countdownTxt.Content = current == AdFormat.Rewarded ? Cached(_rewardCountdown, seconds, RewardText) : Cached(_adCountdown, seconds, AdText);
            }

            if (progress is not null && network.ShowSeconds > 0f)
            {
                progress.SetValueWithoutNotify(1f - (left / network.ShowSeconds));
            }
        }

        if (network.IsBannerVisible != _bannerShown)
        {
            _bannerShown = network.IsBannerVisible;
            banner?.SetActive(_bannerShown);
        }
    }

    private static string Cached(string[] texts, int seconds, System.Func<int, string> make) =>
        seconds >= 0 && seconds < texts.Length ? texts[seconds] : make(seconds);

    private static string RewardText(int seconds) => seconds > 0
        ? "Reward in " + seconds.ToString(CultureInfo.InvariantCulture) + " s"
        : "Reward earned";

    private static string AdText(int seconds) => "Ad ends in " + seconds.ToString(CultureInfo.InvariantCulture) + " s";

    private static string KindText(AdFormat format) => format switch
    {
        AdFormat.Rewarded => "REWARDED VIDEO",
        AdFormat.Interstitial => "ADVERTISEMENT",
        AdFormat.AppOpen => "WELCOME BACK AD",
        _ => "ADVERTISEMENT",
    };
}
