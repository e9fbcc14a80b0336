using System;

namespace Engine.Driving;

/// <summary>A play script line that cannot be read, with its number.</summary>
public sealed class DriveScriptException : Exception
{
    public DriveScriptException(int line, string problem)
        : base($"line {line}: {problem}")
    {
        Line = line;
        Problem = problem;
    }

    public int Line { get; }

    public string Problem { get; }
}
