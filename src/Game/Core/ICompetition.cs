using System;

namespace Game.Core;

/// <summary>
/// The competition as the rest of the game reaches it through the service hub: the save game loads it after
/// every user information, the mode pop-up and the competition screens start its sessions, and the score reads
/// its best session score.
/// </summary>
public interface ICompetition
{
    /// <summary>A session is running.</summary>
    bool IsActive { get; }

    /// <summary>A session is running or a ticket remains.</summary>
    bool CanActive { get; }

    /// <summary>A competition exists.</summary>
    bool IsEventAvailable { get; }

    /// <summary>The best session score in this competition so far.</summary>
    int LastSessionScore { get; }

    int BattlePassTickets { get; }

    int MaxBattlePass { get; }

    /// <summary>
    /// The mode the player chose for the run scene that loads next: the mode pop-up sets it, the run scene reads
    /// it. A run scene loaded any other way plays a normal run.
    /// </summary>
    bool CompetitionChosen { get; set; }

    /// <summary>The competition's end as the backend last gave it, in universal time; null until known.</summary>
    DateTime? CompetitionEnd { get; set; }

    /// <summary>Loads the competition from the user information; a new identifier starts it afresh.</summary>
    void Init(int battlePassTickets, int maxBattlePass, string competitionId, int lastSessionScore, int timePlay);

    int GetRemainTicket();

    /// <summary>Whether a ticket remains; it consumes nothing.</summary>
    bool UseTicket();

    /// <summary>Starts a session, or continues the running one; <paramref name="actionSessionCallback"/> runs once it runs.</summary>
    bool ActiveSession(Action? actionSessionCallback);

    TimeSpan GetTimeRemain();
}
