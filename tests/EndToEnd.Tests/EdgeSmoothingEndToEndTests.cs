using System;
using System.Collections.Generic;
using System.IO;
using EndToEnd.Tests.Support;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>
/// The window's edge smoothing, seen in its screenshots: the same frame of a seeded run on the fixed step, taken
/// without and with --smooth-edges, may differ only at the 3D scene's edges, and only by colours found beside them;
/// the interface is drawn after the smoothing, so a frame of nothing but interface is the same.
/// </summary>
public sealed class EdgeSmoothingEndToEndTests : IDisposable
{
    // A difference this small is the rounding of drawing into a texture rather than onto the screen, not smoothing.
    private const int ROUNDING = 2;

    // The shader leaves a pixel alone where its neighbours' brightness spans less than a sixteenth (16 of 255); an
    // interface drawn half see-through over an edge can halve what the screenshot shows of it.
    private const double FLAT = 8.0;

    // Drawn into a texture, a triangle's edge can cover a pixel more or less than on the screen, so an edge in the
    // smoothed frame can sit a pixel off the sharp frame's; flat means flat this far round.
    private const int EDGE_SLACK = 2;

    // An edge pixel is blended from reads at most two pixels along the edge, each filtered over one more.
    private const int REACH = 4;

    private readonly string _root = Path.Combine(Path.GetTempPath(), "kestrel-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        ScratchFolder.Delete(_root);
    }

    [WindowFact]
    public void Smoothing_changes_only_the_scenes_edges_and_only_to_colours_beside_them()
    {
        using XServer x = XServer.Start();
        string[] run = { "--autoplay", "--fixed-step", "--seed", "1", "--seconds", "6" };
        PngPicture sharp = Shoot(x, "sharp", run);
        PngPicture smooth = Shoot(x, "smooth", [.. run, "--smooth-edges"]);

        int changed = 0;
        var onFlat = new List<string>();
        var strange = new List<string>();
        for (int y = 0; y < sharp.Height; y++)
        {
            for (int px = 0; px < sharp.Width; px++)
            {
                if (Difference(sharp[px, y], smooth[px, y]) <= ROUNDING)
                {
                    continue;
                }

                changed++;
                if (Contrast(sharp, px, y) < FLAT)
                {
                    onFlat.Add($"({px}, {y})");
                }

                if (!WithinNeighbours(sharp, px, y, smooth[px, y]))
                {
                    strange.Add($"({px}, {y}) {smooth[px, y]}");
                }
            }
        }

        // The run's street is full of edges: tracks, sleepers, windows, trains.
        Assert.True(changed > sharp.Width * sharp.Height / 100, $"Only {changed} pixels were smoothed.");
        Assert.True(onFlat.Count == 0, $"{onFlat.Count} pixels of flat colour changed, first {string.Join(", ", onFlat.GetRange(0, Math.Min(5, onFlat.Count)))}");
        Assert.True(strange.Count == 0, $"{strange.Count} pixels took colours not found beside them, first {string.Join(", ", strange.GetRange(0, Math.Min(5, strange.Count)))}");
    }

    [WindowFact]
    public void The_interface_over_no_scene_is_the_same_with_or_without_smoothing()
    {
        using XServer x = XServer.Start();

        // The loading screen: an empty sky under the title's texts.
        string[] loading = { "--fixed-step", "--frames", "30" };
        PngPicture sharp = Shoot(x, "sharp", loading);
        PngPicture smooth = Shoot(x, "smooth", [.. loading, "--smooth-edges"]);

        for (int y = 0; y < sharp.Height; y++)
        {
            for (int px = 0; px < sharp.Width; px++)
            {
                Assert.True(Difference(sharp[px, y], smooth[px, y]) <= ROUNDING, $"({px}, {y}) is {smooth[px, y]} smoothed and {sharp[px, y]} sharp.");
            }
        }
    }

    private PngPicture Shoot(XServer x, string name, string[] arguments)
    {
        string shot = Path.Combine(_root, name + ".png");
        (int code, _, string errors) = GameProcess.RunWith(
            new Dictionary<string, string> { ["DISPLAY"] = x.Display },
            [.. arguments, "--screenshot", shot, "--data-dir", Path.Combine(_root, name)]);
        Assert.True(code == 0, errors);
        return PngPicture.Read(shot);
    }

    private static int Difference((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) =>
        Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));

    /// <summary>How far the brightness spans over the pixel and its neighbours.</summary>
    private static double Contrast(PngPicture picture, int x, int y)
    {
        double lo = double.MaxValue;
        double hi = double.MinValue;
        for (int dy = -EDGE_SLACK; dy <= EDGE_SLACK; dy++)
        {
            for (int dx = -EDGE_SLACK; dx <= EDGE_SLACK; dx++)
            {
                double luma = picture.Luma(Math.Clamp(x + dx, 0, picture.Width - 1), Math.Clamp(y + dy, 0, picture.Height - 1));
                lo = Math.Min(lo, luma);
                hi = Math.Max(hi, luma);
            }
        }

        return hi - lo;
    }

    /// <summary>Whether each channel of <paramref name="colour"/> lies within that channel's span near the pixel.</summary>
    private static bool WithinNeighbours(PngPicture picture, int x, int y, (byte R, byte G, byte B) colour)
    {
        int[] lo = { 255, 255, 255 };
        int[] hi = { 0, 0, 0 };
        for (int ny = Math.Max(0, y - REACH); ny <= Math.Min(picture.Height - 1, y + REACH); ny++)
        {
            for (int nx = Math.Max(0, x - REACH); nx <= Math.Min(picture.Width - 1, x + REACH); nx++)
            {
                (byte r, byte g, byte b) = picture[nx, ny];
                Span<int> channels = [r, g, b];
                for (int c = 0; c < 3; c++)
                {
                    lo[c] = Math.Min(lo[c], channels[c]);
                    hi[c] = Math.Max(hi[c], channels[c]);
                }
            }
        }

        Span<int> value = [colour.R, colour.G, colour.B];
        for (int c = 0; c < 3; c++)
        {
            if (value[c] < lo[c] - ROUNDING || value[c] > hi[c] + ROUNDING)
            {
                return false;
            }
        }

        return true;
    }
}
