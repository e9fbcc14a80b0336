using Engine.Objects;
using Engine.UI;
using Game.Core;

namespace Game.UI;

/// <summary>
/// The top bar that stays across screens: hearts, tokens, the competition clock and the player's name. Panels
/// show or hide it while they are open.
/// </summary>
public sealed class ShareUI : Behaviour, ITopBar
{
    public Text? nameTxt;

    /// <summary>The hearts with their countdown and the way to get more.</summary>
    public HeartBar? heartBar;

    /// <summary>The competition session's countdown.</summary>
    public TimeBar? timeBar;

    private GameEvents? _gameEvents;

    public bool IsActive => GameObject.ActiveSelf;

    public void SetActive(bool isActive) => GameObject.SetActive(isActive);

    /// <summary>Takes the event hub; the service hub calls it after the panels.</summary>
    public void Init()
    {
        _gameEvents = Global.Instance?.GameE;
        heartBar?.Init();
        timeBar?.Init();
    }

    /// <summary>
    /// A competition run keeps the bar for its session clock alone, centred at the top, clear of the run's own
    /// score and coins in the corner; every other screen has the hearts, with the clock under them.
    /// </summary>
    public void SetRunLayout(bool inRun)
    {
        heartBar?.GameObject.SetActive(!inRun);
        timeBar?.SetCentred(inRun);
    }

    public void SetName(string name)
    {
        if (nameTxt is not null)
        {
            nameTxt.Content = name;
        }
    }

    internal GameEvents? Events => _gameEvents;
}
