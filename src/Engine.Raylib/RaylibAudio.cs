using System;
using System.IO;
using Engine.Audio;
using Engine.Diagnostics;
using Engine.Hosting;
using Raylib_cs;

namespace Engine.RaylibHost;

/// <summary>
/// The sound device: one mono stream that the engine's mix is poured into, a buffer at a time, whenever the device
/// has played one. A machine without a sound device runs silent; the engine keeps timing its sources all the same.
/// </summary>
internal sealed class RaylibAudio : IDisposable
{
    private const int SAMPLE_RATE = 44100;
    private const int SAMPLE_BITS = 32;
    private const int CHANNELS = 1;

    /// <summary>About 35 ms: the device holds two of these, enough for a frame that runs late without a gap in the sound.</summary>
    private const int BUFFER_FRAMES = 1536;

    /// <summary>The device holds two buffers, so there are never more than two to refill.</summary>
    private const int MAX_REFILLS_PER_FRAME = 2;

    private readonly AudioSystem _system;
    private readonly float[] _buffer = new float[BUFFER_FRAMES];
    private readonly bool _open;
    private AudioStream _stream;
    private bool _disposed;

    public RaylibAudio(EngineContext context)
    {
        _system = AudioSystem.Of(context);
        if (!MayHaveSoundDevice())
        {
            context.Log.Write(LogLevel.Warning, "This machine has no sound card or sound server; the game runs silent.");
            return;
        }

        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            context.Log.Write(LogLevel.Warning, "No sound device could be opened; the game runs silent.");
            return;
        }

        Raylib.SetAudioStreamBufferSizeDefault(BUFFER_FRAMES);
        _stream = Raylib.LoadAudioStream(SAMPLE_RATE, SAMPLE_BITS, CHANNELS);
        if (!Raylib.IsAudioStreamValid(_stream))
        {
            context.Log.Write(LogLevel.Warning, "The sound stream could not be made; the game runs silent.");
            Raylib.CloseAudioDevice();
            return;
        }

        Raylib.PlayAudioStream(_stream);
        _open = true;
    }

    /// <summary>Refills whatever the device has played since the last frame.</summary>
    public unsafe void Feed()
    {
        if (!_open)
        {
            return;
        }

        for (int i = 0; i < MAX_REFILLS_PER_FRAME && Raylib.IsAudioStreamProcessed(_stream); i++)
        {
            _system.Mix(_buffer, SAMPLE_RATE);
            fixed (float* samples = _buffer)
            {
                Raylib.UpdateAudioStream(_stream, samples, BUFFER_FRAMES);
            }
        }
    }

    /// <summary>
    /// On Linux, whether there is a sound card or a sound server to try: without one the sound library fails anyway,
    /// after printing dozens of lines of errors.
    /// </summary>
    private static bool MayHaveSoundDevice()
    {
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }

        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")))
        {
            return true;
        }

        string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
        {
            return true;
        }

        const string CARDS = "/proc/asound/cards";
        return File.Exists(CARDS) && !File.ReadAllText(CARDS).Contains("no soundcards", StringComparison.OrdinalIgnoreCase);
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (_open)
        {
            Raylib.StopAudioStream(_stream);
            Raylib.UnloadAudioStream(_stream);
            Raylib.CloseAudioDevice();
        }
    }
}
