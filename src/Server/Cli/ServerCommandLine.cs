using System;
using System.CommandLine;
using System.IO;
using System.Threading.Tasks;

namespace Server.Cli;

/// <summary>The program's commands: <c>serve</c> and <c>admin ...</c>.</summary>
public static class ServerCommandLine
{
    public static RootCommand Build(TextWriter output, TextWriter error, TimeProvider time)
        => new("Kestrel Run development backend: a stand-in for the platform backend, on loopback, with its data in SQLite.")
        {
            ServeCommand.Build(output, error),
            new AdminCommands(output, error, time).Build(),
        };

    public static Task<int> RunAsync(string[] args, TextWriter output, TextWriter error, TimeProvider time)
        => CommandLine.RunAsync(Build(output, error, time), args, output, error);
}
