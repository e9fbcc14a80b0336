using System;

namespace Platform;

/// <summary>Why a Google sign-in failed; it reaches the game as the inner error of the faulted sign-in task.</summary>
public sealed class GoogleSignInException : Exception
{
    public GoogleSignInException()
    {
    }

    public GoogleSignInException(string message)
        : base(message)
    {
    }

    public GoogleSignInException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
