namespace Game.Core;

/// <summary>The top bar shared by every screen, as the panels see it: they show or hide it while they are open.</summary>
public interface ITopBar
{
    bool IsActive { get; }

    void SetActive(bool isActive);
}
