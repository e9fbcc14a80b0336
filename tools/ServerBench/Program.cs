using System;
using System.Threading.Tasks;
using Server.Cli;

namespace ServerBench;

/// <summary>The server's benchmark: <c>[--clients N] [--seconds S] [--target URL --data-dir DIR [--key-file FILE]]</c>, <c>leaderboard</c> and <c>serve</c>.</summary>
public static class Program
{
    public static Task<int> Main(string[] args)
        => CommandLine.RunAsync(BenchCommand.Build(Console.Out, Console.Error), args, Console.Out, Console.Error, "bench");
}
