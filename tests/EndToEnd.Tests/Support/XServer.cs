using System;
using System.Diagnostics;
using System.IO;

namespace EndToEnd.Tests.Support;

/// <summary>
/// A virtual X server of its own for a window test, on a display number the server picks itself so that it never
/// takes one already in use. Tests that need it skip only where there is no Xvfb to start.
/// </summary>
internal sealed class XServer : IDisposable
{
    private readonly Process _server;

    private XServer(Process server, string display)
    {
        _server = server;
        Display = display;
    }

    /// <summary>The DISPLAY value of the server, like ":3".</summary>
    public string Display { get; }

    /// <summary>Where Xvfb is on the PATH; null when it is not installed.</summary>
    public static string? Program
    {
        get
        {
            foreach (string folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            {
                string candidate = Path.Combine(folder, "Xvfb");
                if (folder.Length > 0 && File.Exists(candidate))
                {
                    return candidate;
                }
            }

            return null;
        }
    }

    public static XServer Start()
    {
        var start = new ProcessStartInfo(Program ?? throw new InvalidOperationException("Xvfb is not installed."))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string argument in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" })
        {
            start.ArgumentList.Add(argument);
        }

        Process server = Process.Start(start)!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();

        // Xvfb writes its display number once it is ready for clients.
        string? number = server.StandardOutput.ReadLine();
        if (string.IsNullOrWhiteSpace(number))
        {
            server.Kill();
            server.Dispose();
            throw new InvalidOperationException("Xvfb started but named no display.");
        }

        return new XServer(server, ":" + number.Trim());
    }

    public void Dispose()
    {
        if (!_server.HasExited)
        {
            _server.Kill();
            _server.WaitForExit();
        }

        _server.Dispose();
    }
}
