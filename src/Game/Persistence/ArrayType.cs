namespace OmbrelGames.PlayerPrefs;

/// <summary>The first byte of every packed preference block, saying what the block holds. The values are stored in players' files and must not change.</summary>
public enum ArrayType : byte
{
    Float = 0,
    Int32 = 1,
    Bool = 2,
    String = 3,
    Vector2 = 4,
    Vector3 = 5,
    Quaternion = 6,
    Color = 7,
}
