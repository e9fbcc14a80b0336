using Engine.Objects;
using Engine.UI;
using Game.Core;
using Game.Core.Records;

namespace Game.UI;

/// <summary>
/// The top bar that stays across screens: hearts, tokens, the competition clock and the player's name. Panels
/// show or hide it while they are open.
/// </summary>
public sealed class ShareUI : Behaviour, ITopBar
{
    public GameObject? nameBar;

    public Text? nameTxt;

    /// <summary>The hearts with their countdown and the way to get more.</summary>
    public HeartBar? heartBar;

    /// <summary>The token balance with its count-up.</summary>
    public TokenBar? tokenBar;

    /// <summary>The competition session's countdown.</summary>
    public TimeBar? timeBar;

    /// <summary>The clock's left edge with the name bar shown (element 0) and hidden (element 1).</summary>
    public float[] tokenBarPos = System.Array.Empty<float>();

    private GameEvents? _gameEvents;
    private System.Action<bool>? _onShowCoinDetail;

    public bool IsActive => GameObject.ActiveSelf;

    public void SetActive(bool isActive) => GameObject.SetActive(isActive);

    /// <summary>Takes the event hub; the service hub calls it after the panels.</summary>
    public void Init()
    {
        heartBar?.Init();
        tokenBar?.Init();
        timeBar?.Init();
        _gameEvents = Global.Instance?.GameE;
        _gameEvents?.ShowCoinDetailButton.Add(_onShowCoinDetail ??= ShowButtonCoinDetail);
    }

    /// <summary>
    /// A competition run keeps the bar for its session clock alone, centred at the top, clear of the run's own
    /// score and coins in the corner; every other screen has the hearts and the tokens, with the clock under them
    /// while a session runs.
    /// </summary>
    public void SetRunLayout(bool inRun)
    {
        ActiveTimeBar(inRun);
        timeBar?.SetCentred(inRun);
    }

    /// <summary>The clock alone, or the hearts and the tokens.</summary>
    public void ActiveTimeBar(bool isActive)
    {
        heartBar?.GameObject.SetActive(!isActive);
        tokenBar?.SetActive(!isActive);
        timeBar?.SetPinned(isActive);
    }

    /// <summary>
    /// Shows or hides the name and moves the clock beside it: to <see cref="tokenBarPos"/>[<paramref name="posIndex"/>],
    /// or with -1 to the place that goes with the name shown or hidden.
    /// </summary>
    public void ActiveNameBar(bool isActive, int posIndex)
    {
        nameBar?.SetActive(isActive);
        int index = posIndex != -1 ? posIndex : (isActive ? 0 : 1);
        if (timeBar is not null && index >= 0 && index < tokenBarPos.Length)
        {
            timeBar.SetLeftPos(tokenBarPos[index]);
        }
    }

    public void SetName(string name)
    {
        if (nameTxt is not null)
        {
            nameTxt.Content = name;
        }
    }

    public void UpdateTokenText(int amount, bool isPlayAnim) => tokenBar?.UpdateTokenText(amount, isPlayAnim);

    /// <summary>The detail pop-up is for players with an account: a guest's tokens have nothing more to tell.</summary>
    public void ShowButtonCoinDetail(bool isShow) => tokenBar?.ShowButtonCoinDetail(isShow);

    /// <summary>The inventory button.</summary>
    public void OnInventoryTap() => _gameEvents?.OpenPanel.Invoke(PanelType.INVENTORY);

    protected override void OnDestroy()
    {
        if (_onShowCoinDetail is not null)
        {
            _gameEvents?.ShowCoinDetailButton.Remove(_onShowCoinDetail);
        }
    }

    internal GameEvents? Events => _gameEvents;
}
