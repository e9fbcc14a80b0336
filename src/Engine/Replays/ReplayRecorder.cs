using System;
using System.Collections.Generic;
using Engine.Devices;
using Engine.Hosting;

namespace Engine.Replays;

/// <summary>
/// Records the run of the engine on this thread from the moment it is started, so that the program can write it out
/// at the end and the game can offer to keep it. Start it before the first frame, once the screen is known.
/// </summary>
public static class ReplayRecorder
{
    private static readonly ContextLocal<Session?> _session = new((Session?)null);

    public static bool IsRecording => _session.Value is not null;

    /// <summary>Starts hearing the engine's input, over what the run starts from.</summary>
    public static void Start(int seed, DateTime startTime, byte[]? save, byte[]? preferences)
    {
        EngineContext context = EngineContext.Current;
        if (_session.Value is not null)
        {
            throw new InvalidOperationException("This engine is recording already.");
        }

        var recording = new InputRecording();
        InputFeed.Of(context).Recording = recording;
        _session.Value = new Session(context, recording, seed, startTime, save, preferences, context.ScreenWidth, context.ScreenHeight);
    }

    /// <summary>The run so far: every frame that has run, with the input fed for it.</summary>
    public static Replay Snapshot()
    {
        Session session = _session.Value ?? throw new InvalidOperationException("This engine is not recording.");
        int frames = session.Context.TimeState.FrameCount;
        IReadOnlyList<InputEvent> all = session.Recording.Events;
        var events = new List<InputEvent>(all.Count);
        for (int i = 0; i < all.Count && all[i].Frame <= frames; i++)
        {
            events.Add(all[i]);
        }

        return new Replay(session.Seed, session.StartTime, session.Save, session.Preferences, session.Width, session.Height, frames, events);
    }

    private sealed record Session(EngineContext Context, InputRecording Recording, int Seed, DateTime StartTime, byte[]? Save, byte[]? Preferences, int Width, int Height);
}
