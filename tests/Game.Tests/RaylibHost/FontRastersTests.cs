using System;
using System.IO;
using Engine.RaylibHost;
using Xunit;

namespace Game.Tests.RaylibHost;

public sealed class FontRastersTests
{
    private static readonly string _shippedFonts = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");

    /// <summary>
    /// A font missing from the folder is told to the player when the window needs the fonts, as loading them on the
    /// window's thread told it, whichever file is missing and whatever the rasteriser had done before it.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "DejaVuSans.ttf")]
    [InlineData(new[] { "DejaVuSans.ttf" }, "DejaVuSans-Bold.ttf")]
    public void A_missing_font_is_reported_by_name_when_the_fonts_are_wanted(string[] present, string missing)
    {
        string folder = Path.Combine(Path.GetTempPath(), "kestrel-fonts-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            foreach (string file in present)
            {
                File.Copy(Path.Combine(_shippedFonts, file), Path.Combine(folder, file));
            }

            FontRasters rasters = FontSet.BeginLoad(folder);

            FileNotFoundException error = Assert.Throws<FileNotFoundException>(() => FontSet.Finish(rasters));
            Assert.Equal(Path.Combine(folder, missing), error.FileName);
            Assert.Contains("the assets folder must be next to the program", error.Message);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
