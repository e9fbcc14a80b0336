using System;

namespace Game.Core;

/// <summary>
/// The hearts as the rest of the game reaches them through the service hub: the save game re-synchronises them
/// after every user information, the screens that start runs spend them, rewards add them, and heart displays
/// follow the countdown to the next one.
/// </summary>
public interface ILives
{
    /// <summary>A countdown toward the next heart runs.</summary>
    bool RunningCountdown { get; }

    /// <summary>When the next heart is due, on the game data's server-anchored clock; meaningful while a countdown runs.</summary>
    DateTime NextLifeTime { get; }

    /// <summary>Catches up the hearts earned since the saved due time, then starts or stops the countdown.</summary>
    void SyncTime();

    void AddLife(int amount);

    /// <summary>Takes one heart, never below 0; a countdown that already runs keeps its end.</summary>
    void RemoveLife();

    /// <summary>Moves one held heart above the cap into the count.</summary>
    void TransferHeartFromInventory();

    /// <summary>
    /// Adds a display's two callbacks and fills every subscribed display at once: the time left and the hearts
    /// while below the cap, else the hearts alone.
    /// </summary>
    void Subscribe(Action<TimeSpan, int> updateCallback, Action<int> finishCallback);

    /// <summary>Removes callbacks equal to those subscribed.</summary>
    void Unsubscribe(Action<TimeSpan, int> updateCallback, Action<int> finishCallback);
}
