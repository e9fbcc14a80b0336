using System;
using System.IO;

namespace EndToEnd.Tests.Support;

/// <summary>The play scripts kept in docs/scripts, which the README shows players and which these tests play.</summary>
internal static class DocsScript
{
    /// <summary>The script's path, found from the test's folder up to the repository's root.</summary>
    public static string PathOf(string name)
    {
        for (DirectoryInfo? folder = new(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            string path = Path.Combine(folder.FullName, "docs", "scripts", name);
            if (File.Exists(path))
            {
                return path;
            }
        }

        throw new FileNotFoundException("The play script is not in docs/scripts above the tests.", name);
    }
}
