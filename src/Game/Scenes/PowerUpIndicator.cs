using Engine.Objects;
using Engine.UI;
using Game.Art;
using Game.Run;

namespace Game.Scenes;

/// <summary>
/// The running power-up at the top of the screen: its icon and a bar of its time left, hidden when none runs. The
/// runner swaps one power-up for the next, so this follows it every frame rather than waiting for events.
/// </summary>
public sealed class PowerUpIndicator : Behaviour
{
    public static readonly Color MagnetColour = Color.FromHex("#FF6B47");
    public static readonly Color ShoesColour = Palette.Kestrel;
    public static readonly Color GhostColour = Color.FromHex("#7FE9FF");

    public BehaviourHandler? runner;

    /// <summary>The icon, track and bar together: shown only while a power-up runs.</summary>
    public GameObject? panel;

    public Image? icon;

    public Image? bar;

    private PowerUp _shown = PowerUp.None;

    /// <summary>The power-up the indicator shows now; none while it is hidden.</summary>
    public PowerUp Shown => _shown;

    protected override void LateUpdate()
    {
        PowerUp running = runner?.ActivePowerUp ?? PowerUp.None;
        if (running != _shown)
        {
            _shown = running;
            panel?.SetActive(running != PowerUp.None);
            if (running != PowerUp.None)
            {
                Dress(running);
            }
        }

        if (bar is not null && runner is not null)
        {
            bar.FillAmount = runner.PowerUpRemainedFraction;
        }
    }

    private void Dress(PowerUp running)
    {
        if (icon is not null)
        {
            icon.Sprite = running switch
            {
                PowerUp.Magnet => Sprites.MAGNET_ICON,
                PowerUp.Shoes => Sprites.SHOES_ICON,
                _ => Sprites.GHOST_ICON,
            };
        }

        if (bar is not null)
        {
            bar.Color = running switch
            {
                PowerUp.Magnet => MagnetColour,
                PowerUp.Shoes => ShoesColour,
                _ => GhostColour,
            };
        }
    }
}
