using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Net.Http;
using System.Text;
using System.Text.RegularExpressions;
using System.Threading;
using System.Threading.Tasks;

namespace EndToEnd.Tests.Support;

/// <summary>The real backend as its own process on a loopback port, with its database in a folder of its own.</summary>
internal sealed class ServerProcess : IDisposable
{
    // Guards against a hung start; no test asserts on wall time.
    private static readonly TimeSpan _startLimit = TimeSpan.FromSeconds(60);

    private readonly StringBuilder _output = new();
    private static readonly Regex _listening = new(@"listening on http://127\.0\.0\.1:(\d+)/", RegexOptions.CultureInvariant);

    private Process? _process;
    private int _port;

    public ServerProcess(string dataDir)
    {
        DataDir = dataDir;
        Start();
    }

    public string DataDir { get; }

    /// <summary>
    /// The port of the server's latest start, which the system chose as the server bound it: a port only seen free
    /// beforehand may be bound by another program (another test project's server, say) before the server gets to it,
    /// and that program would then answer in its place.
    /// </summary>
    public int Port => Volatile.Read(ref _port);

    /// <summary>The server's root, ending in "/", as of its latest start.</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    /// <summary>How far the server's clock runs ahead of the computer's from its next start (serve --clock-offset); null for none.</summary>
    public TimeSpan? ClockOffset { get; set; }

    /// <summary>Whether social logins are taken from the server's next start (serve --allow-social-login).</summary>
    public bool AllowSocialLogin { get; set; }

    /// <summary>Environment variables the server runs with from its next start (TZ, say), beside the test's own.</summary>
    public Dictionary<string, string> Environment { get; } = new();

    /// <summary>Everything the server wrote, for a failing test's message.</summary>
    public string Output
    {
        get
        {
            lock (_output)
            {
                return _output.ToString();
            }
        }
    }

    public static string AssemblyPath => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "server-assembly.txt")).Trim();

    /// <summary>Runs an admin command to its end and returns what it printed; a failing command fails the test.</summary>
    public string Admin(params string[] arguments)
    {
        var start = Info("admin");
        foreach (string argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(DataDir);
        using Process admin = Process.Start(start)!;
        string printed = admin.StandardOutput.ReadToEnd() + admin.StandardError.ReadToEnd();
        admin.WaitForExit();
        return admin.ExitCode == 0 ? printed : throw new InvalidOperationException($"admin {string.Join(' ', arguments)} failed: {printed}");
    }

    /// <summary>Starts the server on its port and waits until it answers.</summary>
    public void Start()
    {
        if (_process is not null)
        {
            throw new InvalidOperationException("The server is already running.");
        }

        Volatile.Write(ref _port, 0);
        ProcessStartInfo start = Info("serve");
        start.ArgumentList.Add("--urls");
        start.ArgumentList.Add("http://127.0.0.1:0");
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(DataDir);
        if (AllowSocialLogin)
        {
            start.ArgumentList.Add("--allow-social-login");
        }

        if (ClockOffset is TimeSpan offset)
        {
            start.ArgumentList.Add("--clock-offset");
            start.ArgumentList.Add(offset.TotalSeconds.ToString("0.000", CultureInfo.InvariantCulture) + "s");
        }

        _process = Process.Start(start)!;
        _process.OutputDataReceived += (_, e) => Keep(e.Data);
        _process.ErrorDataReceived += (_, e) => Keep(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        WaitUntilAnswering();
    }

    /// <summary>Ends the server at once, as a crash or a pulled cable would.</summary>
    public void Kill()
    {
        if (_process is null)
        {
            return;
        }

        _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
        _process.Dispose();
        _process = null;
    }

    public void Dispose() => Kill();

    private ProcessStartInfo Info(string command)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(AssemblyPath);
        start.ArgumentList.Add(command);
        foreach (KeyValuePair<string, string> variable in Environment)
        {
            start.Environment[variable.Key] = variable.Value;
        }

        return start;
    }

    private void Keep(string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (_output)
        {
            _output.AppendLine(line);
        }

        Match listening = _listening.Match(line);
        if (listening.Success && Port == 0)
        {
            Volatile.Write(ref _port, int.Parse(listening.Groups[1].Value, CultureInfo.InvariantCulture));
        }
    }

    private void WaitUntilAnswering()
    {
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < _startLimit)
        {
            if (_process!.HasExited)
            {
                throw new InvalidOperationException("The server stopped at start: " + Output);
            }

            // The server says where it listens once it does.
            if (Port == 0)
            {
                Thread.Sleep(20);
                continue;
            }

            try
            {
                using HttpResponseMessage answer = client.GetAsync(BaseUrl + "api/game/kestrel-run/status").GetAwaiter().GetResult();
                return;
            }
            catch (HttpRequestException)
            {
                Thread.Sleep(50);
            }
            catch (TaskCanceledException)
            {
                Thread.Sleep(50);
            }
        }

        throw new TimeoutException("The server did not answer: " + Output);
    }
}
