using System.Collections.Generic;

namespace Engine.Driving;

/// <summary>A play script, read and checked: its steps in order, comments and blank lines left out.</summary>
public sealed class DriveScript
{
    public DriveScript(IReadOnlyList<DriveStep> steps)
    {
        Steps = steps;
    }

    public IReadOnlyList<DriveStep> Steps { get; }

    /// <summary>Reads a script; throws <see cref="DriveScriptException"/> naming the first line it cannot read.</summary>
    public static DriveScript Parse(string text) => DriveScriptParser.Parse(text);
}
