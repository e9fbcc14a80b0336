namespace Platform;

/// <summary>Whether a Play games sign-in may show the player a prompt.</summary>
public enum SignInInteractivity
{
    NoPrompt = 0,

    /// <summary>Prompts only if no prompt was shown before; later sign-ins stay silent.</summary>
    CanPromptOnce = 1,

    CanPromptAlways = 2,
}
