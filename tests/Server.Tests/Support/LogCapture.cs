/*
 * Collects log lines in memory for a test to read back. Each category gets its own Logger, but all
 * of them append to the one list of the provider that made them, under a lock because server
 * threads may log while a test reads.
 */
using System;
using System.Collections.Generic;
using Microsoft.Extensions.Logging;

namespace Server.Tests.Support;

/// <summary>Keeps every log line the server writes, for tests of what it logs.</summary>
public sealed class LogCapture : ILoggerProvider
{
    private readonly List<string> _lines = [];

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines)
            {
                // A copy, so the caller can go through it while more lines arrive.
                return [.. _lines];
            }
        }
    }

    public ILogger CreateLogger(string categoryName) => new Logger(this);

    public void Dispose()
    {
    }

    private sealed class Logger(LogCapture capture) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            lock (capture._lines)
            {
                // Gives, for example, "Error: message", followed by the exception's full text if
                // there is one.
                capture._lines.Add($"{logLevel}: {formatter(state, exception)}{(exception is null ? "" : " " + exception)}");
            }
        }
    }
}
