/*
 * Checks how DownloadPage.Read chooses the download page from an environment value and a settings
 * file. Each row of Sources drives one run, which makes its own temporary folder, writes the file
 * only when the row has text for it, and compares the page returned and whether a warning was
 * raised. The rows fix the precedence, environment before file, and let plain http through only
 * for 127.0.0.1.
 */
using System.Collections.Generic;
using System.IO;
using Game.Boot;
using Xunit;

namespace Game.Tests.Boot;

public sealed class DownloadPageTests
{
    /// <summary>The environment's value, the settings file's text (null for no file), the page taken, and whether a warning is due.</summary>
    public static readonly TheoryData<string?, string?, string?, bool> Sources = new()
    {
        { "https://example.com/kestrel", null, "https://example.com/kestrel", false },
        { null, "{\"downloadPageUrl\":\"https://example.com/get\"}", "https://example.com/get", false },
        { "https://example.com/env", "{\"downloadPageUrl\":\"https://example.com/file\"}", "https://example.com/env", false },
        { "http://example.com/kestrel", null, null, true },
        { "http://127.0.0.1:5080/download", null, "http://127.0.0.1:5080/download", false },
        { "market://details?id=com.quillmoor.skyrift", null, null, true },
        { null, "{\"serverUrl\":\"https://backend.example.com/\"}", null, false },
        { null, "{ not json", null, true },
        { null, null, null, false },
    };

    [Theory]
    [MemberData(nameof(Sources))]
    public void The_page_comes_from_the_environment_then_the_settings_file_and_only_over_https_or_to_this_computer(string? environment, string? file, string? expected, bool warns)
    {
        // The random name keeps runs from sharing a settings file.
        string folder = Path.Combine(Path.GetTempPath(), "kestrel-tests", Path.GetRandomFileName());
        Directory.CreateDirectory(folder);
        try
        {
            string path = Path.Combine(folder, "settings.json");
            // With null the path names a file that does not exist, so Read meets a missing file.
            if (file is not null)
            {
                File.WriteAllText(path, file);
            }

            var warnings = new List<string>();
            Assert.Equal(expected, DownloadPage.Read(environment, path, warnings.Add));
            // Only the presence of a warning is compared, not its wording or number.
            Assert.Equal(warns, warnings.Count > 0);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
