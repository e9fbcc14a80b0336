namespace Game.World;

/// <summary>The reward a token draw gives: yellow points, an FLR token, or nothing.</summary>
public enum TokenType
{
    YELLOW = 0,
    PURPLE = 1,
    NONE = 2,
}
