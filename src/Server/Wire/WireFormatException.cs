using System;

namespace Server.Wire;

/// <summary>A request that is not in the form the game sends; its message says what is wrong, for the error answer.</summary>
public sealed class WireFormatException : Exception
{
    public WireFormatException(string message)
        : base(message)
    {
    }
}
