namespace Server.Wire;

/// <summary>Which reader took a text: the quick one for the form the game writes, or the general one for anything else.</summary>
public enum ReadPath
{
    Quick,
    General,
}
