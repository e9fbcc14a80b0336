using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Threading.Tasks;

namespace EndToEnd.Tests.Support;

/// <summary>The game's program run as its own process to its end, the way a player or a script starts it.</summary>
internal static class GameProcess
{
    // Only a guard against a hung run; no test asserts on wall time.
    private static readonly TimeSpan _wallLimit = TimeSpan.FromMinutes(3);

    public static string AssemblyPath => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "program-assembly.txt")).Trim();

    /// <summary>Runs the program with <paramref name="arguments"/> and returns its exit code and what it printed.</summary>
    public static (int ExitCode, string Output, string Errors) Run(params string[] arguments) => RunWith(new Dictionary<string, string>(), arguments);

    /// <summary>The same, with <paramref name="environment"/> added to the test's own variables (TZ, say).</summary>
    public static (int ExitCode, string Output, string Errors) RunWith(IReadOnlyDictionary<string, string> environment, params string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(AssemblyPath);
        foreach (string argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        foreach (KeyValuePair<string, string> variable in environment)
        {
            start.Environment[variable.Key] = variable.Value;
        }

        using Process game = Process.Start(start)!;

        // Both streams are read at once: the headless debug log alone can fill a pipe while the other is waited on.
        Task<string> output = game.StandardOutput.ReadToEndAsync();
        Task<string> errors = game.StandardError.ReadToEndAsync();
        if (!game.WaitForExit(_wallLimit))
        {
            game.Kill(entireProcessTree: true);
            throw new TimeoutException($"The game did not end: {output.Result}{errors.Result}");
        }

        return (game.ExitCode, output.Result, errors.Result);
    }
}
