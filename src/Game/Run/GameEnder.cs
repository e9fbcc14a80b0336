using Engine.Devices;
using Engine.Objects;
using Engine.UI;
using Game.Backend;
using Game.Boot;

namespace Game.Run;

/// <summary>The end prompt: any key leaves the run for the main menu.</summary>
public sealed class GameEnder : Behaviour
{
    public const string END_TEXT = "Tap to Restart";

    public Touch touch;

    public Text? endText;

    protected override void Start()
    {
        endText = GetComponentInChildren<Text>(includeInactive: true);
        if (endText is not null)
        {
            endText.Content = END_TEXT;
        }
    }

    protected override void Update()
    {
        if (!Input.GetMouseButton(0) && Input.AnyKeyDown)
        {
            EndGame();
        }
    }

    public void EndGame()
    {
        WebNative.RequestUpdateLeaderboardData();
        TransitionManager.Instance?.LoadAsyncScene();
        Enabled = false;
    }
}
