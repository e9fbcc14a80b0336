using System;
using System.CommandLine;
using System.IO;
using System.Threading.Tasks;

namespace Server.Cli;

/// <summary>The program's commands: <c>serve</c> and <c>admin ...</c>.</summary>
public static class ServerCommandLine
{
    /// <param name="input">Standard input, which admin commands may read a password from; none when null.</param>
    public static RootCommand Build(TextWriter output, TextWriter error, TimeProvider time, TextReader? input = null)
        => new("Kestrel Run development backend: a stand-in for the platform backend, on loopback, with its data in SQLite.")
        {
            ServeCommand.Build(output, error),
            new AdminCommands(output, error, time, input).Build(),
        };

    public static Task<int> RunAsync(string[] args, TextWriter output, TextWriter error, TimeProvider time, TextReader? input = null)
        => CommandLine.RunAsync(Build(output, error, time, input), args, output, error);
}
