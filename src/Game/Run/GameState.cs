namespace Game.Run;

public enum GameState
{
    Null = 0,
    Playing = 1,
    Paused = 2,
    Successed = 3,
    Failed = 4,
}
