namespace Engine.Driving;

/// <summary>How a script names an interface element.</summary>
public enum DriveTargetKind
{
    /// <summary>By the text it shows, markup left out (an input field also by its placeholder).</summary>
    Text,

    /// <summary>By its object's name, written @Name.</summary>
    Name,

    /// <summary>By the names from its scene root down, written /Root/Child.</summary>
    Path,
}
