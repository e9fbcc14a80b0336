using System;
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.IO;
using System.Text;
using System.Threading.Tasks;

namespace Server.Cli;

/// <summary>
/// Parses and runs a command tree. A bad command line gets one line saying what is wrong, in this program's
/// own words, and exit code 2; <c>--help</c> prints the help of the command it follows.
/// </summary>
public static class CommandLine
{
    public const int USAGE = 2;

    private static readonly ParserConfiguration _parser = new() { ResponseFileTokenReplacer = null };

    /// <param name="rootWord">How a message names the root command; empty for none, when its commands are what a line starts with.</param>
    public static async Task<int> RunAsync(RootCommand root, string[] args, TextWriter output, TextWriter error, string rootWord = "")
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        ParseResult result = root.Parse(args, _parser);
        if (result.Action is not HelpAction && result.Errors.Count > 0)
        {
            error.WriteLine(Describe(result, rootWord));
            return USAGE;
        }

        // The host's own shutdown handles Ctrl+C, so the parser's handler would only cut it short.
        var invocation = new InvocationConfiguration
        {
            Output = output,
            Error = error,
            EnableDefaultExceptionHandler = false,
            ProcessTerminationTimeout = null,
        };
        return await result.InvokeAsync(invocation).ConfigureAwait(false);
    }

    /// <summary>The first thing wrong: a bad option value first, then a word nothing takes, then a missing command.</summary>
    public static string Describe(ParseResult result, string rootWord = "")
    {
        ArgumentNullException.ThrowIfNull(result);
        ArgumentNullException.ThrowIfNull(rootWord);
        string where = CommandPath(result.CommandResult, rootWord);
        foreach (ParseError error in result.Errors)
        {
            if (error.SymbolResult is OptionResult option)
            {
                string name = option.Option.Name;
                string problem = option.Tokens.Count switch
                {
                    0 => $"'{name}' needs a value",
                    > 1 => $"'{name}' is given twice",
                    _ => error.Message,
                };
                return Prefixed(where, problem);
            }
        }

        Command command = result.CommandResult.Command;
        if (result.UnmatchedTokens.Count > 0)
        {
            string token = result.UnmatchedTokens[0];
            if (command.Subcommands.Count > 0 && command.Action is null)
            {
                string kind = where.Length == 0 ? "command" : where + " command";
                return $"unknown {kind} '{token}' (the {kind}s: {Names(command)})";
            }

            return Prefixed(where, token.StartsWith('-') ? $"unknown option '{token}'" : $"unexpected argument '{token}'");
        }

        if (command.Subcommands.Count > 0)
        {
            return Prefixed(where, $"give a command: {Names(command)} (--help says more)");
        }

        return Prefixed(where, result.Errors[0].Message);
    }

    private static string Prefixed(string where, string problem) => where.Length == 0 ? problem : where + ": " + problem;

    /// <summary>The command's words after the program's name, such as "admin set-config".</summary>
    private static string CommandPath(CommandResult command, string rootWord)
    {
        var path = new StringBuilder();
        for (CommandResult? at = command; at is not null && at.Parent is CommandResult; at = at.Parent as CommandResult)
        {
            path.Insert(0, path.Length == 0 ? at.Command.Name : at.Command.Name + " ");
        }

        return rootWord.Length == 0 || path.Length == 0 ? rootWord + path : rootWord + " " + path;
    }

    private static string Names(Command command)
    {
        var names = new StringBuilder();
        foreach (Command subcommand in command.Subcommands)
        {
            names.Append(names.Length == 0 ? "" : ", ").Append(subcommand.Name);
        }

        return names.ToString();
    }
}
