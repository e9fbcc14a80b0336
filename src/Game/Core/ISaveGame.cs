using Game.Core.Records;

namespace Game.Core;

/// <summary>What the rest of the game asks of the save game through the service hub.</summary>
public interface ISaveGame
{
    /// <summary>The save pack; null until the first user information has arrived.</summary>
    PlayerSavePack? SavedPack { get; }

    /// <summary>The session's account values; null until the first user information has arrived.</summary>
    UserData? User { get; }

    /// <summary>The player's invitation link: the backend's, else the platform's daily-rewards page.</summary>
    string ReferralLink { get; }

    /// <summary>Whether the user information has arrived and the pack is loaded.</summary>
    bool IsLoaded { get; }

    /// <summary>Starts loading: a guest's pack from the device, a logged-in player's from the backend.</summary>
    void DoLoadSavedGame();

    /// <summary>Asks for a save after this frame; many requests in one frame make one save.</summary>
    void OnRequestSaveGame();

    /// <summary>Saves and uploads at once, outside the throttle.</summary>
    void ForceSave();
}
