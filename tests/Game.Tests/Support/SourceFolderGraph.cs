/*
 * Builds a map of which top-level source folders use which others, so that tests can query it and
 * look for cycles. Read gathers the files from disk and hands them to FromSources, which also
 * takes sources held in memory. FromSources registers the folders first, then strips each text
 * down to code and records the folder names that follow the root namespace. The queries and the
 * cycle walk work on the map this leaves.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text.RegularExpressions;

namespace Game.Tests.Support;

/// <summary>
/// Which top-level folders of a project's sources use which others, read from <c>using Root.X;</c> lines and
/// namespace-qualified names (<c>Root.X.Type</c>) with comments and string literals taken out first.
/// </summary>
internal sealed partial class SourceFolderGraph
{
    /// <summary>
    /// Folder to used folder to the files that use it. A scanned folder that uses nothing still has
    /// an entry, with an empty map.
    /// </summary>
    private readonly Dictionary<string, SortedDictionary<string, SortedSet<string>>> _uses = new(StringComparer.Ordinal);

    private SourceFolderGraph(string root)
    {
        Root = root;
    }

    public string Root { get; }

    public IReadOnlyCollection<string> Folders => _uses.Keys;

    /// <summary>The graph of the sources under <paramref name="directory"/>, whose namespaces start with <paramref name="root"/>.</summary>
    public static SourceFolderGraph Read(string directory, string root)
    {
        var sources = new List<(string Folder, string File, string Text)>();
        foreach (string path in Directory.EnumerateFiles(directory, "*.cs", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(directory, path).Replace('\\', '/');
            string[] parts = relative.Split('/');
            // A file directly in the directory has one path part and so no folder; build output is
            // skipped at any depth.
            if (parts.Length < 2 || parts.Contains("bin") || parts.Contains("obj"))
            {
                continue;
            }

            sources.Add((parts[0], relative, File.ReadAllText(path)));
        }

        return FromSources(root, sources);
    }

    public static SourceFolderGraph FromSources(string root, IEnumerable<(string Folder, string File, string Text)> sources)
    {
        var graph = new SourceFolderGraph(root);
        var list = sources.ToList();
        foreach ((string folder, _, _) in list)
        {
            // Called for its side effect of giving the folder an entry. Without this first pass, a
            // use of a folder that comes later in the list would be dropped below.
            graph.Uses(folder);
        }

        // With root Game, "Game.Core.Records" yields Core, while the lookbehind keeps
        // "MyGame.Core" and "Other.Game.Core" from matching.
        var reference = new Regex(@"(?<![\w.])" + Regex.Escape(root) + @"\.([A-Za-z_]\w*)");
        foreach ((string folder, string file, string text) in list)
        {
            string code = StripCommentsAndStrings(text);
            // A file whose own namespace names another folder would otherwise count as using it.
            code = NamespaceLine().Replace(code, "");
            foreach (Match m in reference.Matches(code))
            {
                string target = m.Groups[1].Value;
                // Names that are not scanned folders, such as types directly in the root
                // namespace, are passed over.
                if (target != folder && graph._uses.ContainsKey(target))
                {
                    if (!graph._uses[folder].TryGetValue(target, out SortedSet<string>? files))
                    {
                        files = new SortedSet<string>(StringComparer.Ordinal);
                        graph._uses[folder][target] = files;
                    }

                    files.Add(file);
                }
            }
        }

        return graph;
    }

    /// <summary>The folders <paramref name="folder"/> uses, each with the files that use it.</summary>
    public SortedDictionary<string, SortedSet<string>> Uses(string folder)
    {
        // An unknown name is added with no uses, so asking about it also makes it appear in
        // Folders.
        if (!_uses.TryGetValue(folder, out SortedDictionary<string, SortedSet<string>>? uses))
        {
            uses = new SortedDictionary<string, SortedSet<string>>(StringComparer.Ordinal);
            _uses[folder] = uses;
        }

        return uses;
    }

    /// <summary>Every folder that uses <paramref name="folder"/>.</summary>
    public IEnumerable<string> UsersOf(string folder) => _uses.Where(kv => kv.Value.ContainsKey(folder)).Select(kv => kv.Key).OrderBy(f => f, StringComparer.Ordinal);

    /// <summary>Each cycle once, as the path of folders that closes it ("A → B → A"), found by a depth-first walk.</summary>
    public IReadOnlyList<string> Cycles()
    {
        var cycles = new List<string>();
        // 0 or no entry means unvisited, 1 on the current path, 2 finished.
        var state = new Dictionary<string, int>(StringComparer.Ordinal);
        var path = new List<string>();

        void Visit(string folder)
        {
            state[folder] = 1;
            path.Add(folder);
            foreach (string next in _uses[folder].Keys)
            {
                int seen = state.GetValueOrDefault(next);
                if (seen == 1)
                {
                    // With path A, B, C and C using B, start is 1 and the entry reads "B → C → B";
                    // A merely leads into the cycle.
                    int start = path.IndexOf(next);
                    cycles.Add(string.Join(" → ", path.Skip(start).Append(next)));
                }
                else if (seen == 0)
                {
                    Visit(next);
                }
            }

            path.RemoveAt(path.Count - 1);
            // A finished folder is not walked again, so the result holds one cycle per link back
            // into the path and is empty exactly when there is no cycle.
            state[folder] = 2;
        }

        foreach (string folder in _uses.Keys.OrderBy(f => f, StringComparer.Ordinal))
        {
            if (state.GetValueOrDefault(folder) == 0)
            {
                Visit(folder);
            }
        }

        return cycles;
    }

    /// <summary>Line and block comments, string and character literals blanked out, so that only code is read.</summary>
    private static string StripCommentsAndStrings(string text) => CommentOrLiteral().Replace(text, m => m.Value.StartsWith("//", StringComparison.Ordinal) || m.Value.StartsWith("/*", StringComparison.Ordinal) ? " " : "\"\"");

    /// <summary>
    /// The leftmost match wins, so "a//b" is taken whole as a string and not cut as a comment.
    /// Singleline lets a block comment span lines.
    /// </summary>
    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/|@""(?:""""|[^""])*""|\$?""(?:\\.|[^""\\\n])*""|'(?:\\.|[^'\\\n])+'", RegexOptions.Singleline)]
    private static partial Regex CommentOrLiteral();

    [GeneratedRegex(@"^\s*namespace\s+[\w.]+\s*;", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();
}
