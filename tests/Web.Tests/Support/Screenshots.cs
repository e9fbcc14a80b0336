using System;
using System.IO;
using System.Threading.Tasks;
using Microsoft.Playwright;

namespace Web.Tests.Support;

/// <summary>
/// Pictures of the pages. A test run writes them to a temporary folder, so that running the tests never changes
/// the checkout; <c>KESTREL_PAGE_SHOTS=docs/web</c> writes the README's pictures instead.
/// </summary>
public static class Screenshots
{
    public const string FOLDER_VARIABLE = "KESTREL_PAGE_SHOTS";

    public static string Folder
    {
        get
        {
            string? chosen = Environment.GetEnvironmentVariable(FOLDER_VARIABLE);
            string folder = string.IsNullOrWhiteSpace(chosen) ? Path.Combine(Path.GetTempPath(), "kestrel-page-shots") : Path.GetFullPath(chosen);
            return Directory.CreateDirectory(folder).FullName;
        }
    }

    public static Task TakeAsync(IPage page, string name)
        => page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(Folder, name + ".png"), FullPage = true });
}
