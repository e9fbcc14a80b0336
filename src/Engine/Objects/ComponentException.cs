using System;

namespace Engine.Objects;

/// <summary>Carries an exception out of a component's hook when the engine is set to stop on them.</summary>
public sealed class ComponentException : Exception
{
    public ComponentException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
