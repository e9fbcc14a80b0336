using System;
using System.Collections.Generic;
using Engine.Devices;
using Engine.Hosting;

namespace Engine.Replays;

/// <summary>
/// Plays a replay's input back into an engine: called between two frames, it feeds what was fed for the frame about to
/// run, as the host and the scripts fed it then. The engine must have been made from the replay's seed, clock start,
/// save and preferences, and step 1/60 s a frame as the recording did.
/// </summary>
public sealed class ReplayPlayer
{
    private static readonly ContextLocal<bool> _playing = new(false);

    private readonly EngineContext _context;
    private readonly InputFeed _feed;
    private readonly IReadOnlyList<InputEvent> _events;
    private int _next;

    public ReplayPlayer(EngineContext context, Replay replay)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(replay);
        _context = context;
        _feed = InputFeed.Of(context);
        _events = replay.Events;
        Frames = replay.Frames;
        if (EngineContext.CurrentOrNull != context)
        {
            throw new InvalidOperationException("A replay plays into the engine running on this thread.");
        }

        _playing.Value = true;
    }

    /// <summary>Whether the engine on this thread is playing a replay: its screens show what the recorded run showed.</summary>
    public static bool IsPlaying => _playing.Value;

    /// <summary>The frames the recorded run had; the replay is over once they have run.</summary>
    public int Frames { get; }

    public bool Finished => _context.TimeState.FrameCount >= Frames;

    /// <summary>Feeds the input of the next frame; call it once before each frame.</summary>
    public void FeedNextFrame()
    {
        int frame = _context.TimeState.FrameCount + 1;
        while (_next < _events.Count && _events[_next].Frame <= frame)
        {
            InputRecording.Apply(_feed, _events[_next]);
            _next++;
        }
    }
}
