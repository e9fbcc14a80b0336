using Engine.Objects;
using Game.Core;

namespace Game.World;

/// <summary>On a hazard or a power-up: shows its colour-safe sign while the player has the option on.</summary>
public sealed class ColourSafeMark : Behaviour
{
    public GameObject? mark;

    protected override void OnEnable() => Apply();

    // Read every frame, so that the option turned on in the settings shows on what is already on the track.
    protected override void Update() => Apply();

    private void Apply()
    {
        if (mark is null)
        {
            return;
        }

        bool isOn = AccessOptions.IsColourSafe();
        if (mark.ActiveSelf != isOn)
        {
            mark.SetActive(isOn);
        }
    }
}
