namespace Game.Core;

/// <summary>
/// The top bar shared by every screen, as the panels and the save game see it: panels show or hide it while they
/// are open, and the save game puts the player's balance and name on it when the player's record arrives.
/// </summary>
public interface ITopBar
{
    bool IsActive { get; }

    void SetActive(bool isActive);

    /// <summary>Shows <paramref name="amount"/> tokens at once, without counting up to it.</summary>
    void UpdateTokenText(int amount, bool isPlayAnim);

    void SetName(string name);
}
