using Engine.Objects;
using Engine.UI;
using Game.Run;

namespace Game.Scenes;

/// <summary>
/// Shows the ghost's time bar only while the ghost lasts. The runner's side empties the bar as the ghost runs
/// out, but a magnet or shoes picked up meanwhile end the ghost with the bar part full; this hides it then too.
/// </summary>
public sealed class GhostTimeBar : Behaviour
{
    public BehaviourHandler? runner;

    public Image? bar;

    protected override void LateUpdate()
    {
        if (bar is not null)
        {
            bar.Enabled = runner is not null && runner.GhostPowerUp;
        }
    }
}
