using System;
using System.Collections.Generic;
using System.IO;
using System.Text;

namespace Engine.Diagnostics;

/// <summary>
/// The debug log: lines go to standard error and to a log file in the data folder. The game switches it off
/// in the shipped build; errors are still kept then, so that a broken start can be diagnosed.
/// </summary>
public sealed class Logger : IDisposable
{
    private readonly object _gate = new();
    private readonly StreamWriter? _file;
    private readonly TextWriter? _console;
    private readonly List<Action<LogEntry>> _listeners = new();
    private readonly Func<double> _realTime;

    /// <param name="logFilePath">The log file, replaced at each start; null for none.</param>
    /// <param name="console">Where lines are echoed (standard error in the program); null for nowhere.</param>
    /// <param name="realTime">Reads the seconds since start-up for each line.</param>
    public Logger(string? logFilePath, TextWriter? console, Func<double>? realTime = null)
    {
        _console = console;
        _realTime = realTime ?? (() => 0);
        if (logFilePath is not null)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(logFilePath))!);
                _file = new StreamWriter(new FileStream(logFilePath, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false))
                {
                    AutoFlush = true,
                };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _console?.WriteLine($"[warning] The log file {logFilePath} cannot be written: {e.Message}");
            }
        }
    }

    /// <summary>When false only errors are written.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Listeners see every line that is written, on the thread that logged it.</summary>
    public void AddListener(Action<LogEntry> listener)
    {
        lock (_gate)
        {
            _listeners.Add(listener);
        }
    }

    public void RemoveListener(Action<LogEntry> listener)
    {
        lock (_gate)
        {
            _listeners.Remove(listener);
        }
    }

    public void Write(LogLevel level, string message)
    {
        if (!Enabled && level != LogLevel.Error)
        {
            return;
        }

        var entry = new LogEntry(level, message ?? "", _realTime());
        string line = level switch
        {
            LogLevel.Warning => "[warning] " + entry.Message,
            LogLevel.Error => "[error] " + entry.Message,
            _ => entry.Message,
        };

        Action<LogEntry>[] listeners;
        lock (_gate)
        {
            _console?.WriteLine(line);
            _file?.WriteLine($"{entry.RealTime,9:0.000} {line}");
            listeners = _listeners.Count == 0 ? Array.Empty<Action<LogEntry>>() : _listeners.ToArray();
        }

        foreach (Action<LogEntry> listener in listeners)
        {
            listener(entry);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
        }
    }
}
