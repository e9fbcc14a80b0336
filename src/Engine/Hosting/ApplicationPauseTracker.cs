using System;

namespace Engine.Hosting;

/// <summary>
/// Turns a window's state, read once a frame, into the application pause and resume the game hears: paused while the
/// window is minimised or another window has the focus, told once when that changes and not again until it changes
/// back, however the two causes overlap.
/// </summary>
public sealed class ApplicationPauseTracker
{
    private readonly EngineContext _context;
    private readonly Action<bool> _send;

    /// <param name="send">Where a change goes; by default straight to the game, a window host sends it through the input so a recording keeps it.</param>
    public ApplicationPauseTracker(EngineContext context, Action<bool>? send = null)
    {
        _context = context ?? throw new ArgumentNullException(nameof(context));
        _send = send ?? _context.SendApplicationPause;
    }

    public bool Paused { get; private set; }

    /// <summary>Call between frames with what the window reports now.</summary>
    public void Observe(bool minimised, bool focused)
    {
        bool paused = minimised || !focused;
        if (paused == Paused)
        {
            return;
        }

        Paused = paused;
        _send(paused);
    }
}
