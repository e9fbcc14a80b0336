using System;
using System.Threading.Tasks;
using Server.Cli;

namespace Server;

/// <summary>The backend stand-in's program: <c>serve</c> and <c>admin ...</c>.</summary>
public static class Program
{
    public static Task<int> Main(string[] args) => ServerCommandLine.RunAsync(args, Console.Out, Console.Error, TimeProvider.System, Console.In);
}
