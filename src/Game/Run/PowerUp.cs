namespace Game.Run;

/// <summary>The power-up the runner is under; only one runs at a time.</summary>
public enum PowerUp
{
    None,
    Magnet,
    Shoes,
    Ghost,
}
