namespace Game.Run;

public enum GameState
{
    Null = 0,
    Playing = 1,
    Paused = 2,
    Successed = 3,
    Failed = 4,

    /// <summary>The runner is down and the run waits for the player's choice: continue it or let it fail.</summary>
    Down = 5,
}
