using System;
using System.IO;
using System.Threading.Tasks;
using Microsoft.Playwright;

namespace Web.Tests.Support;

/// <summary>Pictures of the pages for the README, written into the repository's <c>docs/web</c>.</summary>
public static class Screenshots
{
    public static string Folder
    {
        get
        {
            for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "KestrelRun.slnx")))
                {
                    return Directory.CreateDirectory(Path.Combine(dir.FullName, "docs", "web")).FullName;
                }
            }

            throw new InvalidOperationException("The repository's folder is not above " + AppContext.BaseDirectory);
        }
    }

    public static Task TakeAsync(IPage page, string name)
        => page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(Folder, name + ".png"), FullPage = true });
}
